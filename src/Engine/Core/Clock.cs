namespace Plod.Engine.Core;

/// <summary>
/// The one clock of a run. All figures are seconds. Game (scaled) time follows <see cref="TimeScale"/>;
/// real (unscaled) time does not. The host feeds each frame's raw delta: the wall clock in a window,
/// a fixed frame time headless, so a headless run never depends on the wall clock.
/// </summary>
public sealed class Clock
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Longest frame the game ever sees, as phone engines cap it: a stall never skips a
    /// timer's window, it only slows the game down.</summary>
    public const float MaxDelta = 1f / 3f;

    private float _timeScale = 1f;
    private float _frameDelta;
    private float _frameUnscaled;

    /// <summary>Game seconds of this frame (the fixed step while physics hooks run).</summary>
    public float DeltaTime => InPhysicsStep ? FixedStep : _frameDelta;

    /// <summary>Real seconds of this frame, capped like <see cref="DeltaTime"/>.</summary>
    public float UnscaledDeltaTime => _frameUnscaled;

    /// <summary>Multiplier from real to game time; 0 pauses game time (real-time waits go on).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Game seconds since the run started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the run started; goes on while the application is paused.</summary>
    public double RealTime { get; private set; }

    /// <summary>Game seconds since the current scene finished loading.</summary>
    public double TimeSinceSceneLoad => Time - SceneLoadedAt;

    internal double SceneLoadedAt { get; set; }

    /// <summary>Frames run so far (paused frames do not count).</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>True while physics hooks and the physics step run.</summary>
    public bool InPhysicsStep { get; internal set; }

    internal double Accumulator;

    /// <summary>Starts a frame of <paramref name="rawDelta"/> real seconds.</summary>
    internal void BeginFrame(float rawDelta)
    {
        float raw = Usable(rawDelta);
        _frameUnscaled = raw;
        _frameDelta = raw * _timeScale;
        RealTime += raw;
        Time += _frameDelta;
        Accumulator += _frameDelta;
        FrameCount++;
    }

    // A host's delta that is not a number or negative counts as none; a long stall as MaxDelta.
    private static float Usable(float rawDelta) => Math.Clamp(float.IsFinite(rawDelta) ? rawDelta : 0f, 0f, MaxDelta);

    /// <summary>A frame in which the application is paused: only real time moves.</summary>
    internal void PausedFrame(float rawDelta)
    {
        float raw = Usable(rawDelta);
        _frameUnscaled = raw;
        _frameDelta = 0f;
        RealTime += raw;
    }

    internal void CountPhysicsStep() => PhysicsStepCount++;
}
