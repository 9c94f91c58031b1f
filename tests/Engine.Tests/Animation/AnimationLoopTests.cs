/*
 * Checks the animation layer as a whole: clip players move roots, state machines choose states and
 * pose drivers set the limbs. The first test builds twenty runners and bears with Build, lets a
 * Pacer vary each runner's input every frame, and demands that warmed-up frames allocate nothing.
 * The second runs one quarter-second frame and checks that root, state and hips agree within it.
 */
using System.Numerics;
using Plod.Engine.Animation;
using Plod.Engine.Core;

namespace Plod.Engine.Tests.Animation;

[Collection(SteadyAllocationCollection.Name)]
public class AnimationLoopTests
{
    /// <summary>Drives a walker the way a runner does: speed into the path state, a walk blend into
    /// the machine, every frame.</summary>
    private sealed class Pacer : Component
    {
        /// <summary>
        /// Path and Body are set in Build's AddComponent callback, before frames run; OnFrame uses
        /// them without a null check.
        /// </summary>
        public ClipPlayer? Path;
        public StateMachine? Body;
        public float Speed;
        private int _frames;

        protected internal override void OnFrame()
        {
            _frames++;
            // The sine keeps Speed between 0 and 1 over a cycle of about 126 frames, so Walk below
            // swings from -0.2 to 1.8 and the machine sees both negative and positive input.
            Speed = 0.5f + 0.5f * MathF.Sin(_frames * 0.05f);
            Path!.DefaultState!.Speed = Speed;
            Body!.SetFloat("Walk", Speed * 2f - 0.2f);
            if (_frames % 97 == 0) Body.SetTrigger("Dance");
            // Switching off and on within one frame puts the disable and enable paths into the
            // measured loop, yet leaves the machine enabled. 89 and 97 share no factor, so this
            // first meets the trigger at frame 8633.
            if (_frames % 89 == 0) { Body.Enabled = false; Body.Enabled = true; }
        }
    }

    private static void Build(Runtime rt, int index, Action onEvent)
    {
        var root = rt.CreateObject("runner" + index);
        var points = new[] { Vector3.Zero, new Vector3(0, 0, 20), new Vector3(10, 0, 25), new Vector3(10, 0, 60) };
        var clip = PathClipBuilder.FromPolyline("Run", points, 0.05f, wrap: ClipWrap.Loop);
        clip.AddEvent(1f, "Mark", onEvent);
        var path = root.AddComponent<ClipPlayer>(p => p.AddClip(clip));
        path.Play();

        var body = rt.CreateObject("body", root.Transform);
        var nodes = new Transform[11];
        for (int i = 0; i < nodes.Length; i++) nodes[i] = rt.CreateObject("n" + i, body.Transform).Transform;
        var rig = new BipedRig
        {
            Hips = nodes[0], Spine = nodes[1], Head = nodes[2], LeftUpperArm = nodes[3], LeftLowerArm = nodes[4],
            RightUpperArm = nodes[5], RightLowerArm = nodes[6], LeftUpperLeg = nodes[7], LeftLowerLeg = nodes[8],
            RightUpperLeg = nodes[9], RightLowerLeg = nodes[10],
        };
        var machine = body.AddComponent<StateMachine>(m => m.Graph = StateGraphs.Biped());
        body.AddComponent<BipedPoseDriver>(d => d.Rig = rig);
        root.AddComponent<Pacer>(p => { p.Path = path; p.Body = machine; });

        var bear = rt.CreateObject("bear" + index);
        var bearRig = new QuadrupedRig { Body = rt.CreateObject("b", bear.Transform).Transform, FrontLeftLeg = rt.CreateObject("l", bear.Transform).Transform };
        bear.AddComponent<StateMachine>(m => m.Graph = StateGraphs.Quadruped());
        bear.AddComponent<QuadrupedPoseDriver>(d => d.Rig = bearRig);
    }

    [Fact]
    public void The_steady_animation_loop_allocates_nothing_per_frame()
    {
        var f = new AnimationFixture(1f / 60f);
        int marks = 0;
        for (int i = 0; i < 20; i++) Build(f.Runtime, i, () => marks++);
        // 240 frames also reach the trigger (frames 97 and 194) and the toggle (89 and 178) twice,
        // so their first-use costs fall before the measurement.
        f.Host.RunFrames(240); // warm up: first frames, list growth, JIT

        int marksBefore = marks;
        SteadyAllocation.AssertNone(f.Host.Frame, 900);
        // Twenty marks average one per runner, which proves that event callbacks ran during the
        // measured frames too.
        Assert.True(marks - marksBefore >= 20, $"{marks - marksBefore} events fired while measured");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Clips_sample_before_poses_so_a_body_follows_its_root_in_the_same_frame()
    {
        var f = new AnimationFixture();
        var order = new List<string>();
        var clip = AnimationFixture.Line();
        var (root, player) = f.Player(clip);
        var body = f.Runtime.CreateObject("body", root.Transform);
        var machine = body.AddComponent<StateMachine>(m => m.Graph = StateGraphs.Biped());
        var hips = f.Runtime.CreateObject("hips", body.Transform).Transform;
        body.AddComponent<BipedPoseDriver>(d => d.Rig = new BipedRig { Hips = hips });
        player.Play();
        machine.SetFloat("Walk", 1f);
        f.Host.Frame();
        // One frame in: the root has moved 0.25 s along and the machine already walks.
        Assert.Equal(1.25f, root.Transform.LocalPosition.Z, 4);
        Assert.Equal("Walk", machine.CurrentStateName);
        // The clip covers 10 m in 2 s, so 0.25 s gives 1.25 m. Hips has no forward offset of its
        // own, so its world Z shows the root's move.
        Assert.Equal(1.25f, hips.Position.Z, 4);
        Assert.Equal(3, f.System.PlayerCount + f.System.MachineCount + f.System.DriverCount);
    }
}
