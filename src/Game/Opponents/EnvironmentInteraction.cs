using Plod.Engine.Animation;
using Plod.Engine.Core;
using Plod.Game.Records;

namespace Plod.Game.Opponents;

/// <summary>An interaction volume: starts set pieces, ambient sounds, reverse waves and the bear.</summary>
public sealed class EnvironmentInteraction : Component
{
    public ClipPlayer[] animation = Array.Empty<ClipPlayer>();
    public ClipState? state;
    public SoundType soundType;
    public BearAttack? BearAttack;
    public bool playSound;
    public bool reverseWave;
    public bool adjustSpeed;
    public bool bear;
}
