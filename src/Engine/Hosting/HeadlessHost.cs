using Plod.Engine.Core;
using Plod.Engine.Input;

namespace Plod.Engine.Hosting;

/// <summary>
/// Runs a runtime without a window: a fixed frame time (1/60 s unless told otherwise), a scripted
/// pointer, no drawing and no sound, as fast as the CPU allows. Game time and real time both follow
/// the fixed frame time, so a run with a given seed and input is the same run every time. Tests,
/// benchmarks, the autoplay bot and `plod --headless` all drive the game through this.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(Runtime runtime, float frameTime = DefaultFrameTime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!(frameTime > 0f)) throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "Frame time must be positive.");
        Runtime = runtime;
        FrameTime = frameTime;
        if (runtime.Pointer.Source is ScriptedPointer sp) Pointer = sp;
        else
        {
            Pointer = new ScriptedPointer();
            runtime.Pointer.Source = Pointer;
        }
    }

    public Runtime Runtime { get; }
    public float FrameTime { get; }

    /// <summary>The pointer the host feeds to the runtime; press, move and release it between frames.</summary>
    public ScriptedPointer Pointer { get; }

    public void Frame() => Runtime.Frame(FrameTime);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of host time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        RunFrames(frames);
    }

    /// <summary>Runs frames until the condition holds (checked after each frame); false if it did not
    /// within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Runtime.Frame(FrameTime);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Runs until cancelled or <paramref name="limits"/> stop it; returns the frames run.</summary>
    public long Run(RunLimits limits, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(limits);
        long n = 0;
        while (!cancel.IsCancellationRequested && !limits.Reached(n))
        {
            Runtime.Frame(FrameTime);
            n++;
        }
        return n;
    }

    /// <summary>A tap: press at (x, y) for one frame, release on the next.</summary>
    public void Tap(float x, float y)
    {
        Pointer.Press(x, y);
        Frame();
        Pointer.Release();
        Frame();
    }
}
