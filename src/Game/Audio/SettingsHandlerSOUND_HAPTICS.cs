using Plod.Engine.Core;

namespace Plod.Game.Audio;

/// <summary>The settings panel: sound, haptics and music switches for the whole run.</summary>
public sealed class SettingsHandlerSOUND_HAPTICS : Component
{
    public static SettingsHandlerSOUND_HAPTICS? instance { get; private set; }

    public static bool Sounds = true;
    public static bool Haptics = true;
    public static bool Shadows = true;

    public Transform? sound, haptic, shadow;
    public bool gameSound = true;
    public bool gameHaptic = true;
    public bool gameShadows = true;

    public void Initialize() { }
    public void SoundButttonClicked() { }
    public void HapticButttonClicked() { }
    public void MusicButttonClicked() { }
}
