using Plod.Game.Content;
using Plod.Game.Opponents;

namespace Plod.Game.Scenes;

// The opponents' track markers and the volumes that release the reverse waves.
public static partial class LevelWorldBuilder
{
    private sealed partial class Builder
    {
        public void AiMarkers()
        {
            for (int i = 0; i < _level.AiMarkers.Count; i++)
            {
                var m = _level.AiMarkers[i];
                var (o, _) = Volume("AiMarker" + i, m.Box, VolumeHeight);
                o.AddComponent<AiMovementTriger>(t =>
                {
                    t.ForwardOppenent = m.ForwardOpponent;
                    t.left = m.Dodge == DodgeSide.Left;
                    t.right = m.Dodge == DodgeSide.Right;
                });
            }
        }

        public void WaveReleases()
        {
            for (int i = 0; i < _level.WaveReleases.Count; i++)
            {
                var (o, _) = Volume("WaveRelease" + i, _level.WaveReleases[i], VolumeHeight);
                o.AddComponent<EnvironmentInteraction>(e => e.reverseWave = true);
            }
        }
    }
}
