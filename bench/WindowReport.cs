using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Plod.App;
using Plod.App.Autoplay;
using Plod.Engine.Backends.Raylib;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Prefs;
using Plod.Engine.Rendering;
using Plod.Game.Content;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Scenes;

namespace Plod.Bench;

/// <summary>
/// `xvfb-run -a dotnet run -c Release --project bench -- window [frames]`: a race on the longest level
/// in the game's window, drawn as fast as the display takes it with the race in view and then with the
/// whole course in view, each on High and on Low, each beside the 60 Hz budget and against a bare
/// raylib loop drawing the same frame's triangles with the plain light of before in a window of the
/// same size.
/// </summary>
public static class WindowReport
{
    public const double Goal = 1.15;
    private const int Width = 540, Height = 960;

    /// <summary>The frame a 60 Hz display allows.</summary>
    public const double BudgetMs = 1000.0 / 60.0;

    /// <summary>One view's figures: the frame's wall-clock time against the budget, the processor
    /// time of all the process's threads in a frame (the software rasteriser's included; on a busy
    /// machine this moves less than the wall clock), and the ratio against the bare loop.</summary>
    private static void Line(TextWriter report, string view, double gameMs, double cpuMs, double bareMs, RenderFrame frame) =>
        report.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  {0}: the game's frame {1:0.00} ms (budget {2:0.0} ms: {3}; processor {4:0.00} ms a frame over all threads); a bare raylib loop drawing the same {5} primitives with the plain light of before {6:0.00} ms: {7:0.00}x (goal {8:0.00}x or less)",
            view, gameMs, BudgetMs, gameMs <= BudgetMs ? "within" : "over", cpuMs, frame.Static.Count + frame.Dynamic.Count, bareMs, gameMs / bareMs, Goal));

    /// <summary>A camera high above the middle of the course that sees all of it, drawing from now on.</summary>
    private static void Overview(Plod.Engine.Core.Runtime runtime, RenderFrame frame)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var item in frame.Static.Span)
        {
            min = Vector3.Min(min, item.World.Translation);
            max = Vector3.Max(max, item.World.Translation);
        }
        var centre = (min + max) / 2f;
        float span = MathF.Max(max.X - min.X, max.Z - min.Z);
        var overview = runtime.CreateObject("bench overview camera");
        overview.Transform.Position = centre + new Vector3(0f, span * 1.1f, -span * 0.2f);
        overview.Transform.LookAt(centre);
        overview.AddComponent<Camera>(cam => { cam.Depth = 1000; cam.Far = span * 3f; });
    }

    public static int Run(TextWriter report, int frames = 600)
    {
        var c = CultureInfo.InvariantCulture;
        if (WindowHost.DisplayProblem() is { } problem)
        {
            report.WriteLine("window: " + problem + " (run the bench under xvfb-run -a)");
            return 1;
        }
        var contentDir = ContentLoader.FindContentFolder(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("no content folder found above " + AppContext.BaseDirectory);
        var dataDir = Directory.CreateTempSubdirectory("plod-window-").FullName;
        try
        {
            using var session = BenchSession.OpenOnLastLevel(contentDir, dataDir,
                new DeviceFacts { NetworkOverride = true, ScreenSize = new Vector2(Width, Height) }, out var content);
            var runtime = session.Runtime;
            var host = new HeadlessHost(runtime);
            // The level is built before the window opens; build it as the window would, with the land
            // and the details that only show.
            RenderSystem.Install(runtime, new NullRenderBackend(new Vector2(Width, Height)) { DrawsPictures = true });
            runtime.Scenes.Load(GameScenes.Splash);
            if (!host.RunUntil(() => LevelManager.instance?.currLevel is not null, 60 * 60))
            {
                report.WriteLine("window: the game scene never opened");
                return 1;
            }
            var runner = LevelManager.instance!.currLevel!.playerMovementController!;
            AutoplayBot.Attach(runtime, host.Pointer, races: 1, seed: 1, skill: 1f, TextWriter.Null);
            if (!host.RunUntil(() => runner.isRaceStarted, 60 * 30))
            {
                report.WriteLine("window: the bot never started the race");
                return 1;
            }
            host.RunFrames(120);

            // One game window for all four runs: the race on High and on Low, then (from the frame the
            // camera switches) the whole course from high above, every primitive on screen at once,
            // on High and on Low.
            var render = runtime.GetService<RenderSystem>()!;
            var frame = render.Frame;
            var raceView = new RenderFrame();
            RenderFrame? courseView = null;
            var phaseMs = new double[4];
            var phaseCpuMs = new double[4];
            long phaseStart = 0;
            var process = Process.GetCurrentProcess();
            var cpuStart = TimeSpan.Zero;
            long framesRun = 0;
            int phase = -1;
            const int Settle = 60; // the window's first frames build the font and compile the drawing code
            bool Step()
            {
                framesRun++;
                long now = Stopwatch.GetTimestamp();
                long into = framesRun - Settle;
                if (into >= 0 && into % frames == 0)
                {
                    process.Refresh();
                    var cpu = process.TotalProcessorTime;
                    if (phase >= 0)
                    {
                        phaseMs[phase] = Stopwatch.GetElapsedTime(phaseStart, now).TotalMilliseconds / frames;
                        phaseCpuMs[phase] = (cpu - cpuStart).TotalMilliseconds / frames;
                    }
                    cpuStart = cpu;
                    phase++;
                    if (phase == 2)
                    {
                        RenderWorld.Of(runtime).Gather(raceView, frame.ScreenSize);
                        Overview(runtime, frame);
                    }
                    if (phase == 4)
                    {
                        courseView = new RenderFrame();
                        RenderWorld.Of(runtime).Gather(courseView, frame.ScreenSize);
                        return true;
                    }
                    phaseStart = Stopwatch.GetTimestamp();
                }
                render.Quality = phase % 2 == 0 ? GraphicsQuality.High : GraphicsQuality.Low;
                return false;
            }
            using (var window = new WindowHost(new WindowOptions
            {
                Width = Width, Height = Height, TargetFps = 100_000, PointerOverride = host.Pointer,
                Limits = new RunLimits { StopWhen = Step },
            }))
            {
                window.Open();
                window.Run(runtime);
            }
            if (courseView is null)
            {
                report.WriteLine("window: the window closed before every view was drawn");
                return 1;
            }
            var bare = BareDrawLoop.MillisecondsPerFrame(new[] { raceView, courseView }, Width, Height, frames);
            report.WriteLine(string.Format(c, "window, {0}x{1}, a race on level {2}, {3} frames each:", Width, Height, content.Levels.Count, frames));
            Line(report, "the race in view, High", phaseMs[0], phaseCpuMs[0], bare[0], raceView);
            Line(report, "the race in view, Low", phaseMs[1], phaseCpuMs[1], bare[0], raceView);
            Line(report, "the whole course in view, High", phaseMs[2], phaseCpuMs[2], bare[1], courseView);
            Line(report, "the whole course in view, Low", phaseMs[3], phaseCpuMs[3], bare[1], courseView);
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
