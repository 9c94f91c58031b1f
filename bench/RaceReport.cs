using System.Diagnostics;
using System.Globalization;
using Plod.App;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Physics;
using Plod.Engine.Prefs;
using Plod.Game.Content;
using Plod.Game.Opponents;
using Plod.Game.Race;
using Plod.Game.Scenes;

namespace Plod.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- race`: start-up to the splash's first frame, then two
/// headless races on the longest level with the pointer held: a plain race, and one in which the
/// player and every opponent are ragdolls at once. For each: the median and 99th-percentile cost of a
/// frame, the speed against real time, the physics step's share, and what the frames allocate.
/// </summary>
public static class RaceReport
{
    private const int MaxFrames = 60 * 120;

    /// <summary>Forwards to the physics world and times each step.</summary>
    private sealed class TimedPhysics(IPhysicsSimulation inner) : IPhysicsSimulation
    {
        public long Ticks;
        public void Step(float step)
        {
            long t = Stopwatch.GetTimestamp();
            inner.Step(step);
            Ticks += Stopwatch.GetTimestamp() - t;
        }
        public void RaiseEvents() => inner.RaiseEvents();
    }

    public static int Run(TextWriter output, string? only = null)
    {
        var contentDir = ContentLoader.FindContentFolder(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("no content folder found above " + AppContext.BaseDirectory);
        var c = CultureInfo.InvariantCulture;
        int code = 0;
        foreach (bool ragdolls in new[] { false, true })
        {
            if (only is not null && only != (ragdolls ? "pile" : "plain")) continue;
            var dataDir = Directory.CreateTempSubdirectory("plod-bench-").FullName;
            try
            {
                var startup = Stopwatch.StartNew();
                var (content, ads) = GameSession.LoadContent(contentDir);
                var store = new MemoryPreferenceStore();
                // A player on the longest level who has played before: no first-run panels in the way.
                store.SetInt("Plod_VarUserLevel", content.Levels.Count - 1);
                store.SetInt("ISCharcterSelected", 1);
                store.SetInt("PlodVar_FirstStart", 1);
                store.SetInt("PlodVar_FirstLoadEnvt", 1);
                using var session = GameSession.Open(new GameSessionOptions
                {
                    ContentDir = contentDir, Store = store, DataDir = dataDir,
                    Device = new DeviceFacts { NetworkOverride = true },
                });
                session.RegisterGameScenes(content, ads);
                var runtime = session.Runtime;
                var host = new HeadlessHost(runtime);
                runtime.Scenes.Load(GameScenes.Splash);
                host.Frame();
                double startupMs = startup.Elapsed.TotalMilliseconds;
                if (!ragdolls) output.WriteLine(string.Format(c, "start-up to the splash's first frame: {0:0.0} ms (in process, JIT included)", startupMs));

                if (!host.RunUntil(() => LevelManager.instance?.currLevel is not null, 60 * 60))
                {
                    output.WriteLine("race: the game scene never opened");
                    return 1;
                }
                host.RunFrames(5);
                var level = LevelManager.instance!.currLevel!;
                LevelManager.instance.Play();
                var runner = level.playerMovementController!;
                var size = runtime.Device.ScreenSize;
                host.Pointer.Press(size.X / 2, size.Y * 0.7f);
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
                var timed = new TimedPhysics(runtime.Physics!);
                runtime.Physics = timed;
                var costs = new List<double>(MaxFrames);
                int framesAllocating = 0;
                long allocated = 0;
                long totalTicks = 0;
                var sw = new Stopwatch();
                int limit = ragdolls ? 60 * 4 : MaxFrames; // a pile of ragdolls settles and sleeps within seconds
                while ((ragdolls || runner.isRaceStarted) && costs.Count < limit)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long t = Stopwatch.GetTimestamp();
                    host.Frame();
                    long ticks = Stopwatch.GetTimestamp() - t;
                    long a = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (a > 0) { framesAllocating++; allocated += a; if (Environment.GetEnvironmentVariable("PLOD_BENCH_ALLOC") is not null) output.WriteLine($"    alloc frame {costs.Count} t={runtime.Clock.Time:F2} {a} B"); }
                    totalTicks += ticks;
                    costs.Add(ticks * 1000.0 / Stopwatch.Frequency);
                }
                if (costs.Count == 0)
                {
                    output.WriteLine("race: the race never started");
                    return 1;
                }
                costs.Sort();
                double median = costs[costs.Count / 2];
                double p99 = costs[Math.Min(costs.Count - 1, (int)(costs.Count * 0.99))];
                double physicsShare = totalTicks == 0 ? 0 : (double)timed.Ticks / totalTicks;
                output.WriteLine(ragdolls
                    ? string.Format(c, "ragdoll pile (player + {0} opponents, level {1}), {2} frames:", level.ai.Length + CountWaves(level), content.Levels.Count, costs.Count)
                    : string.Format(c, "race on level {0}, {1} frames with the pointer held:", content.Levels.Count, costs.Count));
                output.WriteLine(string.Format(c, "  frame cost: median {0:0.000} ms, p99 {1:0.000} ms ({2:0}x real time)", median, p99, (1000.0 / 60.0) / median));
                output.WriteLine(string.Format(c, "  physics step share of frame time: {0:0}%", physicsShare * 100));
                var parts = new List<string>();
                for (int i = 0; i < PhaseTimings.Names.Count; i++)
                    parts.Add(string.Format(c, "{0} {1:0.000}", PhaseTimings.Names[i], world.Timings.MeanMs(i)));
                output.WriteLine(string.Format(c, "  physics step, ms per step ({0} bodies, {1} colliders, {2} joints): {3}",
                    world.BodyCount, world.ColliderCount, world.JointCount, string.Join(", ", parts)));
                var render = Plod.Engine.Rendering.RenderWorld.Of(runtime);
                output.WriteLine(string.Format(c, "  scene: {0} components, {1} renderers ({2} static)",
                    runtime.ComponentCount, render.RendererCount, render.StaticRendererCount));
                output.WriteLine(string.Format(c, "  frames that allocated: {0} of {1} ({2} bytes in all)", framesAllocating, costs.Count, allocated));
            }
            finally
            {
                try { Directory.Delete(dataDir, true); } catch (IOException) { }
            }
        }
        return code;
    }

    private static int CountWaves(LevelHandler level)
    {
        int n = 0;
        foreach (var w in level.reverseOpponents) n += w.ai?.Length ?? 0;
        return n;
    }
}
