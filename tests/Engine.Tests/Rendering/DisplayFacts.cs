using Plod.Engine.Backends.Raylib;

namespace Plod.Engine.Tests.Rendering;

/// <summary>A test that opens a real window: reported as skipped, with the reason, where no display exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowHost.DisplayProblem() is not null)
            Skip = "No display (neither DISPLAY nor WAYLAND_DISPLAY is set): run under xvfb-run to open the window.";
    }
}

/// <summary>A test of what happens without a display: reported as skipped where one exists.</summary>
public sealed class NoDisplayFactAttribute : FactAttribute
{
    public NoDisplayFactAttribute()
    {
        if (WindowHost.DisplayProblem() is null)
            Skip = "A display is here (DISPLAY or WAYLAND_DISPLAY is set, or the platform needs none); run without one to check the refusal.";
    }
}
