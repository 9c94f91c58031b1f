/*
 * Covers how scenes replace one another and how templates build objects. The scene tests share a
 * two-scene build list whose builders note their names, so a test can tell whether a scene has
 * really been built and not just asked for. A load takes effect at once between frames, waits for
 * the end of the frame when asked for inside one, and can be held back when done in the
 * background.
 */
using Plod.Engine.Core;
using Plod.Engine.Hosting;

namespace Plod.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Build indexes follow the order of Add: splash is 0 and game is 1.
    /// </summary>
    private static (Runtime rt, HeadlessHost host) TwoScenes(List<string> built)
    {
        var rt = new Runtime();
        rt.Scenes.Add(new SceneDefinition("splash", s => { built.Add("splash"); rt.CreateObject("splash-object"); }));
        rt.Scenes.Add(new SceneDefinition("game", s => { built.Add("game"); rt.CreateObject("game-object"); }));
        return (rt, new HeadlessHost(rt));
    }

    [Fact]
    public void A_load_destroys_the_scenes_objects_and_keeps_the_kept_ones()
    {
        var built = new List<string>();
        var (rt, host) = TwoScenes(built);
        rt.Scenes.Load(0);
        var kept = rt.CreateObject("manager");
        var keptChild = rt.CreateObject("manager-child", kept.Transform);
        var log = new List<string>();
        kept.AddComponent<Probe>(p => p.Log = log);
        // Only the parent is marked; its child must survive through the hierarchy.
        rt.Keep(kept);
        // Taken before the load, because a destroyed object can no longer be found by name.
        var splashObj = rt.FindObject("splash-object")!;

        rt.Scenes.Load(1);
        Assert.True(splashObj.IsDestroyed);
        Assert.NotNull(rt.FindObject("game-object"));
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.DoesNotContain("p:destroyed", log);
        Assert.Equal("game", rt.Scenes.Active!.Name);
        Assert.Equal(1, rt.Scenes.Active.BuildIndex);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        var built = new List<string>();
        var (rt, host) = TwoScenes(built);
        rt.Scenes.Load(0);
        bool asked = false;
        rt.CreateObject("asker").AddComponent<Probe>(p => p.OnFrameAction = self =>
        {
            // The asker belongs to the splash scene; the guard limits it to a single request.
            if (asked) return;
            asked = true;
            self.Runtime.Scenes.Load(1);
            Assert.Equal("splash", self.Runtime.Scenes.Active!.Name);
        });
        host.Frame();
        Assert.Equal("game", rt.Scenes.Active!.Name);
        // The load comes after the clock has advanced for this frame, so the time since the load
        // is still zero.
        Assert.Equal(0.0, rt.Clock.TimeSinceSceneLoad, 6);
    }

    [Fact]
    public void Background_load_progress_holds_at_point_nine_until_activation_is_allowed()
    {
        var built = new List<string>();
        var (rt, host) = TwoScenes(built);
        rt.Scenes.Load(0);
        var op = rt.Scenes.LoadInBackground(1);
        // Set before any frame runs, so the load cannot finish first.
        op.AllowActivation = false;
        bool completed = false;
        op.Completed += _ => completed = true;

        host.RunSeconds(0.1f);
        Assert.InRange(op.Progress, 0.01f, 0.89f);
        host.RunSeconds(3f);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        // At 0.9 the scene's builder has not run yet; activation is what runs it and destroys
        // nothing before then.
        Assert.Equal(new[] { "splash" }, built);

        op.AllowActivation = true;
        // One frame is enough to build the scene, raise Completed and move progress from 0.9 to 1.
        host.Frame();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("game", rt.Scenes.Active!.Name);
    }

    [Fact]
    public void Loading_an_index_outside_the_build_list_is_refused()
    {
        var (rt, _) = TwoScenes(new List<string>());
        // With two scenes the valid indexes are 0 and 1, so 2 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Scenes.Load(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Scenes.LoadInBackground(-1));
    }

    private sealed class Counter : Component { public int Value; }

    [Fact]
    public void Every_instantiation_of_a_template_is_a_fresh_graph()
    {
        var rt = new Runtime();
        // The template holds actions and child templates, not live objects. Instantiate runs them
        // anew, so each copy gets its own Counter set to 5.
        var template = new ObjectTemplate
        {
            Name = "level",
            Components = { o => o.AddComponent<Counter>(c => c.Value = 5) },
            Children = { new ObjectTemplate { Name = "finish", Tag = "Finish", Position = new(0, 0, 100) } },
        };
        var a = template.Instantiate(rt);
        // Changes a component and a child of the first copy; the second must still show the
        // template's 5 and 100.
        a.GetComponent<Counter>()!.Value = 99;
        a.Transform.Find("finish")!.LocalPosition = default;
        var b = template.Instantiate(rt);
        Assert.Equal(5, b.GetComponent<Counter>()!.Value);
        Assert.Equal(100f, b.Transform.Find("finish")!.LocalPosition.Z);
        Assert.Equal("Finish", b.Transform.Find("finish")!.Object.Tag);
        Assert.NotSame(a, b);
    }
}
