using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Game.Player;
using Plod.Game.Race;
using Plod.Game.Records;

namespace Plod.Game.Opponents;

/// <summary>A track volume that orders opponents of one direction to dodge left or right.</summary>
public sealed class AiMovementTriger : Component
{
    public bool ForwardOppenent = true;
    public bool left, right;
}

/// <summary>The volume around a pit that tells opponents which way to pass it.</summary>
public sealed class AiObstacleDetector : Component
{
    public bool right, Left, middle;
}

/// <summary>A floor surface volume.</summary>
public sealed class FloorSound : Component
{
    public floorType type;
}

/// <summary>An obstacle: a trigger until its first hit, paying its bonus once.</summary>
public sealed class ObstacleTrigger : Component
{
    public Collider? collider;
    public bool isCollected;
}

/// <summary>A pit.</summary>
public sealed class PitHoleTrigger : Component
{
    public Collider[] colliders = Array.Empty<Collider>();
    public bool enableCollider;
    public bool aiInteraction;
}

/// <summary>An ambient sound of the level.</summary>
public sealed class InteractionSound : Component
{
    public SoundType soundType;
    public Plod.Engine.Audio.AudioSource? audioSource;
}

/// <summary>Ends an ambient sound when a set piece's clip ends, or when the player leaves its volume.</summary>
public sealed class AnimationEndTrigger : Component
{
    public SoundType type;

    /// <summary>Hung on the event at the end of a set piece's clip.</summary>
    public void OnAnimationEnd() => LevelManager.instance?.currLevel?.DisableSound(type);

    protected override void OnTriggerExit(Collider other)
    {
        if (PlayerLookup.Runner(other) is null) return;
        LevelManager.instance?.currLevel?.DisableSound(type);
    }
}

/// <summary>Finds the player's runner behind a collider the world reports.</summary>
internal static class PlayerLookup
{
    /// <summary>The runner when the collider sits on the runner's own object; null for anything else.
    /// The runner's body capsule and ragdoll parts overlap the same volumes, so counting them too would
    /// fire a volume twice for one entry.</summary>
    public static PlayerMovementController? Runner(Collider other) => other.Owner.GetComponent<PlayerMovementController>();
}

/// <summary>Keeps a set piece's part out of sight until its clip has played to <see cref="showAt"/>
/// (a falling rock appears as it starts to fall, rather than hanging in the sky from the start).</summary>
public sealed class HiddenUntilClipTime : Component
{
    public Plod.Engine.Animation.ClipPlayer? player;
    public SceneObject? part;
    /// <summary>Clip seconds from which the part shows.</summary>
    public float showAt;

    protected override void OnFirstFrame() => part?.SetActive(false);

    protected override void OnFrame()
    {
        if (part is null || part.ActiveSelf || player is not { IsPlaying: true, CurrentState: { } state }) return;
        if (state.Time >= showAt) part.SetActive(true);
    }
}
