using Plod.Engine.Audio;

namespace Plod.Game.Records;

/// <summary>One runner sound: which it is, how loud, and the clips picked from at random on each play.</summary>
public struct SoundData
{
    public PlayerSoundType soundType;
    /// <summary>Volume set on the source before playing, 0 to 1.</summary>
    public float volume;
    /// <summary>Candidates; one is picked uniformly at random per play.</summary>
    public AudioClip[] clips;
}
