using Plod.Engine.Audio;

namespace Plod.Game.Records;

/// <summary>The walking sound of one floor surface. Copied by value into the level's current floor.</summary>
public struct SoundCollection
{
    /// <summary>The surface this entry is for.</summary>
    public floorType Type;
    /// <summary>Footstep clip looped on the level's walking source while this surface is current.</summary>
    public AudioClip? audioClip;
    /// <summary>Authored with the entry; nothing plays it.</summary>
    public AudioClip[] Fall;
    /// <summary>Footstep pitch at the lowest walking speed.</summary>
    public float minPitch;
    /// <summary>Footstep pitch at the highest walking speed.</summary>
    public float maxPitch;
}
