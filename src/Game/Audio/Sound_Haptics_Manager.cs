/*
 * Gates every sound and vibration request on the player's switches before it reaches an audio
 * source or HapticsManager. The component registers itself in instance on its first frame, and
 * callers reach it through that. One-shot sounds read the sound switch on each call, while the
 * level's own sources keep playing by themselves and so have to be enabled or disabled through
 * SetLevelSources. The settings panel makes that second call when its sound switch changes.
 */
using Plod.Engine.Audio;
using Plod.Engine.Core;
using Plod.Game.Race;
using Plod.Game.Records;

namespace Plod.Game.Audio;

/// <summary>Runner, impact and interface sounds, and vibration through the haptics wrapper.</summary>
public sealed class Sound_Haptics_Manager : Component
{
    public static Sound_Haptics_Manager? instance { get; private set; }

    public AudioSource? soundSource;
    public AudioSource? boneBreakSource;
    public AudioSource? groundImpactSource;
    public AudioSource? uiSource;
    public SoundData[] Sounds = Array.Empty<SoundData>();
    public SoundData boneBreakSound;
    public SoundData GroundImpactSound;
    public SoundData obstacleImpactSound;
    public AudioClip? btnSound, controllerbtnSound, skinBtnSound, winSound;

    // Registered before the level manager creates the level and applies the settings.
    public override int RunOrder => -30;

    protected override void OnFirstFrame() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// The panel's field wins while a panel is registered; without one the process-wide flag
    /// answers, so the choice still holds in a scene that has no panel.
    /// </summary>
    private static bool SoundOn => SettingsHandlerSOUND_HAPTICS.instance?.gameSound ?? SettingsHandlerSOUND_HAPTICS.Sounds;
    private static bool HapticsOn => SettingsHandlerSOUND_HAPTICS.instance?.gameHaptic ?? SettingsHandlerSOUND_HAPTICS.Haptics;

    public void PlayPlayerSound(PlayerSoundType type)
    {
        if (!SoundOn || soundSource is null) return;
        var sounds = Sounds;
        // The loop doesn't stop at the first match, so two entries of the same type both play.
        for (int i = 0; i < sounds.Length; i++)
        {
            if (sounds[i].soundType != type) continue;
            soundSource.Volume = sounds[i].volume;
            soundSource.PlayOneShot(Pick(sounds[i]));
        }
    }

    public void BoneBreak() => Restart(boneBreakSource, boneBreakSound);
    public void GroundImpact() => Restart(groundImpactSource, GroundImpactSound);
    public void ObstacleImpact() => Restart(groundImpactSource, obstacleImpactSound);

    public void SimpleBtnClick() => Ui(btnSound);
    public void ControllerBtnClicked() => Ui(controllerbtnSound);
    public void SKinBtnClicked() => Ui(skinBtnSound);
    public void FinalPanelClicked() => Ui(winSound);

    public void DisableSounds() => SetLevelSources(false);
    public void EnableSound() => SetLevelSources(true);

    /// <summary>
    /// Two switches must agree: this one, and the stored preference that HapticsManager checks
    /// itself. Small, Medium and Large end as 35, 50 and 60 ms.
    /// </summary>
    public void Do_Haptic(HapticsType type)
    {
        if (!HapticsOn) return;
        var h = HapticsManager.inst;
        if (h is null) return;
        switch (type)
        {
            case HapticsType.Small: h.DoHaptics_Short(); break;
            case HapticsType.Medium: h.DoHaptics_Medium(); break;
            case HapticsType.Large: h.DoHaptics_Heavy(); break;
        }
    }

    /// <summary>
    /// Replaces whatever the source was set to play. GroundImpact and ObstacleImpact share one
    /// source, so the later of the two takes it over.
    /// </summary>
    private void Restart(AudioSource? source, SoundData data)
    {
        if (!SoundOn || source is null) return;
        var clip = Pick(data);
        if (clip is null) return;
        source.Volume = data.volume;
        source.Clip = clip;
        source.Play();
    }

    private void Ui(AudioClip? clip)
    {
        if (!SoundOn || uiSource is null) return;
        uiSource.PlayOneShot(clip);
    }

    private AudioClip? Pick(in SoundData data)
    {
        var clips = data.clips;
        if (clips is null || clips.Length == 0) return null;
        return clips.Length == 1 ? clips[0] : clips[Runtime.Random.Range(0, clips.Length)];
    }

    /// <summary>
    /// The bone break, ground impact and interface sources are left alone, as their methods check
    /// SoundOn themselves. With no current level only soundSource changes.
    /// </summary>
    private void SetLevelSources(bool on)
    {
        if (soundSource is not null) soundSource.Enabled = on;
        var level = LevelManager.instance?.currLevel;
        if (level is null) return;
        var ambient = level.sound;
        for (int i = 0; i < ambient.Length; i++)
            if (ambient[i]?.audioSource is { } a) a.Enabled = on;
        if (level.bgSource is not null) level.bgSource.Enabled = on;
        if (level.walkingSource is not null) level.walkingSource.Enabled = on;
    }
}
