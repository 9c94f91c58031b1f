/*
 * Turns the argument array into one of three outcomes for the launcher: a checked set of options,
 * a one-line error, or a help or version request to invoke. Parse declares the options, lets
 * System.CommandLine read the arguments, copies the values into the record and then tests them in
 * a fixed order, where the first failed test supplies the message. Some tests look at the disk,
 * but none of them creates or changes anything there. The launcher also sends a recording's stored
 * arguments through Parse, so a replayed run has to pass the same tests on the machine that
 * replays it.
 */
using System.CommandLine;

namespace Plod.App;

/// <summary>What the player or a script asked for on the command line.</summary>
internal sealed record LaunchOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null means no frame limit, while 0 is an accepted limit; the two must stay distinct.
    /// </summary>
    public long? Frames { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// Parse assigns this from the option's own default factory, so the value here counts only for
    /// a record built some other way. Keep the two equal; the same goes for the width, height,
    /// screenshot time and bot skill.
    /// </summary>
    public int Seed { get; init; } = 1;
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string? Screenshot { get; init; }
    public float ScreenshotAt { get; init; } = 2f;
    /// <summary>
    /// Null, empty and "game" open the same scenes. The launcher switches on this text and throws
    /// on a name it has no case for, so a new entry in SceneNames needs a case there too.
    /// </summary>
    public string? Scene { get; init; }
    public bool Offline { get; init; }
    public string? ContentDir { get; init; }
    /// <summary>
    /// Null leaves the device's own reading in place, since the launcher sets its memory override
    /// only when there is a value.
    /// </summary>
    public int? RamMb { get; init; }
    public int? FreeRamMb { get; init; }
    public int? Autoplay { get; init; }
    public float BotSkill { get; init; } = 1f;
    public string? Show { get; init; }
    public string? AdFaults { get; init; }
    public long? Fuzz { get; init; }
    public bool ReportMemory { get; init; }
    /// <summary>
    /// Null does not turn recording off: the launcher then records under the data folder's logs and
    /// deletes that file when the run ends well.
    /// </summary>
    public string? Record { get; init; }
    public string? Replay { get; init; }
    public bool Window { get; init; }

    /// <summary>What the original run was started as, when this one replays it (its ads closed as those did).</summary>
    public LaunchOptions? Replayed { get; init; }
}

/// <summary>The command line of `plod`. Unknown options and bad values are one line on stderr and
/// exit code 2.</summary>
internal static class CommandLine
{
    internal const int UsageError = 2;

    /// <summary>The scenes <c>--scene</c> can open; empty or "game" is the game.</summary>
    internal static readonly string[] SceneNames = { "game", "sandbox" };

    /// <summary>
    /// Parse sets exactly one of the three properties. The launcher tests Error, then
    /// Informational, and then uses Options without a null check, so a further kind of outcome
    /// needs its own test there.
    /// </summary>
    internal sealed class Parsed
    {
        public LaunchOptions? Options { get; init; }
        public string? Error { get; init; }

        /// <summary>Set when the command line asked for help or the version instead of a run.</summary>
        public ParseResult? Informational { get; init; }
    }

    internal static Parsed Parse(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound, at a fixed 1/60 s frame time, as fast as the CPU allows." };
        // The value type is not nullable, so a missing option and a given 0 read alike through
        // GetValue; the copy into the record tells them apart with GetResult. The memory, autoplay
        // and fuzz options work the same way.
        var frames = new Option<long>("--frames") { Description = "Run this many frames, then exit 0.", HelpName = "N" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for progress, logs and analytics (default: $XDG_DATA_HOME/plod).", HelpName = "DIR" };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random numbers.", DefaultValueFactory = _ => 1, HelpName = "N" };
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 540 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 960 };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window to FILE and exit.", HelpName = "FILE" };
        var at = new Option<float>("--at") { Description = "Seconds into the run at which --screenshot is taken.", DefaultValueFactory = _ => 2f, HelpName = "SECONDS" };
        var scene = new Option<string?>("--scene") { Description = "Open a named scene instead of the game (e.g. sandbox).", HelpName = "NAME" };
        var offline = new Option<bool>("--offline") { Description = "Behave as if the device had no network." };
        var ramMb = new Option<int>("--ram-mb") { Description = "Pretend the device has this much installed memory (MB); below 2 GB MAX is not started.", HelpName = "N" };
        var freeRamMb = new Option<int>("--free-ram-mb") { Description = "Pretend this much memory (MB) is free; below 150 no interstitial, rewarded or app-open ad plays.", HelpName = "N" };
        var autoplay = new Option<int>("--autoplay") { Description = "Let the bot play N races through the pointer, printing one JSON line per race.", HelpName = "N" };
        var botSkill = new Option<float>("--bot-skill") { Description = "How well the bot sees hazards coming, 0 to 1 (default 1: it sees them all; lower misjudges some).", DefaultValueFactory = _ => 1f, HelpName = "0..1" };
        // The help text is joined from the same array that the check on the value searches, so a
        // new screen name shows up in both.
        var show = new Option<string?>("--show") { Description = "Take the game to a screen for a screenshot: " + string.Join(", ", ScreenShow.Names) + " (plays as a player would; use a scratch --data-dir).", HelpName = "SCREEN" };
        var adFaults = new Option<string?>("--ad-faults") { Description = "Let the ad networks, consent, remote configuration and network misbehave as the JSON plan in FILE says (docs/ad-faults.md).", HelpName = "FILE" };
        var fuzz = new Option<long>("--fuzz") { Description = "Drive random taps, presses, holds, drags and keys over every screen for N frames headless (seeded by --seed); exit 1 with the frame and stack on any exception.", HelpName = "N" };
        var reportMemory = new Option<bool>("--report-memory") { Description = "With --autoplay: add the managed heap after a full collection (MB) to each race's line." };
        var record = new Option<string?>("--record") { Description = "Write the run (options, starting data, every input by frame) to FILE, for --replay.", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Play a run written by --record again, headless, frame for frame, into a fresh data folder.", HelpName = "FILE" };
        var window = new Option<bool>("--window") { Description = "With --replay: show the replayed run in the window (default: headless)." };
        var contentDir = new Option<string?>("--content") { Description = "Load levels and tuning from this folder instead of the shipped content.", HelpName = "DIR" };

        // An option declared above but left out of this list is unknown to the parser, and using
        // it on the command line is reported as an error.
        var root = new RootCommand("Plod: a 3D walking race with ragdoll falls.")
        {
            headless, frames, dataDir, seed, width, height, screenshot, at, scene, offline, contentDir, ramMb, freeRamMb, autoplay, botSkill, show, adFaults, fuzz, reportMemory, record, replay, window,
        };
        // Parse never invokes this action. It marks an ordinary run: help and version bring
        // actions of their own, so an action other than this one means the user asked for
        // information.
        root.SetAction(_ => 0);

        var result = root.Parse(args);
        // Only the first error is passed on, which keeps the report to one line. Leaving here also
        // means no value is read from an argument that failed to convert.
        if (result.Errors.Count > 0) return new Parsed { Error = Plain(result.Errors[0].Message) };
        if (result.Action is not null && result.Action != root.Action) return new Parsed { Informational = result };

        // GetResult is null when an option was not given. So "--frames 0" yields 0 and no --frames
        // yields null, where GetValue alone would yield 0 for both.
        var o = new LaunchOptions
        {
            Headless = result.GetValue(headless),
            Frames = result.GetResult(frames) is null ? null : result.GetValue(frames),
            DataDir = result.GetValue(dataDir),
            Seed = result.GetValue(seed),
            Width = result.GetValue(width),
            Height = result.GetValue(height),
            Screenshot = result.GetValue(screenshot),
            ScreenshotAt = result.GetValue(at),
            Scene = result.GetValue(scene),
            Offline = result.GetValue(offline),
            ContentDir = result.GetValue(contentDir),
            RamMb = result.GetResult(ramMb) is null ? null : result.GetValue(ramMb),
            FreeRamMb = result.GetResult(freeRamMb) is null ? null : result.GetValue(freeRamMb),
            Autoplay = result.GetResult(autoplay) is null ? null : result.GetValue(autoplay),
            BotSkill = result.GetValue(botSkill),
            Show = result.GetValue(show),
            AdFaults = result.GetValue(adFaults),
            Fuzz = result.GetResult(fuzz) is null ? null : result.GetValue(fuzz),
            ReportMemory = result.GetValue(reportMemory),
            Record = result.GetValue(record),
            Replay = result.GetValue(replay),
            Window = result.GetValue(window),
        };
        // The first matching arm wins, so order matters: "--fuzz 0" without --headless is told
        // about the count, not about --headless. The empty-text arms must stay above the path
        // checks, because GetFullPath throws on an empty path. A null number matches no range arm,
        // so options that were not given pass. The negated comparisons on --at and --bot-skill
        // catch NaN, which a plain "less than 0" would let through; infinity passes "0 or more",
        // hence its separate test for --at. Free memory is compared with installed memory only
        // when both are given: 4096 against 2048 is refused, equal values pass.
        string? error = o switch
        {
            { Frames: < 0 } => "--frames must be 0 or more.",
            { Width: < 100 or > 10000 } => "--width must be between 100 and 10000 pixels.",
            { Height: < 100 or > 10000 } => "--height must be between 100 and 10000 pixels.",
            _ when !(o.ScreenshotAt >= 0f) || float.IsInfinity(o.ScreenshotAt) => "--at must be 0 or more seconds.",
            { Screenshot: not null, Headless: true } => "--screenshot needs the window; drop --headless.",
            { DataDir: "" } => "--data-dir must not be empty.",
            { ContentDir: "" } => "--content must not be empty.",
            { AdFaults: "" } => "--ad-faults must not be empty.",
            { Fuzz: <= 0 } => "--fuzz must be 1 or more frames.",
            { Fuzz: not null, Headless: false } => "--fuzz runs headless; add --headless.",
            { Fuzz: not null, Autoplay: not null } => "--fuzz and --autoplay both drive the pointer; choose one.",
            { ReportMemory: true, Autoplay: null } => "--report-memory needs --autoplay.",
            { Record: "" } => "--record must not be empty.",
            { Replay: "" } => "--replay must not be empty.",
            { Record: not null, Replay: not null } => "--record and --replay cannot be used together.",
            { Record: { } recording } when RecordingProblem(recording) is { } problem => $"--record '{recording}': {problem}.",
            { Replay: { } file } when !File.Exists(file) => $"--replay '{file}': no such file.",
            { Window: true, Replay: null } => "--window goes with --replay.",
            { Window: true, Headless: true } => "--window and --headless cannot be used together.",
            { Scene: { Length: > 0 } name } when Array.IndexOf(SceneNames, name) < 0 =>
                $"--scene: no scene named '{name}' (known: {string.Join(", ", SceneNames)}).",
            { ContentDir: { } dir } when ContentFolderProblem(dir) is { } problem => $"--content '{dir}': {problem}.",
            { RamMb: <= 0 } => "--ram-mb must be a positive number of megabytes.",
            { FreeRamMb: < 0 } => "--free-ram-mb must be 0 or more megabytes.",
            { RamMb: { } installed, FreeRamMb: { } free } when free > installed => "--free-ram-mb cannot be more than --ram-mb.",
            { Autoplay: <= 0 } => "--autoplay must be 1 or more races.",
            _ when !(o.BotSkill >= 0f && o.BotSkill <= 1f) => "--bot-skill must be between 0 and 1.",
            { Show: { } name } when Array.IndexOf(ScreenShow.Names, name) < 0 => "--show must be one of " + string.Join(", ", ScreenShow.Names) + ".",
            { Show: not null, Autoplay: not null } => "--show and --autoplay both drive the pointer; use one.",
            _ => null,
        };
        return error is null ? new Parsed { Options = o } : new Parsed { Error = error };
    }

    /// <summary>Looks without reading: the loader names a missing or bad file inside a folder that exists.</summary>
    private static string? ContentFolderProblem(string dir)
    {
        // Tested first because Directory.Exists is also false for a file, which would then be
        // reported as a missing folder. The caller puts the quoted path before this text and a
        // full stop after it, so it stays a fragment.
        if (File.Exists(dir)) return "is a file, not a folder";
        if (!Directory.Exists(dir)) return "no such folder";
        return null;
    }

    /// <summary>Looks without writing: the recording is written in a folder that must be there.</summary>
    private static string? RecordingProblem(string file)
    {
        if (Directory.Exists(file)) return "is a folder";
        // The full path is needed for a bare name: "run.replay" has an empty folder part, which
        // would fail the existence test, while its full path gives the current folder.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
        // The folder is null when the path is a root, which has no parent to test.
        if (folder is not null && !Directory.Exists(folder)) return $"no folder '{folder}' to write it in";
        return null;
    }

    // The parser names CLR types; a player wants to read what kind of value was expected.
    private static string Plain(string message) => message
        .Replace("expected type 'System.Int64'", "a whole number", StringComparison.Ordinal)
        .Replace("expected type 'System.Int32'", "a whole number", StringComparison.Ordinal)
        .Replace("expected type 'System.Single'", "a number", StringComparison.Ordinal);
}
