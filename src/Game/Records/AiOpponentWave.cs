using Plod.Game.Opponents;

namespace Plod.Game.Records;

/// <summary>A group of opponents released together by a track volume, in increasing WaveIndex.</summary>
public struct AiOpponentWave
{
    public int WaveIndex;
    public Ai[] ai;
}
