using Plod.Game.Race;
using Plod.Game.Tests.Race;

namespace Plod.Game.Tests.Falls;

/// <summary>The first level in the whole game: opponents walk, dodge and pass the pit, the player who
/// steers onto its line falls into it, and one who keeps to the middle of the road walks past.</summary>
[Collection("Statics")]
public class RaceWorldTests
{
    [Fact]
    public void On_the_first_level_the_opponents_walk_and_a_player_on_the_pits_line_falls_in()
    {
        using var h = new RaceFixture().LoadGame();
        var level = h.Level;
        var runner = h.Runner;
        Assert.NotEmpty(level.ai);
        Assert.NotEmpty(level.sound);

        level.OnRaceStart();
        h.Host.Pointer.Press(270, 800);
        // The pit lies left of the middle: drift onto its line.
        float x = 270f;
        for (int i = 0; i < 600 && runner.modelParent!.LocalPosition.X > -1.9f; i++) { x -= 3f; h.Host.Pointer.MoveTo(x, 800); h.Host.RunFrames(1); }
        bool fell = h.Host.RunUntil(() => runner.collisionDetector!.isRagDoll, 60 * 60);
        Assert.True(fell, $"no fall; runner at {runner.Transform.Position}");
        Assert.True(level.isRaceEnd);
        Assert.All(level.ai, ai => Assert.True(ai.mapPosition > 0f || ai.disablePosition));
        h.Host.RunSeconds(3f);
        Assert.Contains(level.ai, ai => MathF.Abs(ai.collisionDetection!.movement!.model!.LocalPosition.X) > 0.05f);
    }

    [Fact]
    public void A_player_who_keeps_to_the_middle_passes_the_pit_and_sets_the_tractor_going()
    {
        using var h = new RaceFixture().LoadGame();
        var level = h.Level;
        var runner = h.Runner;
        var tractor = level.sound.Single(s => s.soundType == Plod.Game.Records.SoundType.Tractor);
        var interaction = FindInteraction(level.Owner, Plod.Game.Records.SoundType.Tractor);

        level.OnRaceStart();
        h.Host.Pointer.Press(270, 800);
        bool reached = h.Host.RunUntil(() => interaction.animation[0].IsPlaying || runner.collisionDetector!.isRagDoll, 60 * 60);
        Assert.True(reached);
        Assert.False(runner.collisionDetector!.isRagDoll, $"fell at {runner.Transform.Position}, lateral {runner.modelParent!.LocalPosition}");
        Assert.True(interaction.animation[0].IsPlaying);
        Assert.NotNull(tractor.audioSource);
    }

    [Fact]
    public void An_opponent_frozen_where_it_fell_stays_frozen_when_the_bears_next_strike_finds_it()
    {
        // The third level has the bear. An opponent stands where it charges to: the strike fells it,
        // it freezes 5 s later, and a second charge (the player walking into the bear's volume again
        // after a revive) strikes the same body.
        using var h = new RaceFixture();
        h.Store.SetInt(Plod.Game.Progress.PrefsManager.Keys.UserLevel, 2);
        h.LoadGame();
        var bear = h.Level.bearAttack!;
        var opponent = h.Level.ai[0];
        var body = opponent.collisionDetection!;
        // The bear is brought to the opponent where it stands.
        var off = opponent.Transform.Position - bear.targetPos!.Position;
        bear.targetPos.Position += off;
        bear.Transform.Position += off;
        h.Host.RunFrames(2);

        bear.StartAttack();
        Assert.True(h.Host.RunUntil(() => body.isRagDoll, 60 * 3), "the strike never felled the opponent");
        bool frozen = false;
        body.Frozen += _ => frozen = true;
        Assert.True(h.Host.RunUntil(() => frozen, 60 * 6));
        var lying = body.rbs.Select(b => b.Transform.Position).ToArray();
        int bonus = Plod.Game.Race.GameManager.Instance!.levelBonus;

        bear.ResetBear();
        h.Host.RunFrames(2);
        bear.StartAttack();
        h.Host.RunSeconds(3f);
        Assert.All(body.rbs, b => Assert.True(b.IsKinematic, $"{b.Owner.Name} was released"));
        for (int i = 0; i < lying.Length; i++)
            Assert.True(System.Numerics.Vector3.Distance(lying[i], body.rbs[i].Transform.Position) < 1e-3f, $"{body.rbs[i].Owner.Name} moved");
        Assert.Equal(bonus, Plod.Game.Race.GameManager.Instance!.levelBonus);
    }

    private static Plod.Game.Opponents.EnvironmentInteraction FindInteraction(Plod.Engine.Core.SceneObject root, Plod.Game.Records.SoundType type)
    {
        foreach (var e in root.GetComponentsInChildren<Plod.Game.Opponents.EnvironmentInteraction>())
            if (e.soundType == type && e.animation.Length > 0) return e;
        throw new InvalidOperationException("no interaction");
    }
}
