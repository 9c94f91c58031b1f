/*
 * Checks that tweens advance with the runtime's clock, write to their target, fire their
 * completion callback and then leave the runtime's list. Each test starts a tween through
 * rt.Tweens, lets a HeadlessHost run simulated seconds, and reads the target or a counter raised
 * by the callback. Nothing moves until the host runs frames, so a value read midway depends on
 * frame steps and is checked against a range.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Hosting;
using Plod.Engine.Tweening;

namespace Plod.Engine.Tests.Core;

public class TweenTests
{
    [Fact]
    public void A_move_reaches_its_target_and_completes_exactly_once()
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt);
        var obj = rt.CreateObject("mover");
        int completions = 0;
        rt.Tweens.Move(obj.Transform, new Vector3(10, 0, 0), 0.5f).OnComplete(() => completions++);
        host.RunSeconds(0.25f);
        float mid = obj.Transform.Position.X;
        Assert.InRange(mid, 5.5f, 9.5f); // ease-out: past the halfway point at half time
        // Runs far past the 0.5 s duration, so that a repeated completion or a drift beyond the
        // target would show.
        host.RunSeconds(2f);
        Assert.Equal(10f, obj.Transform.Position.X, 4);
        Assert.Equal(1, completions);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void A_tween_dies_with_its_target_without_completing()
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt);
        var obj = rt.CreateObject("mover");
        int completions = 0;
        rt.Tweens.LocalMove(obj.Transform, new Vector3(0, 0, 5), 1f).OnComplete(() => completions++);
        host.RunSeconds(0.2f);
        obj.Destroy();
        // The tween had 0.8 s left. Running 2 s gives it ample time to complete if it had outlived
        // its target.
        host.RunSeconds(2f);
        Assert.Equal(0, completions);
        Assert.Equal(0, rt.Tweens.Count);
    }

    [Fact]
    public void Local_rotate_takes_the_short_way_round()
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt);
        var obj = rt.CreateObject("turner");
        obj.Transform.LocalEulerAngles = new Vector3(0, 350, 0);
        rt.Tweens.LocalRotate(obj.Transform, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        host.RunSeconds(0.5f);
        // Halfway along the 20 degree path the yaw is 0, which may read as 359.9. Wrapping turns
        // that into -0.1, so one range around zero covers both sides.
        float yaw = Mathx.Wrap180(obj.Transform.LocalEulerAngles.Y);
        Assert.InRange(yaw, -1.5f, 1.5f); // through 0, not through 180
    }

    [Fact]
    public void A_float_tween_follows_game_time()
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt);
        float v = 0;
        rt.Tweens.Float(0f, 1f, 1f, x => v = x).SetEase(Ease.Linear);
        // Had the stopped second counted, v would already be 1 before the clock resumes, and the
        // later reading near 0.5 would fail.
        rt.Clock.TimeScale = 0f;
        host.RunSeconds(1f);
        Assert.Equal(0f, v, 4);
        rt.Clock.TimeScale = 1f;
        host.RunSeconds(0.5f);
        Assert.InRange(v, 0.45f, 0.55f);
    }

    [Fact]
    public void A_handle_kept_past_its_tween_leaves_the_next_tween_alone()
    {
        // Tweens are reused once over: killing through an old handle must not stop the tween that
        // took its place.
        var rt = new Runtime();
        var host = new HeadlessHost(rt);
        var a = rt.CreateObject("a");
        var b = rt.CreateObject("b");
        var first = rt.Tweens.Move(a.Transform, new Vector3(1, 0, 0), 0.1f);
        host.RunSeconds(0.3f);
        Assert.False(first.IsActive);
        int completions = 0;
        var second = rt.Tweens.Move(b.Transform, new Vector3(2, 0, 0), 0.5f).OnComplete(() => completions++);
        first.Kill();
        // Added to the finished tween, this callback must be dropped. If it reached the second
        // tween, the final count would be 101 instead of 1.
        first.OnComplete(() => completions += 100);
        Assert.True(second.IsActive);
        host.RunSeconds(1f);
        Assert.Equal(2f, b.Transform.Position.X, 4);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_completion_can_start_the_next_tween()
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt);
        var obj = rt.CreateObject("mover");
        var turn = new Vector3(0, 90, 0);
        // The callback adds a tween while a finished one is being handled. Both take 0.4 s
        // together, so one second covers the chain and the list must end empty.
        rt.Tweens.Move(obj.Transform, new Vector3(3, 0, 0), 0.2f).OnComplete(() => rt.Tweens.LocalRotate(obj.Transform, turn, 0.2f));
        host.RunSeconds(1f);
        Assert.Equal(3f, obj.Transform.Position.X, 4);
        Assert.Equal(90f, obj.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(0, rt.Tweens.Count);
    }

    /// <summary>
    /// Quadratic values at half time: in gives 0.5 * 0.5 = 0.25, out gives 1 - 0.25 = 0.75. The
    /// last two rows pin the ends, so a tween starts and lands exactly on its values.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 1f, 1f)]
    [InlineData(Ease.OutQuad, 0f, 0f)]
    public void Easing_curves(Ease ease, float t, float expected) => Assert.Equal(expected, Tween.Evaluate(ease, t), 5);
}
