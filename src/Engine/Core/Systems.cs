namespace Plod.Engine.Core;

/// <summary>Where in a frame an engine system runs; see <see cref="Runtime.Frame"/>.</summary>
public enum FrameStage
{
    /// <summary>After routines and tweens: clip players sample their clips.</summary>
    Animation,
    /// <summary>Pose drivers read state machines and pose bodies.</summary>
    Pose,
    /// <summary>Cameras follow their targets.</summary>
    Camera,
    /// <summary>Drawing: 3D, then UI, then overlays.</summary>
    Render,
}

/// <summary>An engine service stepped by the loop at one <see cref="FrameStage"/>.</summary>
public interface IFrameSystem
{
    void Run(Runtime runtime);
}

/// <summary>A service that keeps running while the application is paused (full-screen overlays,
/// their input and drawing).</summary>
public interface IPausedFrameSystem
{
    void RunPaused(Runtime runtime);
}

/// <summary>The physics world as the loop sees it: one fixed step, then its events.</summary>
public interface IPhysicsSimulation
{
    /// <summary>Advances the simulation by <paramref name="step"/> game seconds.</summary>
    void Step(float step);

    /// <summary>Raises trigger and contact hooks for what the last step saw.</summary>
    void RaiseEvents();
}
