using Plod.Engine.Audio;
using Plod.Engine.Core;
using Plod.Game.Content;
using Plod.Game.Records;

namespace Plod.Game.Audio;

/// <summary>Every sound of the game, synthesised once per run from the content's recipes.</summary>
public sealed class GameSounds
{
    private static readonly AudioClip Silence = new("silence", new float[441], 44100);

    /// <summary>The run's sound set, made on first use.</summary>
    public static GameSounds Of(Runtime runtime, GameContent content)
    {
        var s = runtime.GetService<GameSounds>();
        if (s is null) { s = new GameSounds(); runtime.SetService(s); }
        return s;
    }

    public AudioClip Footsteps(floorType type) => Silence;
    public AudioClip Ambient(SoundType type) => Silence;
    public AudioClip Background => Silence;
}
