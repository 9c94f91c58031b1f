using Plod.Engine.Animation;
using Plod.Engine.Core;

namespace Plod.Game.Race;

/// <summary>The finish volume: ranks runners by arrival and hands the player's place on.</summary>
public sealed class FinishPointHandler : Component
{
    public ClipPlayer? animation;
    public Transform[] gridPoints = Array.Empty<Transform>();
    public int gridIndex;

    public void RaceFinished(int position) { }
}
