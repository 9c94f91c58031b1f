using Plod.Engine.Core;
using Plod.Engine.Device;

namespace Plod.Game.Audio;

/// <summary>The vibration wrapper, kept across scene loads.</summary>
public sealed class HapticsManager : Component
{
    /// <summary>Preference the player's device setting lives in; absent counts as on.</summary>
    public const string VibrationKey = "Vibration";
    /// <summary>The platform's default strength.</summary>
    public const int DefaultAmplitude = -1;

    public static HapticsManager? inst { get; private set; }

    public bool IsVibrationOn => Runtime.Prefs.GetInt(VibrationKey, 1) == 1;

    protected override void OnCreated()
    {
        if (inst is { IsDestroyed: false } other && other != this)
        {
            Runtime.Destroy(Owner);
            return;
        }
        inst = this;
        // Kept only as a root object; a nested copy stays with its parent.
        if (Owner.Parent is null) Runtime.Keep(Owner);
    }

    protected override void OnDestroyed()
    {
        if (inst == this) inst = null;
    }

    public void DoHaptics_Short() => Buzz(35);
    public void DoHaptics_Medium() => Buzz(50);
    public void DoHaptics_Heavy() => Buzz(60);

    private void Buzz(long ms)
    {
        if (!IsVibrationOn) return;
        Runtime.GetService<IVibrator>()?.Vibrate(ms, DefaultAmplitude, false);
    }
}
