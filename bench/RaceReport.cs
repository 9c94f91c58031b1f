using System.Diagnostics;
using System.Globalization;
using Plod.App;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Prefs;
using Plod.Game.Content;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Scenes;

namespace Plod.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- race`: start-up to the splash's first frame, then a
/// headless race on the longest level with the pointer held: the median and 99th-percentile cost of a
/// frame, the speed against real time, and the managed memory the steady racing frame allocates.
/// </summary>
public static class RaceReport
{
    public static int Run(TextWriter output)
    {
        var contentDir = ContentLoader.FindContentFolder(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("no content folder found above " + AppContext.BaseDirectory);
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
            var host = new HeadlessHost(session.Runtime);
            session.Runtime.Scenes.Load(GameScenes.Splash);
            host.Frame();
            double startupMs = startup.Elapsed.TotalMilliseconds;

            if (!host.RunUntil(() => LevelManager.instance?.currLevel is not null, 60 * 60))
            {
                output.WriteLine("race: the game scene never opened");
                return 1;
            }
            host.RunFrames(5);
            LevelManager.instance!.Play();
            var runner = LevelManager.instance.currLevel!.playerMovementController!;
            var size = session.Runtime.Device.ScreenSize;
            host.Pointer.Press(size.X / 2, size.Y * 0.7f);
            host.RunFrames(120); // warm up: first frames of every component, pools, JIT

            var costs = new List<double>(60 * 120);
            long allocatedOver600 = -1;
            long before = 0;
            var sw = new Stopwatch();
            while (runner.isRaceStarted && costs.Count < 60 * 120)
            {
                if (costs.Count == 0) before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.Frame();
                costs.Add(sw.Elapsed.TotalMilliseconds);
                if (costs.Count == 600) allocatedOver600 = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            if (costs.Count == 0)
            {
                output.WriteLine("race: the race never started");
                return 1;
            }
            costs.Sort();
            double median = costs[costs.Count / 2];
            double p99 = costs[Math.Min(costs.Count - 1, (int)(costs.Count * 0.99))];
            double realTime = (1000.0 / 60.0) / median;
            var c = CultureInfo.InvariantCulture;
            output.WriteLine(string.Format(c, "startup to first splash frame: {0:0.0} ms", startupMs));
            output.WriteLine(string.Format(c, "race frames measured: {0} (level {1})", costs.Count, content.Levels.Count));
            output.WriteLine(string.Format(c, "frame cost: median {0:0.000} ms, p99 {1:0.000} ms ({2:0}x real time)", median, p99, realTime));
            output.WriteLine(allocatedOver600 >= 0
                ? string.Format(c, "allocated over 600 steady frames: {0} bytes", allocatedOver600)
                : "allocated over 600 steady frames: race shorter than 600 frames");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
