using Plod.Engine.Core;
using Plod.Engine.UI;

namespace Plod.Engine.Rendering;

/// <summary>
/// Draws each frame at <see cref="FrameStage.Render"/>: the world through the current camera, then the
/// screen layers in order. Install once per runtime with <see cref="Install"/>; installing again only
/// swaps the backend (the window host does so when it opens and closes its window).
/// </summary>
public sealed class RenderSystem : IFrameSystem
{
    private readonly RenderFrame _frame = new();

    private RenderSystem(IRenderBackend backend)
    {
        Backend = backend;
        Particles = new ParticleSystem(this);
    }

    public IRenderBackend Backend { get; set; }

    /// <summary>How much each frame spends on looks; the game's graphics setting writes it.</summary>
    public GraphicsQuality Quality { get; set; }

    /// <summary>Milliseconds the last frame took to update and draw, before any wait for the display;
    /// the window host writes it, 0 where nothing is drawn. For choosing a quality that fits the machine.</summary>
    public float LastFrameCostMs { get; set; }

    /// <summary>The effects that only show; they run while <see cref="Backend"/> draws pictures at High quality.</summary>
    public ParticleSystem Particles { get; }

    /// <summary>The frame gathered last (storage reused every frame).</summary>
    public RenderFrame Frame => _frame;

    /// <summary>Installs the render and camera systems, or swaps the backend if already installed.</summary>
    public static RenderSystem Install(Runtime runtime, IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(backend);
        var existing = runtime.GetService<RenderSystem>();
        if (existing is not null)
        {
            existing.Backend = backend;
            return existing;
        }
        var system = new RenderSystem(backend);
        runtime.SetService(system);
        runtime.AddSystem(FrameStage.Camera, new CameraSystem());
        runtime.AddSystem(FrameStage.Render, system);
        return system;
    }

    public void Run(Runtime runtime)
    {
        var backend = Backend;
        try
        {
            _frame.Quality = Quality;
            RenderWorld.Of(runtime).Gather(_frame, backend.ScreenSize);
            var particles = Particles;
            // Dropping to Low or losing the picture drops what is in flight, so nothing resumes stale.
            if (particles.Active) particles.Update(runtime.Clock.DeltaTime);
            else if (particles.Count > 0) particles.Clear();
            particles.Gather(_frame.Particles);
            backend.DrawWorld(_frame);
            ScreenLayers.Of(runtime).DrawAll(backend.Painter);
        }
        finally
        {
            backend.EndFrame();
        }
    }
}

/// <summary>Moves follow cameras at <see cref="FrameStage.Camera"/>, after everything they follow has moved.</summary>
public sealed class CameraSystem : IFrameSystem
{
    public void Run(Runtime runtime) => RenderWorld.Of(runtime).UpdateCameras(runtime.Clock.DeltaTime);
}
