using System.Diagnostics;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Input;
using Plod.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Backends.Raylib;

/// <summary>How the window opens and when the run stops by itself.</summary>
public sealed class WindowOptions
{
    /// <summary>Window size in pixels; portrait like a phone unless set.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Plod";
    public int TargetFps { get; init; } = 60;

    /// <summary>Start in borderless fullscreen (F11 toggles it either way).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>4× multisampling: smoother edges, noticeably slower on software GL.</summary>
    public bool Antialias { get; init; }

    /// <summary>Let Escape close the window (off: a stray key press should not end a race).</summary>
    public bool EscapeCloses { get; init; }

    /// <summary>Save a PNG of the window here once <see cref="ScreenshotAtSeconds"/> of run time have
    /// passed, then stop. Folders are created as needed.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Real seconds of run time (the runtime's clock) at which the screenshot is taken.</summary>
    public double ScreenshotAtSeconds { get; init; } = 1.0;

    /// <summary>When the run stops by itself, as a headless run would; none: when the window closes.</summary>
    public RunLimits Limits { get; init; } = new();

    /// <summary>Drives the pointer instead of the mouse (the autoplay bot playing for a watcher, a recorder
    /// around the mouse).</summary>
    public IPointerSource? PointerOverride { get; init; }

    /// <summary>Reads the keys instead of the keyboard (a recorder around the keyboard).</summary>
    public IKeySource? KeyOverride { get; init; }

    /// <summary>Reads the gamepad instead of the first pad (a recorder around it, a replay).</summary>
    public IGamepadSource? GamepadOverride { get; init; }

    /// <summary>Called before each frame with the wall-clock frame time; returns the frame time to run
    /// (a replay gives the recorded one and sets the device as it was). None: the wall clock's.</summary>
    public Func<float, float>? BeforeFrame { get; init; }

    /// <summary>raylib's own log lines at this level and above.</summary>
    public TraceLogLevel LogLevel { get; init; } = TraceLogLevel.Warning;
}

/// <summary>Why no window could be opened.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message) : base(message) { }
}

/// <summary>
/// The windowed host: opens a resizable raylib window, feeds the runtime one frame per drawn frame
/// with the wall-clock frame time, draws through <see cref="RaylibRenderBackend"/> and reads the
/// pointer from the mouse or first touch and the keys from the keyboard. Minimising the window pauses the application and restoring
/// it resumes; losing focus does nothing. Closing the window ends <see cref="Run"/>; the caller then
/// disposes the runtime. Not thread-safe: everything happens on the calling (main) thread.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly WindowOptions _options;
    private RaylibRenderBackend? _backend;
    private bool _open;

    public WindowHost(WindowOptions? options = null) => _options = options ?? new WindowOptions();

    /// <summary>Frames run by the last <see cref="Run"/>.</summary>
    public long FramesRun { get; private set; }

    /// <summary>The file written by the screenshot option, once written.</summary>
    public string? ScreenshotWritten { get; private set; }

    /// <summary>
    /// Opens a window, runs <paramref name="runtime"/> in it until the window is closed (or the
    /// screenshot or frame limit stops it), and closes it. Returns the process exit code: 0, or 1 with
    /// one line on <paramref name="errors"/> when no window can be opened or the screenshot fails.
    /// The caller keeps and disposes the runtime.
    /// </summary>
    public static int RunWindowed(Runtime runtime, WindowOptions? options = null, TextWriter? errors = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        errors ??= Console.Error;
        using var host = new WindowHost(options);
        try
        {
            host.Open();
        }
        catch (WindowUnavailableException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
        if (host.Run(runtime)) return 0;
        errors.WriteLine($"Could not write the screenshot to '{host._options.ScreenshotPath}'.");
        return 1;
    }

    /// <summary>Null when a window can be opened here; otherwise why not. raylib ends the process
    /// outright when asked for a window without a display, so this is checked first.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "No display found (neither DISPLAY nor WAYLAND_DISPLAY is set); run with --headless to play without a window.";
    }

    /// <summary>Opens the window; throws <see cref="WindowUnavailableException"/> when it cannot.</summary>
    public void Open()
    {
        if (_open) return;
        if (DisplayProblem() is { } problem) throw new WindowUnavailableException(problem);
        if (_options.Width <= 0 || _options.Height <= 0)
            throw new WindowUnavailableException($"Window size {_options.Width}x{_options.Height} is not usable; width and height must be positive.");

        RL.SetTraceLogLevel(_options.LogLevel);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!RL.IsWindowReady())
            throw new WindowUnavailableException("The window could not be opened (no usable display or OpenGL 3.3); run with --headless to play without a window.");
        _open = true;
        RL.SetExitKey(_options.EscapeCloses ? KeyboardKey.Escape : KeyboardKey.Null);
        RL.SetWindowMinSize(320, 400);
        // The host paces frames itself (see WaitOutFrame), polling input while it waits.
        RL.SetTargetFPS(0);
        if (_options.Fullscreen) ToggleFullscreen();
        try
        {
            _backend = new RaylibRenderBackend();
        }
        catch (InvalidOperationException e)
        {
            Close();
            throw new WindowUnavailableException(e.Message + " Run with --headless to play without a window.");
        }
    }

    /// <summary>Runs frames until the window closes or a stop option fires. Returns false when the
    /// screenshot could not be written. The run's options (limits, input overrides, frame hook,
    /// screenshot) come from <paramref name="run"/> when given, else from the options the window was
    /// made with: a window opened before its runtime existed gets them here.</summary>
    public bool Run(Runtime runtime, WindowOptions? run = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var o = run ?? _options;
        if (!_open || _backend is null) throw new InvalidOperationException("Open the window first.");

        var render = RenderSystem.Install(runtime, _backend);
        var previousPointer = runtime.Pointer.Source;
        var previousKeys = runtime.Keyboard.Source;
        var previousPad = runtime.Gamepad.Source;
        runtime.Pointer.Source = o.PointerOverride ?? new RaylibPointerSource();
        var windowPointer = runtime.Pointer.Source as ISampledPointerSource;
        runtime.Keyboard.Source = o.KeyOverride ?? new RaylibKeySource();
        runtime.Gamepad.Source = o.GamepadOverride ?? new RaylibGamepadSource();
        var pause = new MinimisePause();
        bool handCursor = false;
        bool ok = true;
        FramesRun = 0;
        try
        {
            bool toggle = false;
            while (!RL.WindowShouldClose() && !o.Limits.Reached(FramesRun))
            {
                long frameStart = Stopwatch.GetTimestamp();
                if (toggle || RL.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
                var size = _backend.Measure();
                if (runtime.Device is DeviceFacts facts) facts.ScreenSize = size;
                pause.Update(RL.IsWindowMinimized(), runtime);

                RL.BeginDrawing();
                bool shot;
                try
                {
                    float dt = RL.GetFrameTime();
                    runtime.Frame(o.BeforeFrame is { } before ? before(dt) : dt);
                    FramesRun++;
                    shot = o.ScreenshotPath is not null && runtime.Clock.RealTime >= o.ScreenshotAtSeconds;
                    // Read back before the buffers swap: afterwards the back buffer is undefined.
                    if (shot) ok = SaveScreen(o.ScreenshotPath!);
                }
                finally
                {
                    RL.EndDrawing();
                }
                // The work of the frame, up to the finished picture, before any wait: what a graphics
                // setting chosen by the game must fit into.
                render.LastFrameCostMs = (float)Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                // A hand over what can be clicked, as desktop programs do.
                bool overButton = Plod.Engine.UI.UiInput.Of(runtime).Hovered is not null;
                if (overButton != handCursor)
                {
                    handCursor = overButton;
                    RL.SetMouseCursor(overButton ? MouseCursor.PointingHand : MouseCursor.Default);
                }
                if (shot) break;
                toggle = WaitOutFrame(frameStart, windowPointer);
            }
        }
        finally
        {
            // The window's resources go when it closes; later frames (if any) draw nowhere.
            render.Backend = new NullRenderBackend(_backend.ScreenSize);
            runtime.Pointer.Source = previousPointer;
            runtime.Keyboard.Source = previousKeys;
            runtime.Gamepad.Source = previousPad;
            pause.Release(runtime);
        }
        return ok;
    }

    private System.Numerics.Vector2 _windowedAt;
    private int _windowedWidth, _windowedHeight;

    /// <summary>Borderless fullscreen and back. The window's place and size are kept by hand: some
    /// window managers hand back a window of the monitor's size at its corner.</summary>
    private void ToggleFullscreen()
    {
        if (!RL.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            _windowedAt = RL.GetWindowPosition();
            _windowedWidth = RL.GetScreenWidth();
            _windowedHeight = RL.GetScreenHeight();
            RL.ToggleBorderlessWindowed();
            return;
        }
        RL.ToggleBorderlessWindowed();
        if (_windowedWidth > 0 && _windowedHeight > 0)
        {
            RL.SetWindowSize(_windowedWidth, _windowedHeight);
            RL.SetWindowPosition((int)_windowedAt.X, (int)_windowedAt.Y);
        }
    }

    /// <summary>Sleeps out the rest of the frame in slices of about a millisecond, polling input after
    /// each, so a click shorter than a frame is still seen by the pointer. Each poll forgets the last one's
    /// key edges, so the full-screen key's press is latched here too; returns it.</summary>
    private bool WaitOutFrame(long frameStart, ISampledPointerSource? pointer)
    {
        double frame = 1.0 / Math.Max(1, _options.TargetFps);
        bool toggle = false;
        while (Stopwatch.GetElapsedTime(frameStart).TotalSeconds < frame - 0.0005)
        {
            Thread.Sleep(1);
            RL.PollInputEvents();
            pointer?.Sample();
            toggle |= RL.IsKeyPressed(KeyboardKey.F11);
        }
        return toggle;
    }

    private bool SaveScreen(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        // What was drawn through raylib's batch is still queued until the buffers swap.
        Rlgl.DrawRenderBatchActive();
        // TakeScreenshot keeps only the file name and writes next to the program: export the image ourselves.
        var image = RL.LoadImageFromScreen();
        try
        {
            bool written = RL.ExportImage(image, full);
            if (written) ScreenshotWritten = full;
            return written;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private void Close()
    {
        _backend?.Dispose();
        _backend = null;
        if (_open) RL.CloseWindow();
        _open = false;
    }

    public void Dispose() => Close();
}

/// <summary>
/// Minimising is the desktop's "app went to the background": it pauses the application, and
/// restoring resumes it. Only a pause this made is undone, so a pause already in force (a
/// full-screen ad) is left to whoever made it.
/// </summary>
internal sealed class MinimisePause
{
    public bool PausedByHost { get; private set; }

    public void Update(bool minimised, Runtime runtime)
    {
        if (minimised)
        {
            if (PausedByHost || runtime.IsPaused) return;
            runtime.SetPaused(true);
            PausedByHost = true;
        }
        else if (PausedByHost)
        {
            PausedByHost = false;
            runtime.SetPaused(false);
        }
    }

    /// <summary>The host is going away: undo its own pause.</summary>
    public void Release(Runtime runtime) => Update(false, runtime);
}
