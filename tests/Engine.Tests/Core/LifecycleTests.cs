/*
 * Pins down when and in what order the runtime calls a component's hooks, from creation through
 * frames, hiding and pausing to destruction. Probes write "label:hook" entries into a list that
 * the test holds, and the test compares that list after driving the runtime by hand through a
 * HeadlessHost. Frames run only when the host is told to, so what appears in a log before the
 * first frame came straight from the call that made or changed the object.
 */
using Plod.Engine.Core;
using Plod.Engine.Hosting;

namespace Plod.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The default host runs 60 frames a second against 50 physics steps, so a given frame may or
    /// may not hold a step. Tests that compare the whole log therefore filter out "p:step".
    /// </summary>
    private static (Runtime rt, HeadlessHost host) Make() { var rt = new Runtime(); return (rt, new HeadlessHost(rt)); }

    [Fact]
    public void Hooks_run_created_shown_then_first_frame_before_frame()
    {
        var (rt, host) = Make();
        var log = new List<string>();
        // The callback runs before the created hook; otherwise the new log would miss "p:created".
        // Both entries are written inside AddComponent, before a frame has run.
        rt.CreateObject("a").AddComponent<Probe>(p => p.Log = log);
        Assert.Equal(new[] { "p:created", "p:shown" }, log);

        host.Frame();
        Assert.Equal(new[] { "p:created", "p:shown", "p:first", "p:frame" }, log.Where(s => s != "p:step"));
    }

    [Fact]
    public void A_component_added_during_a_frame_gets_its_first_frame_before_its_first_frame_hook()
    {
        var (rt, host) = Make();
        var log = new List<string>();
        bool added = false;
        rt.CreateObject("spawner").AddComponent<Probe>(p =>
        {
            // The spawner gets a list of its own, so the shared log holds nothing but the late
            // component's hooks.
            p.Log = new List<string>();
            p.OnFrameAction = self =>
            {
                // The hook runs again in the second frame, and without this guard it would spawn a
                // second object.
                if (added) return;
                added = true;
                self.Runtime.CreateObject("late").AddComponent<Probe>(q => { q.Log = log; q.Label = "late"; });
            };
        });
        host.Frame();
        // In the frame that adds it, the component is only created and shown; its first-frame hook
        // waits for the next frame.
        Assert.Equal(new[] { "late:created", "late:shown" }, log);
        host.Frame();
        var firstIndex = log.IndexOf("late:first");
        var frameIndex = log.IndexOf("late:frame");
        // IndexOf gives -1 for a missing entry, so the first half of the check is needed to prove
        // that the hook ran at all.
        Assert.True(firstIndex >= 0 && frameIndex > firstIndex, string.Join(",", log));
    }

    [Fact]
    public void Run_order_puts_lower_orders_first_whatever_the_creation_order()
    {
        var (rt, host) = Make();
        var log = new List<string>();
        // Made in the wrong order on purpose, so creation order alone would fail the test.
        rt.CreateObject("late").AddComponent<LateProbe>(p => { p.Log = log; p.Label = "late"; });
        rt.CreateObject("early").AddComponent<Probe>(p => { p.Log = log; p.Label = "early"; });
        host.Frame();
        Assert.True(log.IndexOf("early:first") < log.IndexOf("late:first"));
    }

    /// <summary>
    /// Probe does not set a run order of its own, so its inherited one must be below 10 for these
    /// tests to hold.
    /// </summary>
    private sealed class LateProbe : Probe { public override int RunOrder => 10; }

    [Fact]
    public void A_component_that_starts_late_still_runs_its_frame_and_step_hooks_in_run_and_creation_order()
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt, 0.02f); // one physics step a frame
        var log = new List<string>();
        // "first" is made first but hidden, so it starts after "second" and "last" already run.
        var held = rt.CreateObject("held", active: false);
        held.AddComponent<Probe>(p => { p.Log = log; p.Label = "first"; });
        rt.CreateObject("b").AddComponent<Probe>(p => { p.Log = log; p.Label = "second"; });
        rt.CreateObject("c").AddComponent<LateProbe>(p => { p.Log = log; p.Label = "last"; });
        host.Frame();
        // By now the other two have started, so simply appending the newcomer to a list of running
        // components would put it last.
        held.SetActive(true);
        host.Frame();
        // The frame in which it starts is left out; only a settled frame is compared.
        log.Clear();

        host.Frame();

        var frames = log.Where(s => s.EndsWith(":frame")).ToList();
        var steps = log.Where(s => s.EndsWith(":step")).ToList();
        // "first" and "second" share a run order, so creation order decides between them; "last"
        // comes last through its RunOrder of 10.
        Assert.Equal(new[] { "first:frame", "second:frame", "last:frame" }, frames);
        Assert.Equal(new[] { "first:step", "second:step", "last:step" }, steps);
    }

    [Fact]
    public void Deactivation_hides_components_of_the_subtree_and_reactivation_shows_them_without_recreating()
    {
        var (rt, host) = Make();
        var log = new List<string>();
        var parent = rt.CreateObject("parent");
        var child = rt.CreateObject("child", parent.Transform);
        child.AddComponent<Probe>(p => p.Log = log);
        host.Frame();
        log.Clear();

        parent.SetActive(false);
        // Hiding the parent leaves the child's own flag set, which is how the child comes back
        // when the parent is shown again.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        host.Frame();
        parent.SetActive(true);
        host.Frame();

        // The single frame entry comes from the last frame: the one run while hidden adds nothing,
        // and neither created nor first appears again.
        Assert.Equal(new[] { "p:hidden", "p:shown", "p:frame" }, log.Where(s => s != "p:step"));
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_only_when_first_shown()
    {
        var (rt, host) = Make();
        var log = new List<string>();
        var obj = rt.CreateObject("off", active: false);
        obj.AddComponent<Probe>(p => p.Log = log);
        // Even the created hook is held back while the object is inactive, so setup done there can
        // rely on the object having been shown.
        host.RunFrames(3);
        Assert.Empty(log);
        obj.SetActive(true);
        host.Frame();
        Assert.Equal(new[] { "p:created", "p:shown", "p:first", "p:frame" }, log.Where(s => s != "p:step"));
    }

    [Fact]
    public void Disabled_components_get_no_frames_and_start_when_enabled()
    {
        var (rt, host) = Make();
        var log = new List<string>();
        // Unlike a component on an inactive object, a disabled one on an active object is created
        // at once; only its shown hook and those after it wait for Enabled.
        var p = rt.CreateObject("a").AddComponent<Probe>(c => { c.Log = log; c.Enabled = false; });
        host.RunFrames(2);
        // Compared without a filter, so this also proves that a disabled component gets no physics
        // steps.
        Assert.Equal(new[] { "p:created" }, log);
        p.Enabled = true;
        host.Frame();
        Assert.Equal(new[] { "p:created", "p:shown", "p:first", "p:frame" }, log.Where(s => s != "p:step"));
    }

    private sealed class Shower : Component
    {
        public SceneObject? Target;
        /// <summary>
        /// Runs in the middle of the first-frame pass, which makes another component ready while
        /// that pass is still going on.
        /// </summary>
        protected internal override void OnFirstFrame() => Target!.SetActive(true);
    }

    [Fact]
    public void A_hidden_component_shown_by_a_first_frame_hook_starts_in_the_same_pass_wherever_it_waits()
    {
        // Waiting components are looked at only after something is shown or enabled; one shown by a
        // hook that runs after it in the pass must still start before the frame hooks. Frames too
        // short for a physics step leave no later pass to catch it.
        var rt = new Runtime();
        var host = new HeadlessHost(rt, frameTime: 0.001f);
        var log = new List<string>();
        var hidden = rt.CreateObject("hidden", active: false);
        hidden.AddComponent<Probe>(p => { p.Log = log; p.Label = "h"; });
        // Lets the hidden component wait through a few passes first, so it is not found merely
        // because it is new.
        host.RunFrames(3);
        rt.CreateObject("shower").AddComponent<Shower>(s => s.Target = hidden);
        host.Frame();
        // Four frames of 1 ms stay well under the 20 ms of a physics step, so the log needs no
        // filter.
        Assert.Equal(new[] { "h:created", "h:shown", "h:first", "h:frame" }, log);
    }

    [Fact]
    public void Destroying_objects_during_iteration_is_safe_and_runs_hidden_then_destroyed_once()
    {
        var (rt, host) = Make();
        var log = new List<string>();
        var victims = new List<SceneObject>();
        for (int i = 0; i < 5; i++)
        {
            var o = rt.CreateObject("v" + i);
            o.AddComponent<Probe>(p => { p.Log = log; p.Label = "v"; });
            victims.Add(o);
        }
        rt.CreateObject("killer").AddComponent<Probe>(p =>
        {
            p.Log = new List<string>();
            // Destroys objects while the runtime is walking their components. The hook runs again
            // in the second frame and calls Destroy on the same objects, so the counts of 5 below
            // also show that a repeated Destroy does nothing.
            p.OnFrameAction = _ => { foreach (var v in victims) v.Destroy(); };
        });
        host.Frame();
        host.Frame();
        Assert.Equal(5, log.Count(s => s == "v:destroyed"));
        Assert.Equal(5, log.Count(s => s == "v:hidden"));
        Assert.All(victims, v => Assert.True(v.IsDestroyed));
        Assert.Null(rt.FindObject("v0"));
        // Only the killer is left.
        Assert.Equal(1, rt.ObjectCount);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children()
    {
        var (rt, _) = Make();
        var log = new List<string>();
        var parent = rt.CreateObject("parent");
        rt.CreateObject("child", parent.Transform).AddComponent<Probe>(p => p.Log = log);
        // No frame is run: the child's destroyed hook and the object count must be settled when
        // Destroy returns.
        parent.Destroy();
        Assert.Contains("p:destroyed", log);
        Assert.Equal(0, rt.ObjectCount);
    }

    [Fact]
    public void Pause_reaches_every_live_component_and_stops_game_time()
    {
        var (rt, host) = Make();
        var log = new List<string>();
        rt.CreateObject("a").AddComponent<Probe>(p => p.Log = log);
        host.Frame();
        double before = rt.Clock.Time;
        double realBefore = rt.Clock.RealTime;
        log.Clear();
        rt.SetPaused(true);
        // 30 frames are about 0.5 s of real time, which leaves a margin over the 0.4 s checked
        // below, while game time must not move at all.
        host.RunFrames(30);
        // The single entry also shows that frame and step hooks stop during a pause.
        Assert.Equal(new[] { "p:pause" }, log);
        Assert.Equal(before, rt.Clock.Time);
        Assert.True(rt.Clock.RealTime > realBefore + 0.4);
        rt.SetPaused(false);
        host.Frame();
        // Index 1 is the entry right after "p:pause", so resume has to come before the first frame
        // hook that follows.
        Assert.Equal("p:resume", log[1]);
    }

    [Fact]
    public void A_throwing_hook_is_reported_and_the_frame_goes_on()
    {
        var (rt, host) = Make();
        var errors = new List<Exception>();
        rt.Error += (_, e) => errors.Add(e);
        var log = new List<string>();
        // Made before the good one, so it throws first and the good one's frame hook runs only if
        // the pass carries on.
        rt.CreateObject("bad").AddComponent<Probe>(p => { p.Log = new List<string>(); p.OnFrameAction = _ => throw new InvalidOperationException("boom"); });
        rt.CreateObject("good").AddComponent<Probe>(p => p.Log = log);
        host.Frame();
        Assert.Single(errors);
        Assert.Contains("p:frame", log);
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_its_parents()
    {
        var (rt, _) = Make();
        var root = rt.CreateObject("root");
        var mid = rt.CreateObject("mid", root.Transform);
        var leaf = rt.CreateObject("leaf", mid.Transform);
        // Owner sits at the top and Probe two levels below it, so both searches have to pass
        // through mid, which has neither.
        var owner = root.AddComponent<Owner>();
        var probe = leaf.AddComponent<Probe>();
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Same(owner, leaf.GetComponentInParent<Owner>());
        Assert.Null(mid.GetComponent<Probe>());
        // Hiding mid also makes leaf inactive in the hierarchy, so the search from root skips the
        // probe unless told to include inactive objects.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
    }
}
