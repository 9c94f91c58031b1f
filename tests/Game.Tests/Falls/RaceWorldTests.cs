using Plod.Game.Race;
using Plod.Game.Tests.Race;

namespace Plod.Game.Tests.Falls;

/// <summary>The first level in the whole game: opponents walk, dodge and pass the pit, and the player
/// who walks on falls into it.</summary>
[Collection("Statics")]
public class RaceWorldTests
{
    [Fact]
    public void On_the_first_level_the_opponents_walk_and_the_player_falls_into_the_pit()
    {
        using var h = new RaceFixture().LoadGame();
        var level = h.Level;
        var runner = h.Runner;
        Assert.NotEmpty(level.ai);
        Assert.NotEmpty(level.sound);

        level.OnRaceStart();
        h.Host.Pointer.Press(270, 800);
        h.Host.Pointer.MoveTo(300, 800); // drift right, over the pit
        bool fell = h.Host.RunUntil(() => runner.collisionDetector!.isRagDoll, 60 * 60);
        Assert.True(fell, $"no fall; runner at {runner.Transform.Position}");
        Assert.True(level.isRaceEnd);
        Assert.All(level.ai, ai => Assert.True(ai.mapPosition > 0f || ai.disablePosition));
        h.Host.RunSeconds(3f);
        Assert.Contains(level.ai, ai => MathF.Abs(ai.collisionDetection!.movement!.model!.LocalPosition.X) > 0.05f);
    }
}
