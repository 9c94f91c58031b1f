using Plod.Engine.Core;
using Plod.Game.Records;

namespace Plod.Game.Audio;

/// <summary>The settings panel: sound, haptics and music switches for the whole run.</summary>
public sealed class SettingsHandlerSOUND_HAPTICS : Component
{
    public static SettingsHandlerSOUND_HAPTICS? instance { get; private set; }

    // Process-wide: a reload keeps them, a new process starts with everything on.
    public static bool Sounds = true;
    public static bool Haptics = true;
    public static bool Shadows = true;

    /// <summary>The three buttons; child 0 is the on look, child 1 the off look.</summary>
    public Transform? sound, haptic, shadow;
    public bool gameSound = true;
    public bool gameHaptic = true;
    public bool gameShadows = true;

    // Before the level manager's first frame, which calls Initialize.
    public override int RunOrder => -30;

    /// <summary>Puts the run's settings back to their start values (a fresh process).</summary>
    public static void ResetForNewRun()
    {
        Sounds = Haptics = Shadows = true;
    }

    protected override void OnFirstFrame() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void Initialize()
    {
        instance ??= this;
        if (!Sounds)
        {
            gameSound = false;
            ShowLook(sound, false);
            Sound_Haptics_Manager.instance?.DisableSounds();
        }
        if (!Haptics)
        {
            gameHaptic = false;
            ShowLook(haptic, false);
        }
        if (!Shadows)
        {
            gameShadows = false;
            ShowLook(shadow, false);
        }
    }

    public void SoundButttonClicked()
    {
        if (gameSound)
        {
            gameSound = Sounds = false;
            ShowLook(sound, false);
            Sound_Haptics_Manager.instance?.DisableSounds();
        }
        else
        {
            gameSound = Sounds = true;
            ShowLook(sound, true);
            Sound_Haptics_Manager.instance?.EnableSound();
        }
        Sound_Haptics_Manager.instance?.Do_Haptic(HapticsType.Small);
    }

    public void HapticButttonClicked()
    {
        bool f = !gameHaptic;
        gameHaptic = Haptics = f;
        ShowLook(haptic, f);
        Sound_Haptics_Manager.instance?.Do_Haptic(HapticsType.Small);
    }

    public void MusicButttonClicked()
    {
        bool f = !gameShadows;
        gameShadows = Shadows = f;
        ShowLook(shadow, f);
        Sound_Haptics_Manager.instance?.Do_Haptic(HapticsType.Small);
    }

    private static void ShowLook(Transform? button, bool on)
    {
        if (button is null) return;
        var kids = button.Children;
        if (kids.Count > 0) kids[0].Object.SetActive(on);
        if (kids.Count > 1) kids[1].Object.SetActive(!on);
    }
}
