using Plod.Engine.Core;
using Plod.Engine.Physics;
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

/// <summary>Ends an ambient sound when a set piece's clip ends.</summary>
public sealed class AnimationEndTrigger : Component
{
    public SoundType type;
    public void OnAnimationEnd() { }
}
