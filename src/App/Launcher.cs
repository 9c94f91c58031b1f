using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Monetization;
using Monetization.AdsManagement;
using Plod.App.Autoplay;
using Plod.App.Replay;
using Plod.App.Sandbox;
using Plod.Engine.Backends.Raylib;
using Plod.Engine.Content;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Input;
using Plod.Engine.Prefs;
using Plod.Engine.Rendering;
using Plod.Game.Content;
using Plod.Game.Progress;
using Plod.Game.Scenes;
using Plod.Services.Ads;

namespace Plod.App;

/// <summary>Parses the command line, opens the player's data, builds the runtime and hands it to a host.</summary>
internal static class Launcher
{
    internal const int Ok = 0;
    internal const int Failure = 1;

    /// <summary>Exit codes: 0 done, 1 a fault at run time, 2 a bad option or bad content (nothing written).</summary>
    internal static int Run(string[] args)
    {
        try
        {
            return Launch(args);
        }
        catch (Exception e)
        {
            // The log (when it was open) has the whole stack; the player gets one line.
            Console.Error.WriteLine($"plod: stopped by a fault: {e.GetType().Name}: {FirstLine(e.Message)}");
            Console.Error.WriteLine(e.StackTrace);
            return Failure;
        }
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        return end < 0 ? text : text[..end];
    }

    private static int Launch(string[] args)
    {
        // Start-up is mostly the runtime compiling code on first use. While the command line is read,
        // other threads get the shipped content read (used unless --content names another folder) and
        // the database engine and the logging library ready; none of them touches the data folder.
        var shippedContent = Task.Run(static () => ReadContent(null));
        _ = Task.Run(static () =>
        {
            try { SqlitePreferenceStore.WarmUp(); Logging.Prepare(); }
            catch (Exception) { } // shows again, properly, on the real use
        });

        var parsed = CommandLine.Parse(args);
        if (parsed.Error is not null)
        {
            Console.Error.WriteLine($"plod: {parsed.Error} (see plod --help)");
            return CommandLine.UsageError;
        }
        if (parsed.Informational is not null) return parsed.Informational.Invoke();
        var options = parsed.Options!;
        if (options.Replay is { } file) return StartReplay(options, file, shippedContent);
        return Play(options, shippedContent, RecordedArgs(args), null);
    }

    /// <summary>The command line as a recording keeps it: without the recording's own options.</summary>
    private static string[] RecordedArgs(string[] args)
    {
        var kept = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string name = a.Split('=')[0];
            if (Array.IndexOf(RunRecording.OwnOptions, name) >= 0)
            {
                if (!a.Contains('=')) i++;
                continue;
            }
            kept.Add(a);
        }
        return kept.ToArray();
    }

    private static int StartReplay(LaunchOptions options, string file, Task<ContentRead> shippedContent)
    {
        RunReplay replay;
        try
        {
            replay = RunReplay.Read(file);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"plod: bad --replay file: {e.Message}");
            return CommandLine.UsageError;
        }
        var recorded = CommandLine.Parse(replay.Args);
        if (recorded.Options is null)
        {
            Console.Error.WriteLine($"plod: bad --replay file: its command line does not parse: {recorded.Error}");
            return CommandLine.UsageError;
        }
        // The replayed run's own progress goes to a fresh folder, never over the player's.
        string dataDir = options.DataDir ?? Path.Combine(Path.GetTempPath(), "plod-replay-" + Guid.NewGuid().ToString("N")[..8]);
        if (Directory.Exists(dataDir) && Directory.EnumerateFileSystemEntries(dataDir).Any())
        {
            Console.Error.WriteLine($"plod: --replay needs an empty or new data folder; '{dataDir}' has files in it.");
            return CommandLine.UsageError;
        }
        var original = recorded.Options;
        // Headless unless --replay was asked for without it: then the window shows the run as it went.
        var effective = original with
        {
            Headless = options.Headless || !options.Window, Screenshot = null, DataDir = dataDir, Record = null, Replay = file, Fuzz = null,
            Frames = null, Replayed = original,
        };
        return Play(effective, shippedContent, replay.Args, replay);
    }

    private static int Play(LaunchOptions options, Task<ContentRead> shippedContent, string[] recordedArgs, RunReplay? replay)
    {
        // The window takes about a fifth of a second to open, on this thread: meanwhile another one
        // checks the content and the plan and makes the data folder, the log and the store. The window
        // closes again if the launch stops on its content, plan or data folder.
        var preparing = Task.Run(() => Prepare(options, shippedContent, replay));
        using var window = options.Headless ? null : OpenWindowEarly(options);
        using var prepared = preparing.GetAwaiter().GetResult();
        if (prepared.Exit is { } stopped) return stopped;

        var (contentDir, content, adsSettings) = (prepared.Read.Dir!, prepared.Read.Content!, prepared.Read.Ads!);
        var (faults, dataDir, logs, store) = (prepared.Faults, prepared.DataDir!, prepared.Logs!, prepared.Store!);
        var log = logs.CreateLogger("Launcher");
        var device = new DeviceFacts();
        if (options.Offline) device.NetworkOverride = false;
        if (options.RamMb is { } ram) device.InstalledMemoryOverride = ram;
        if (options.FreeRamMb is { } free) device.AvailableMemoryOverride = free;

        // Disposed before what was prepared: the session (every object, kept ones included, destroyed
        // with its hooks) before the store closes.
        using var session = GameSession.Open(new GameSessionOptions
        {
            ContentDir = contentDir,
            Store = store,
            DataDir = dataDir,
            Device = device,
            Seed = options.Seed,
            Logs = logs,
            WindowAudio = options.Headless ? null : RaylibAudioBackend.CreateOrSilent(logs.CreateLogger("Audio")),
            AdsCloseThemselves = (options.Replayed ?? options) is { } o && (o.Headless || o.Autoplay is not null || o.Show is not null),
            AdFaults = faults,
        });
        // A screenshot shows the game's own look: on a fresh data folder it keeps High rather than let a
        // busy machine's first frames pick Low for it.
        if (options.Screenshot is not null && !PrefsManager.HasGraphicsQuality) PrefsManager.GraphicsQuality = (int)GraphicsQuality.High;
        int first = RegisterScenes(session, options, content, adsSettings);
        session.Runtime.AddSystem(FrameStage.Render, new FirstFrameLog(log));

        // Every run is written down; a run that ends well drops its file unless --record asked to keep it.
        string recordPath = options.Record ?? Path.Combine(dataDir, "logs", "last-run.replay");
        int hookErrors = 0;
        session.Runtime.Error += (_, _) => hookErrors++;
        RunRecorder? recorder = null;
        if (replay is null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(recordPath))!);
                recorder = new RunRecorder(recordPath, recordedArgs, dataDir, session.Runtime);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (options.Record is not null)
                {
                    Console.Error.WriteLine($"plod: cannot write --record '{recordPath}': {e.Message}");
                    return CommandLine.UsageError;
                }
                log.LogWarning("Cannot write the run's recording {Path}: {Error}", recordPath, e.Message);
            }
        }
        int code;
        try
        {
            code = options.Headless ? RunHeadless(session.Runtime, options, first, log, recorder, replay) : RunWindowed(window, session.Runtime, options, first, recorder, replay);
        }
        finally
        {
            recorder?.Dispose();
        }
        if (recorder is not null && options.Record is null)
        {
            if (code == Ok && hookErrors == 0) TryDelete(recordPath);
            else
            {
                string kept = Path.Combine(dataDir, "logs", "failed-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture) + ".replay");
                try { File.Move(recordPath, kept, overwrite: true); } catch (IOException) { kept = recordPath; }
                Console.Error.WriteLine($"plod: {(code == Ok ? hookErrors + " exception(s) in game hooks" : "the run failed")}; play it again with: plod --replay {kept}");
            }
        }
        return code;
    }

    /// <summary>Fills the build list and returns the index to open first (the scene name was checked with the options).</summary>
    private static int RegisterScenes(GameSession session, LaunchOptions options, GameContent content, AdsSetting adsSettings)
    {
        switch (options.Scene)
        {
            case null or "" or "game":
                session.RegisterGameScenes(content, adsSettings);
                return GameScenes.Splash;
            case "sandbox":
                return session.Runtime.Scenes.Add(SandboxScene.Definition);
            default:
                throw new ArgumentOutOfRangeException(nameof(options), options.Scene, "unknown scene");
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>What a launch makes before its session, in this order: the content and the ad-fault plan
    /// checked (a bad one stops the launch before anything of the player's is created or opened), the
    /// data folder, its log and its store.</summary>
    private sealed class Prepared : IDisposable
    {
        /// <summary>Set when the launch stops here; its line is already printed.</summary>
        public int? Exit { get; init; }
        public ContentRead Read { get; init; } = null!;
        public AdFaultPlan? Faults { get; init; }
        public string? DataDir { get; init; }
        public ILoggerFactory? Logs { get; init; }
        public Serilog.Core.Logger? Serilog { get; init; }
        public SqlitePreferenceStore? Store { get; init; }

        public void Dispose()
        {
            Store?.Dispose();
            Logs?.Dispose();
            Serilog?.Dispose();
        }
    }

    private static Prepared Prepare(LaunchOptions options, Task<ContentRead> shippedContent, RunReplay? replay)
    {
        var read = options.ContentDir is not null ? ReadContent(options.ContentDir) : shippedContent.GetAwaiter().GetResult();
        if (read.Error is not null)
        {
            Console.Error.WriteLine($"plod: bad content: {read.Error.Message}");
            return new Prepared { Exit = CommandLine.UsageError };
        }
        AdFaultPlan? faults = null;
        if (options.AdFaults is { } planFile)
        {
            try
            {
                faults = AdFaultPlan.Read(planFile);
            }
            catch (AdFaultPlanException e)
            {
                Console.Error.WriteLine($"plod: bad --ad-faults plan: {e.Message}");
                return new Prepared { Exit = CommandLine.UsageError };
            }
        }
        string dataDir;
        try
        {
            dataDir = DataFolder.Resolve(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"plod: cannot use the data folder: {e.Message}");
            // A folder the player named is a bad option; the default one failing is a fault of the machine.
            return new Prepared { Exit = options.DataDir is null ? Failure : CommandLine.UsageError };
        }
        if (replay is not null)
            foreach (var (name, bytes) in replay.Files) File.WriteAllBytes(Path.Combine(dataDir, name), bytes);
        StartJitProfile(dataDir);

        var (logs, serilog) = Logging.Create(dataDir);
        try
        {
            logs.CreateLogger("Launcher").LogInformation("Plod starting; data folder {DataDir}, seed {Seed}", dataDir, options.Seed);
            var store = new SqlitePreferenceStore(Path.Combine(dataDir, SqlitePreferenceStore.DefaultFileName), logs.CreateLogger("Prefs"));
            return new Prepared { Read = read, Faults = faults, DataDir = dataDir, Logs = logs, Serilog = serilog, Store = store };
        }
        catch
        {
            logs.Dispose();
            serilog.Dispose();
            throw;
        }
    }

    /// <summary>The window, open; null when it cannot open here (the windowed run then says why).</summary>
    private static WindowHost? OpenWindowEarly(LaunchOptions options)
    {
        if (WindowHost.DisplayProblem() is not null) return null;
        var window = new WindowHost(new WindowOptions { Width = options.Width, Height = options.Height });
        try
        {
            window.Open();
            return window;
        }
        catch (WindowUnavailableException)
        {
            window.Dispose();
            return null;
        }
    }

    private static int RunWindowed(WindowHost? window, Runtime runtime, LaunchOptions options, int firstScene, RunRecorder? recorder, RunReplay? replay)
    {
        if (WindowHost.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine($"plod: {problem}");
            return Failure;
        }
        // The bot may play in the window too, for a player to watch.
        ScriptedPointer? botPointer = options.Autoplay is null && options.Show is null ? null : new ScriptedPointer();
        AutoplayBot? bot = options.Autoplay is null ? null : AttachBot(runtime, botPointer!, options);
        if (options.Show is { } screen && replay is null) ScreenShow.Attach(runtime, screen, botPointer!);
        var limits = replay is null ? LimitsFor(options, bot) : new RunLimits { StopWhen = () => replay.Done };
        runtime.Scenes.Load(firstScene);
        var run = new WindowOptions
        {
            PointerOverride = replay?.PointerSource ?? (recorder is null ? botPointer : recorder.Wrap(botPointer ?? (IPointerSource)new RaylibPointerSource())),
            KeyOverride = replay?.KeySource ?? recorder?.Wrap(new RaylibKeySource()),
            GamepadOverride = replay?.GamepadSource ?? recorder?.Wrap(new RaylibGamepadSource()),
            BeforeFrame = replay is null ? null : _ => replay.Advance(runtime),
            Limits = limits,
            Width = options.Width,
            Height = options.Height,
            ScreenshotPath = options.Screenshot,
            ScreenshotAtSeconds = options.ScreenshotAt,
        };
        int code;
        if (window is null) code = WindowHost.RunWindowed(runtime, run, Console.Error);
        else if (window.Run(runtime, run)) code = Ok;
        else
        {
            Console.Error.WriteLine($"Could not write the screenshot to '{options.Screenshot}'.");
            code = Failure;
        }
        return code == Ok ? BotVerdict(limits, bot, options) : code;
    }

    private static int RunHeadless(Runtime runtime, LaunchOptions options, int firstScene, ILogger log, RunRecorder? recorder, RunReplay? replay)
    {
        var host = new HeadlessHost(runtime);
        // A replayed bot watches and reports as it did, while the recorded input drives the game.
        AutoplayBot? bot = options.Autoplay is null ? null : AttachBot(runtime, replay is null ? host.Pointer : new ScriptedPointer(), options);
        if (options.Show is { } screen && replay is null) ScreenShow.Attach(runtime, screen, host.Pointer);
        var limits = LimitsFor(options, bot);
        var fuzzer = options.Fuzz is null ? null : new Fuzz.Fuzzer(host, options.Seed);
        if (recorder is not null)
        {
            runtime.Pointer.Source = recorder.Wrap(runtime.Pointer.Source);
            runtime.Keyboard.Source = recorder.Wrap(runtime.Keyboard.Source);
            runtime.Gamepad.Source = recorder.Wrap(runtime.Gamepad.Source);
        }
        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; cancel.Cancel(); };
        Console.CancelKeyPress += onCancel;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; cancel.Cancel(); });
        try
        {
            runtime.Scenes.Load(firstScene);
            long frames = replay is not null ? replay.Play(runtime, () => cancel.IsCancellationRequested)
                : fuzzer is null ? host.Run(limits, cancel.Token) : fuzzer.Run(options.Fuzz!.Value, cancel.Token);
            if (fuzzer?.Failure is { } failure)
            {
                log.LogError(failure.Exception, "Fuzz run (seed {Seed}) stopped by an exception at frame {Frame}", options.Seed, failure.Frame);
                Console.Error.WriteLine($"plod: fuzz (seed {options.Seed}): {failure.Exception.GetType().Name} at frame {failure.Frame}" +
                                        (failure.Component is null ? "" : $" in {failure.Component}") + $": {failure.Exception.Message}");
                Console.Error.WriteLine(failure.Exception.StackTrace);
                return Failure;
            }
            if (BotVerdict(limits, bot, options) != Ok) return Failure;
            log.LogInformation("Ran {Frames} frames headless ({Seconds:0.00} s of game time)", frames, runtime.Clock.Time);
            return Ok;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    private static AutoplayBot AttachBot(Runtime runtime, ScriptedPointer pointer, LaunchOptions options)
    {
        return AutoplayBot.Attach(runtime, pointer, options.Autoplay!.Value, options.Seed, options.BotSkill, Console.Out, options.ReportMemory);
    }

    /// <summary>The run stops after --frames, or once the bot has played its races; with no frame
    /// limit it gives up on a race that runs far past any level's length.</summary>
    private static RunLimits LimitsFor(LaunchOptions options, AutoplayBot? bot)
    {
        const long FramesPerRaceLimit = 60L * 60 * 10;
        if (bot is null) return new RunLimits { MaxFrames = options.Frames };
        return new RunLimits
        {
            MaxFrames = options.Frames,
            StopWhen = () => bot.Done || bot.LongestWait > StuckFlowSeconds,
            RoundsDone = () => bot.RacesDone,
            FramesPerRound = FramesPerRaceLimit,
        };
    }

    /// <summary>Longest a rewarded flow may wait for its answer, or a full-screen ad keep the game paused, in real
    /// seconds, before the bot calls the flow stuck: far beyond any ad's length and any load's latency.</summary>
    private const double StuckFlowSeconds = 120;

    /// <summary>A failure, said on stderr, when the bot gave up on a race or found an ad flow stuck; otherwise <see cref="Ok"/>.</summary>
    private static int BotVerdict(RunLimits limits, AutoplayBot? bot, LaunchOptions options)
    {
        if (bot is { LongestWait: > StuckFlowSeconds })
        {
            Console.Error.WriteLine($"plod: a rewarded flow or full-screen ad waited {bot.LongestWait:0} s without an answer (after {bot.RacesDone} races)");
            return Failure;
        }
        if (bot is null || limits.StoppedBy != RunStop.RoundLimit) return Ok;
        Console.Error.WriteLine($"plod: the bot stopped after {bot.RacesDone} of {options.Autoplay} races: no race ended within its time limit");
        return Failure;
    }

    /// <summary>The runtime notes which methods a launch compiles and, on the next launch, compiles
    /// them ahead on other cores (its multicore JIT), so the splash comes up sooner from the second
    /// launch on. The note lives in the data folder's cache/; a missing or unreadable one only costs time.</summary>
    private static void StartJitProfile(string dataDir)
    {
        try
        {
            var folder = Path.Combine(dataDir, "cache");
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private sealed record ContentRead(string? Dir, GameContent? Content, AdsSetting? Ads, Exception? Error);

    private static ContentRead ReadContent(string? explicitDir)
    {
        try
        {
            var dir = ResolveContentDir(explicitDir);
            var (content, ads) = GameSession.LoadContent(dir);
            return new ContentRead(dir, content, ads, null);
        }
        catch (ContentException e)
        {
            return new ContentRead(null, null, null, e);
        }
    }

    /// <summary>The content folder beside the program (copied at build), else above the current folder.</summary>
    private static string ResolveContentDir(string? explicitDir)
    {
        if (explicitDir is { Length: > 0 }) return Path.GetFullPath(explicitDir);
        return ContentLoader.FindContentFolder(AppContext.BaseDirectory)
               ?? ContentLoader.FindContentFolder(Environment.CurrentDirectory)
               ?? throw new ContentException(ContentLoader.GameFileName, "", "no content folder found beside the program or above the current folder", null);
    }
}

/// <summary>Logs, once, how long after the process started its first frame was drawn.</summary>
internal sealed class FirstFrameLog(ILogger log) : IFrameSystem
{
    private bool _done;

    public void Run(Runtime runtime)
    {
        if (_done) return;
        _done = true;
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        double ms = (DateTime.Now - process.StartTime).TotalMilliseconds;
        log.LogInformation("First frame {Milliseconds:0} ms after launch", ms);
    }
}
