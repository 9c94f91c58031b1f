using System.Diagnostics;
using System.Globalization;
using Plod.App;
using Plod.App.Autoplay;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Physics;
using Plod.Engine.Prefs;
using Plod.Game.Content;
using Plod.Game.Opponents;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Scenes;

namespace Plod.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- race`: start-up to the splash's first frame, then two
/// headless races on the longest level: one played to the finish by the autoplay bot, and one in
/// which the player and every opponent are ragdolls at once; `-- scale` plays the same level with 50
/// runners. For each: the median and 99th-percentile cost of a frame, the speed against real time
/// beside its goal, the physics step's share, and what the frames allocate.
/// </summary>
public static class RaceReport
{
    private const int MaxFrames = 60 * 120;

    /// <summary>Real-time multiples aimed at: a race (first or warm) 200, a pile of ragdolls 30,
    /// a level of 50 runners 60.</summary>
    public const double RaceGoal = 200, PileGoal = 30, ScaleGoal = 60;

    /// <summary>Runners on the level of the scale scenario.</summary>
    public const int ScaleRunners = 50;

    private enum Kind { Plain, Pile, Scale }

    public static int Run(TextWriter report, string? only = null)
    {
        if (only is not null && only != "plain" && only != "pile" && only != "scale")
        {
            report.WriteLine($"race: no scenario named '{only}' (plain, pile or scale)");
            return 2;
        }
        var shipped = ContentLoader.FindContentFolder(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("no content folder found above " + AppContext.BaseDirectory);
        var c = CultureInfo.InvariantCulture;
        // The first race after launch runs much of its code before the runtime has compiled it fully;
        // the second shows the steady cost. The pile and the scale run are reported only on their
        // second run: the first still meets code uncompiled, which no player's tenth fall does.
        bool first = true;
        var runs = only == "scale"
            ? new[] { (Kind.Scale, false), (Kind.Scale, true) }
            : new[] { (Kind.Plain, true), (Kind.Plain, true), (Kind.Pile, false), (Kind.Pile, true) };
        string? scaleDir = only == "scale" ? ScaleContent.Write(shipped, ScaleRunners) : null;
        foreach (var (kind, reported) in runs)
        {
            bool ragdolls = kind == Kind.Pile;
            if (only is "plain" or "pile" && only != (ragdolls ? "pile" : "plain")) continue;
            var contentDir = scaleDir ?? shipped;
            var output = reported ? report : TextWriter.Null;
            var dataDir = Directory.CreateTempSubdirectory("plod-bench-").FullName;
            try
            {
                var startup = Stopwatch.StartNew();
                using var session = BenchSession.OpenOnLastLevel(contentDir, dataDir, new DeviceFacts { NetworkOverride = true }, out var content);
                var runtime = session.Runtime;
                var host = new HeadlessHost(runtime);
                runtime.Scenes.Load(GameScenes.Splash);
                host.Frame();
                double startupMs = startup.Elapsed.TotalMilliseconds;
                if (first) report.WriteLine(string.Format(c, "start-up to the splash's first frame: {0:0.0} ms (in process, JIT included)", startupMs));

                if (!host.RunUntil(() => LevelManager.instance?.currLevel is not null, 60 * 60))
                {
                    report.WriteLine("race: the game scene never opened");
                    return 1;
                }
                host.RunFrames(5);
                var level = LevelManager.instance!.currLevel!;
                var runner = level.playerMovementController!;
                if (ragdolls)
                {
                    LevelManager.instance.Play();
                    var size = runtime.Device.ScreenSize;
                    host.Pointer.Press(size.X / 2, size.Y * 0.7f);
                }
                else
                {
                    // The autoplay bot taps play and steers round the hazards, so the race runs to the finish.
                    AutoplayBot.Attach(runtime, host.Pointer, races: 1, seed: 1, skill: 1f, TextWriter.Null);
                    if (!host.RunUntil(() => runner.isRaceStarted, 60 * 30))
                    {
                        report.WriteLine("race: the bot never started the race");
                        return 1;
                    }
                }
                host.RunFrames(120);

                if (ragdolls)
                {
                    // Every runner falls at once: the heaviest physics the game can meet.
                    runner.collisionDetector?.EnableRagDoll();
                    runner.PlayerFall();
                    foreach (var ai in level.Owner.GetComponentsInChildren<AiCollisionDetection>(includeInactive: true))
                    {
                        ai.ai?.PlayerFall();
                        ai.EnableRagDoll();
                    }
                    host.RunFrames(30);
                }

                var world = (PhysicsWorld)runtime.Physics!;
                world.Timings.Reset();
                world.Timings.Enabled = true;
                var costs = new List<double>(MaxFrames);
                int framesAllocating = 0, lateAllocating = 0;
                long allocated = 0, lateAllocated = 0;
                long totalTicks = 0;
                var sw = new Stopwatch();
                int limit = ragdolls ? 60 * 4 : MaxFrames; // a pile of ragdolls settles and sleeps within seconds
                long awakeSteps = 0, contactSteps = 0, steps = 0, shapeTests = 0, narrowTests = 0;
                long cpuBefore = ThreadCpuNanoseconds();
                var renderWorld = Plod.Engine.Rendering.RenderWorld.Of(runtime);
                long written = 0;
                var sorted = ragdolls ? null : new FrameAllocations(runtime, level);
                while ((ragdolls || runner.isRaceStarted) && costs.Count < limit)
                {
                    sorted?.BeforeFrame();
                    if (world.Timings.Steps != steps) { steps = world.Timings.Steps; awakeSteps += world.AwakeBodyCount; contactSteps += world.ContactPairCount; shapeTests += world.TriggerShapeTests; narrowTests += world.TriggerNarrowPhaseTests; }
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long t = Stopwatch.GetTimestamp();
                    host.Frame();
                    long ticks = Stopwatch.GetTimestamp() - t;
                    long a = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (a > 0)
                    {
                        framesAllocating++;
                        allocated += a;
                        if (costs.Count >= 60) // after the race's first second
                        {
                            lateAllocating++;
                            lateAllocated += a;
                            sorted?.AfterFrame(a);
                        }
                    }
                    totalTicks += ticks;
                    written += renderWorld.LastWrittenCount;
                    costs.Add(ticks * 1000.0 / Stopwatch.Frequency);
                }
                long cpu = ThreadCpuNanoseconds() - cpuBefore;
                if (costs.Count == 0)
                {
                    report.WriteLine("race: the race never started");
                    return 1;
                }
                // The race gets lighter as the field spreads out and opponents finish or fall: the
                // median of each thousand frames shows it.
                var thousands = new List<string>();
                for (int from = 0; !ragdolls && from + 500 <= costs.Count; from += 1000)
                {
                    var part = costs.GetRange(from, Math.Min(1000, costs.Count - from));
                    part.Sort();
                    thousands.Add(part[part.Count / 2].ToString("0.000", c));
                }
                costs.Sort();
                double median = costs[costs.Count / 2];
                double p99 = costs[Math.Min(costs.Count - 1, (int)(costs.Count * 0.99))];
                double physicsShare = totalTicks == 0 ? 0 : world.Timings.TotalMs / (totalTicks * 1000.0 / Stopwatch.Frequency);
                output.WriteLine(kind switch
                {
                    Kind.Pile => string.Format(c, "ragdoll pile (player + {0} opponents, level {1}), {2} frames:", level.ai.Length + CountWaves(level), content.Levels.Count, costs.Count),
                    Kind.Scale => string.Format(c, "{0} runners on level {1} played by the bot (second run), {2} frames to the finish:", level.ai.Length + CountWaves(level) + 1, content.Levels.Count, costs.Count),
                    _ => string.Format(c, "{0} on level {1} played by the bot, {2} frames to the finish:",
                        first ? "first race after launch (code still compiling)" : "second race", content.Levels.Count, costs.Count),
                });
                double goal = kind switch { Kind.Pile => PileGoal, Kind.Scale => ScaleGoal, _ => RaceGoal };
                output.WriteLine(string.Format(c, "  frame cost: median {0:0.000} ms, p99 {1:0.000} ms: {2:0}x real time (goal {3:0}x)", median, p99, (1000.0 / 60.0) / median, goal));
                if (thousands.Count > 0) output.WriteLine("  median of each thousand frames, ms: " + string.Join(", ", thousands));
                if (cpu > 0)
                    output.WriteLine(string.Format(c, "  main thread on a processor: {0:0.000} ms a frame on average ({1:0}x; waits for a busy machine's processors left out)",
                        cpu / 1e6 / costs.Count, (1000.0 / 60.0) / (cpu / 1e6 / costs.Count)));
                output.WriteLine(string.Format(c, "  physics step share of frame time: {0:0}%", physicsShare * 100));
                var parts = new List<string>();
                for (int i = 0; i < PhaseTimings.Names.Count; i++)
                    parts.Add(string.Format(c, "{0} {1:0.000}", PhaseTimings.Names[i], world.Timings.MeanMs(i)));
                output.WriteLine(string.Format(c, "  physics step, ms per step ({0} bodies, {1} colliders, {2} joints): {3}",
                    world.BodyCount, world.ColliderCount, world.JointCount, string.Join(", ", parts)));
                var render = Plod.Engine.Rendering.RenderWorld.Of(runtime);
                output.WriteLine(string.Format(c, "  scene: {0} components ({1} with a frame hook, {2} with a physics hook), {3} renderers ({4} static, {5:0} written a frame on average)",
                    runtime.ComponentCount, runtime.FrameHookCount, runtime.PhysicsHookCount, render.RendererCount, render.StaticRendererCount, written / (double)costs.Count));
                output.WriteLine(string.Format(c, "  bodies awake per step {0:0.0}, contact pairs per step {1:0.0}; at the end {2} awake, {3} contact pairs",
                        awakeSteps / (double)Math.Max(1, steps), contactSteps / (double)Math.Max(1, steps), world.AwakeBodyCount, world.ContactPairCount));
                output.WriteLine(string.Format(c, "  trigger pass: {0:0.0} shape pairs tested a step, {1:0.0} of them by the general narrow phase",
                        shapeTests / (double)Math.Max(1, steps), narrowTests / (double)Math.Max(1, steps)));
                output.WriteLine(string.Format(c, "  frames that allocated: {0} of {1} ({2} bytes in all); after the first second {3} ({4} bytes; goal 0)",
                    framesAllocating, costs.Count, allocated, lateAllocating, lateAllocated));
                if (sorted is not null && lateAllocating > 0)
                {
                    output.WriteLine("  allocating frames after the first second, by what happened in them:");
                    sorted.Report(output);
                }
            }
            finally
            {
                first = false;
                try { Directory.Delete(dataDir, true); } catch (IOException) { }
            }
        }
        if (scaleDir is not null) try { Directory.Delete(scaleDir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>Time the calling thread has spent on a processor, from the kernel's scheduler
    /// statistics (Linux); 0 elsewhere. Unlike the wall clock it leaves out waiting for a processor,
    /// the noise of a machine shared with other work.</summary>
    private static long ThreadCpuNanoseconds()
    {
        try
        {
            var text = File.ReadAllText("/proc/thread-self/schedstat");
            int space = text.IndexOf(' ');
            return long.Parse(space < 0 ? text : text[..space], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return 0;
        }
    }

    private static int CountWaves(LevelHandler level)
    {
        int n = 0;
        foreach (var w in level.reverseOpponents) n += w.ai?.Length ?? 0;
        return n;
    }
}
