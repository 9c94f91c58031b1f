namespace Plod.Game.Records;

/// <summary>The tuning numbers of one level, in their authored order. Held by value by the level;
/// only <see cref="bonusPrice"/> changes during a race, and a fresh level starts from the authored value.</summary>
public struct LevelData
{
    /// <summary>Lowest track playback speed of the player, applied every frame.</summary>
    public float minSpeed;
    /// <summary>Highest track playback speed; also the finish-glide numerator and footstep-pitch divisor.</summary>
    public float maxSpeed;
    /// <summary>Divisor from walking speed to walk blend and pitch input (never zero).</summary>
    public float animOffSet;
    /// <summary>Base walking speed and the reference for opponent and set-piece pacing.</summary>
    public float movementSpeed;
    /// <summary>Base swerve speed.</summary>
    public float handlingSpeed;
    /// <summary>Bonus multiplier at Bonus level 0.</summary>
    public float bonus;
    public float movementSpeedIncrement;
    public float handlingSpeedIncrement;
    public float bonusIncrement;
    /// <summary>Prize at the start of the track for a race lost by a fall.</summary>
    public float minReward;
    /// <summary>Prize for any place but first; top of the fall prize.</summary>
    public float maxReward;
    /// <summary>Prize for first place.</summary>
    public float firstReward;
    /// <summary>Base of the end-of-race bonus; multiplied in place when a race is settled.</summary>
    public float bonusPrice;
    /// <summary>Track length in metres shown by the race display.</summary>
    public float totalDistance;
    /// <summary>Ceiling of the Speed upgrade.</summary>
    public float maxMovementSpeed;
}
