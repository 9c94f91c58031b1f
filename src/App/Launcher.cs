using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Prefs;
using Monetization;
using Monetization.AdsManagement;
using Plod.Game.Content;
using Plod.Services.Analytics;
using Plod.Game.Scenes;

namespace Plod.App;

/// <summary>Parses the command line, opens the player's data, builds the runtime and hands it to a host.</summary>
internal static class Launcher
{
    internal const int Ok = 0;
    internal const int Failure = 1;
    private const string AdsSettingsFile = "ads-settings.json";
    private const string RemoteConfigFile = "remote-config.json";

    internal static int Run(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Error is not null)
        {
            Console.Error.WriteLine($"plod: {parsed.Error} (see plod --help)");
            return CommandLine.UsageError;
        }
        if (parsed.Informational is not null) return parsed.Informational.Invoke();
        return Play(parsed.Options!);
    }

    private static int Play(LaunchOptions options)
    {
        string dataDir;
        try
        {
            dataDir = ResolveDataDir(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"plod: cannot use the data folder: {e.Message}");
            return Failure;
        }

        // Content first: a bad file stops the launch before anything of the player's is opened.
        GameContent content;
        AdsSetting adsSettings;
        string contentDir;
        try
        {
            contentDir = ResolveContentDir(options.ContentDir);
            content = ContentLoader.Load(contentDir);
            adsSettings = AdsSetting.Load(Path.Combine(contentDir, AdsSettingsFile));
        }
        catch (Exception e) when (e is ContentException or KitContentException)
        {
            Console.Error.WriteLine($"plod: bad content: {e.Message}");
            return Failure;
        }

        var (logs, serilog) = Logging.Create(dataDir);
        using (serilog)
        using (logs)
        {
            var log = logs.CreateLogger("Launcher");
            log.LogInformation("Plod starting; data folder {DataDir}, seed {Seed}", dataDir, options.Seed);
            var device = new DeviceFacts();
            if (options.Offline) device.NetworkOverride = false;

            using var store = new MemoryPreferenceStoreHandle();
            var runtime = new Runtime(new RuntimeOptions { Seed = options.Seed, Prefs = store.Store, Device = device, Logs = logs });
            try
            {
                // The stand-ins for the device and vendor SDKs are wired here and nowhere else.
                KitStandIns.Wire(runtime, dataDir, Path.Combine(contentDir, RemoteConfigFile));
                GameScenes.Register(runtime, content, adsSettings);
                if (!options.Headless) log.LogWarning("No window host yet; running headless.");
                return RunHeadless(runtime, options, log);
            }
            finally
            {
                // Every object, kept ones included, is destroyed before the store closes.
                runtime.Dispose();
                KitServices.Clear();
            }
        }
    }

    private static int RunHeadless(Runtime runtime, LaunchOptions options, ILogger log)
    {
        var host = new HeadlessHost(runtime);
        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; cancel.Cancel(); };
        Console.CancelKeyPress += onCancel;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; cancel.Cancel(); });
        try
        {
            runtime.Scenes.Load(GameScenes.Splash);
            long frames = host.Run(options.Frames, cancel.Token);
            log.LogInformation("Ran {Frames} frames headless ({Seconds:0.00} s of game time)", frames, runtime.Clock.Time);
            return Ok;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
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

    /// <summary>--data-dir, else $XDG_DATA_HOME/plod, else ~/.local/share/plod; created if missing.</summary>
    private static string ResolveDataDir(string? explicitDir)
    {
        string dir = explicitDir is { Length: > 0 }
            ? Path.GetFullPath(explicitDir)
            : Path.Combine(Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"), "plod");
        Directory.CreateDirectory(dir);
        return dir;
    }

    private sealed class MemoryPreferenceStoreHandle : IDisposable
    {
        public IPreferenceStore Store { get; } = new MemoryPreferenceStore();
        public void Dispose() { }
    }
}
