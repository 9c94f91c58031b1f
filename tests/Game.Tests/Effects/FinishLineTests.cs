using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Engine.Rendering;
using Plod.Game.Effects;
using Plod.Game.Opponents;
using Plod.Game.Race;

namespace Plod.Game.Tests.Effects;

/// <summary>The finish tape and the confetti on the shipped first level: the first arrival tears the
/// tape where it crosses, the halves swing down and hang, confetti rains and settles on the ground.</summary>
[Collection("Statics")]
public class FinishLineTests
{
    private static FinishPointHandler Finish(EffectsRace r) => r.Level.Owner.GetComponentInChildren<FinishPointHandler>()!;

    private static bool IsConfetti(ParticleItem p) => p.Shape == ParticleShape.Box && p.Size.Y < p.Size.X * 0.3f;

    [Fact]
    public void The_player_arriving_first_tears_the_tape_which_swings_down_and_hangs_while_confetti_settles()
    {
        using var r = new EffectsRace();
        var ribbon = r.Ribbon;
        Assert.False(ribbon.broken);
        Assert.Empty(ribbon.Owner.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(ribbon.Owner.GetComponentsInChildren<RigidBody>(includeInactive: true));

        r.WalkToTheFinish();
        Assert.Equal(0, Finish(r).playerGridIndex);
        Assert.True(ribbon.broken);
        float across = ribbon.Transform.InverseTransformPoint(r.Runner.Transform.Position).X;
        Assert.Equal(across, ribbon.tearAt, 0.5f);

        r.Host.Frame();
        Assert.True(r.Drawn.Count(IsConfetti) >= 80, $"{r.Drawn.Count(IsConfetti)} scraps of confetti");

        // The halves fall from level, swing past hanging and come to rest hanging from their posts.
        float most = 0f;
        Assert.True(ribbon.Swinging);
        for (int i = 0; i < 60 * 10 && ribbon.Swinging; i++)
        {
            r.Host.Frame();
            most = MathF.Max(most, ribbon.FallAngle);
        }
        Assert.False(ribbon.Swinging, "the tape never came to rest");
        Assert.True(most > MathF.PI * 0.5f + 0.1f, $"swung down to {most} only");
        Assert.Equal(MathF.PI * 0.5f, ribbon.FallAngle, 3);
        // Snapped back to hang from the posts, clear of the ground.
        float ground = r.Runner.Transform.Position.Y;
        foreach (var half in new[] { ribbon.leftHalf!, ribbon.rightHalf! })
        {
            var end = half.Transform.TransformPoint(half.Center * 2f);
            var post = half.Transform.Position;
            Assert.True(end.Y < post.Y - 0.5f, $"{half.Owner.Parent} does not hang down");
            Assert.True(end.Y > ground + 0.1f, $"{half.Owner.Parent} reaches into the ground");
        }
        Assert.Equal(FinishRibbon.HangingLength, ribbon.LeftLength, 3);
    }

    /// <summary>A win seen through the camera the game shows: the tape's ends at both posts, the
    /// confetti's posts and the winner at its slot all land on the 540×960 screen between the
    /// result's logo and the top of its card, not under the card.</summary>
    [Fact]
    public void A_win_frames_the_torn_tape_the_posts_and_the_winner_above_the_result_card()
    {
        using var r = new EffectsRace();
        r.WalkToTheFinish();
        var rt = r.Harness.Runtime;
        var ribbon = r.Ribbon;
        var screen = new Vector2(540f, 960f);
        void InTheBand(string what, Vector3 world)
        {
            var logo = rt.FindObject("Logo")!.GetComponent<Plod.Engine.UI.UiRect>()!.ScreenRect;
            var card = rt.FindObject("ResultCard")!.GetComponent<Plod.Engine.UI.UiRect>()!.ScreenRect;
            var view = RenderWorld.Of(rt).CurrentCamera!.GetView();
            Assert.True(view.WorldToScreen(world, screen, out var p, out _), $"{what} at {world} is behind the camera");
            Assert.True(p.X > 0f && p.X < screen.X, $"{what} is off the side of the screen at {p}");
            Assert.True(p.Y > logo.Y + logo.Height && p.Y < card.Y, $"{what} at {p} is not between the logo ({logo}) and the card ({card})");
        }
        for (int pass = 0; pass < 2; pass++)
        {
            r.Host.Frame();
            Assert.True(rt.FindObject("ResultPanel")!.ActiveSelf);
            Assert.Same(r.Level.cam2!.GetComponent<Camera>(), RenderWorld.Of(rt).CurrentCamera);
            InTheBand("the left post's end of the tape", ribbon.leftPivot!.Position);
            InTheBand("the right post's end of the tape", ribbon.rightPivot!.Position);
            InTheBand("the winner's head", r.Runner.Transform.Position + Vector3.UnitY * 1.6f);
            // Then again once the winner has walked to its slot and the tape hangs.
            r.Host.RunSeconds(4f);
        }
    }

    [Fact]
    public void Confetti_comes_to_rest_on_the_ground_before_it_fades()
    {
        using var r = new EffectsRace();
        r.WalkToTheFinish();
        float ground = r.Runner.Transform.Position.Y;
        r.Host.RunSeconds(2.6f);
        var lying = r.Drawn.Where(IsConfetti).ToArray();
        Assert.NotEmpty(lying);
        Assert.All(lying, p => Assert.True(p.Position.Y >= ground, $"confetti under the ground at {p.Position.Y}"));
        Assert.Contains(lying, p => MathF.Abs(p.Position.Y - ground) < 0.05f);
        r.Host.RunSeconds(2f);
        Assert.DoesNotContain(r.Drawn, IsConfetti);
    }

    public static TheoryData<float, float> Crossings => new()
    {
        { 0f, 0f },
        { 1.5f, 1.5f },
        { -3f, -3f },
        // Never so near a post that one half is a stub.
        { 4.6f, 4.4f - FinishRibbon.ShortestHalf },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void An_opponent_arriving_first_tears_the_tape_where_it_crossed_and_later_arrivals_leave_it(float sideways, float tear)
    {
        using var r = new EffectsRace();
        var finish = Finish(r);
        var ribbon = r.Ribbon;
        SceneObject Arrive(float x)
        {
            var obj = r.Harness.Runtime.CreateObject("Opponent");
            obj.Transform.Position = finish.Transform.Position + finish.Transform.Right * x;
            obj.AddComponent<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0.3f; });
            var ai = obj.AddComponent<Ai>();
            obj.AddComponent<AiCollisionDetection>(d => d.ai = ai);
            return obj;
        }
        Arrive(sideways);
        r.Host.RunFrames(2);
        Assert.True(ribbon.broken);
        Assert.Equal(tear, ribbon.tearAt, 2);

        Arrive(sideways > 0f ? -1f : 1f);
        r.Host.RunFrames(2);
        Assert.Equal(2, finish.gridIndex);
        Assert.Equal(tear, ribbon.tearAt, 2);
    }

    [Fact]
    public void Where_nothing_is_drawn_there_is_no_tape_and_no_confetti_and_the_finish_ranks_as_ever()
    {
        using var r = new EffectsRace(pictures: false);
        Assert.Null(r.Level.Owner.GetComponentInChildren<FinishRibbon>(includeInactive: true));
        Assert.Null(LevelManager.instance!.GetComponent<RaceEffects>());
        r.WalkToTheFinish();
        Assert.Equal(0, Finish(r).playerGridIndex);
        r.Host.Frame();
        Assert.Equal(0, r.Render.Particles.Count);
    }
}
