using Plod.Engine.Core;

namespace Plod.Game.Audio;

/// <summary>The vibration wrapper, kept across scene loads.</summary>
public sealed class HapticsManager : Component
{
    public static HapticsManager? inst { get; private set; }

    public void DoHaptics_Short() { }
    public void DoHaptics_Medium() { }
    public void DoHaptics_Heavy() { }
}
