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

    [Fact]
    public void A_player_who_swerves_past_the_pit_sets_the_tractor_going()
    {
        using var h = new RaceFixture().LoadGame();
        var level = h.Level;
        var runner = h.Runner;
        var tractor = level.sound.Single(s => s.soundType == Plod.Game.Records.SoundType.Tractor);
        var interaction = FindInteraction(level.Owner, Plod.Game.Records.SoundType.Tractor);

        level.OnRaceStart();
        h.Host.Pointer.Press(270, 800);
        // Swerve left, off the pit's line.
        float x = 270f;
        for (int i = 0; i < 600 && runner.modelParent!.LocalPosition.X > -1.2f; i++) { x -= 3f; h.Host.Pointer.MoveTo(x, 800); h.Host.RunFrames(1); }
        bool reached = h.Host.RunUntil(() => interaction.animation[0].IsPlaying || runner.collisionDetector!.isRagDoll, 60 * 60);
        Assert.True(reached);
        Assert.False(runner.collisionDetector!.isRagDoll, $"fell at {runner.Transform.Position}, lateral {runner.modelParent!.LocalPosition}");
        Assert.True(interaction.animation[0].IsPlaying);
        Assert.NotNull(tractor.audioSource);
    }

    private static Plod.Game.Opponents.EnvironmentInteraction FindInteraction(Plod.Engine.Core.SceneObject root, Plod.Game.Records.SoundType type)
    {
        foreach (var e in root.GetComponentsInChildren<Plod.Game.Opponents.EnvironmentInteraction>())
            if (e.soundType == type && e.animation.Length > 0) return e;
        throw new InvalidOperationException("no interaction");
    }
}
