using Plod.Engine.Animation;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Game.Opponents;
using Plod.Game.Player;

namespace Plod.Game.Race;

/// <summary>The finish volume: ranks runners by arrival and hands the player's place on.</summary>
public sealed class FinishPointHandler : Component
{
    public ClipPlayer? animation;
    public Transform[] gridPoints = Array.Empty<Transform>();
    public int gridIndex;
    /// <summary>The player's own slot (0 for the first), −1 until it arrives; later arrivals move
    /// <see cref="gridIndex"/> on but not this.</summary>
    public int playerGridIndex = -1;

    // A runner that leaves and re-enters the volume (a glide past its edge, a shove) must not take
    // a second slot or settle the race twice.
    private readonly HashSet<Component> _arrived = new();

    /// <summary>A runner took a slot: the object that crossed, its slot (0 for the first) and whether it
    /// is the player. For what only shows (the ribbon, confetti); the race is settled without it.</summary>
    public event Action<SceneObject, int, bool>? Arrived;

    // Sized for the whole grid before the race, so an arrival adds without growing the set.
    protected override void OnFirstFrame() => _arrived.EnsureCapacity(gridPoints.Length + 1);

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.Owner;
        var opponent = obj.GetComponent<AiCollisionDetection>();
        if (opponent is not null)
        {
            if (!_arrived.Add(opponent)) return;
            var slot = TakeSlot();
            if (slot is not null) opponent.ai?.RaceEnd(slot);
            Arrived?.Invoke(obj, gridIndex, false);
            gridIndex++;
            return;
        }
        var runner = obj.GetComponent<PlayerMovementController>();
        if (runner is null || !_arrived.Add(runner)) return;
        var place = TakeSlot();
        if (place is not null) runner.RaceEnd(place);
        playerGridIndex = gridIndex;
        RaceFinished(gridIndex);
        Arrived?.Invoke(obj, gridIndex, true);
        gridIndex++;
    }

    // Plays the decoration for the first arrival; null once the grid is full (content is checked
    // for enough slots, so this only guards a hand-made level).
    private Transform? TakeSlot()
    {
        if (gridIndex == 0) animation?.Play();
        return gridIndex < gridPoints.Length ? gridPoints[gridIndex] : null;
    }

    public void RaceFinished(int position) => LevelManager.instance?.RaceCompleted(position);
}
