/*
 * Sets up two services the screens share, neither of them a panel: sound playback and the floating
 * money numbers. Build calls both methods before it lays out the canvas and hands the results on
 * in the ScreenSet. The sound manager gets its audio sources and clips here, while the number
 * manager gets only a template. Button presses wired through OnPress reach the sound manager by
 * its static instance.
 */
using Plod.Engine.Audio;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Game.Audio;
using Plod.Game.Records;
using Plod.Game.Screens;

namespace Plod.Game.Scenes;

// The sound manager and the floating "$" numbers: no panel, but the screens play and show them.
public static partial class ScreensBuilder
{
    private static Sound_Haptics_Manager BuildSound(Runtime runtime, GameSounds sounds)
    {
        var obj = runtime.CreateObject("SoundManager");
        // Parents each source to the manager's object, one object per source, so a setting changed
        // on one leaves the other three alone.
        AudioSource Source(string name) => runtime.CreateObject(name, obj.Transform).AddComponent<AudioSource>();
        var cries = Source("SoundSource");
        var bone = Source("BoneBreakSource");
        var ground = Source("GroundImpactSource");
        var uiSource = Source("UiSource");
        // The sources are made first because this callback only assigns: a source or clip left out
        // here stays at the component's own default.
        return obj.AddComponent<Sound_Haptics_Manager>(m =>
        {
            m.soundSource = cries;
            m.boneBreakSource = bone;
            m.groundImpactSource = ground;
            m.uiSource = uiSource;
            m.Sounds = sounds.Cries();
            m.boneBreakSound = sounds.Runner(PlayerSoundType.BoneBreak);
            m.GroundImpactSound = sounds.Runner(PlayerSoundType.GroundImapact);
            m.obstacleImpactSound = sounds.Runner(PlayerSoundType.ObstacleImpact);
            m.btnSound = sounds.BtnSound;
            m.controllerbtnSound = sounds.ControllerBtnSound;
            m.skinBtnSound = sounds.SkinBtnSound;
            m.winSound = sounds.WinSound;
        });
    }

    /// <summary>The look of one floating "$" number.</summary>
    public static readonly ObjectTemplate FloatingText = new()
    {
        Name = "FloatingText",
        Children =
        {
            new ObjectTemplate
            {
                Name = "Text",
                Components =
                {
                    o => o.AddComponent<WorldText>(t =>
                    {
                        t.Size = 0.35f;
                        t.Color = new Rgba(0.45f, 1f, 0.4f);
                        t.Outline = new Rgba(0f, 0f, 0f, 0.9f);
                    }),
                },
            },
        },
    };

    /// <summary>
    /// FloatingText is static, so each build hands over the same template; a change made to it at
    /// run time would carry into later scenes.
    /// </summary>
    private static CounterTextManagerQuib BuildFloatingTexts(Runtime runtime) =>
        runtime.CreateObject("FloatingTexts").AddComponent<CounterTextManagerQuib>(m => m.TextPrfab = FloatingText);
}
