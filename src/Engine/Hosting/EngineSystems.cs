using Plod.Engine.Animation;
using Plod.Engine.Audio;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Engine.Prefs;
using Plod.Engine.Rendering;

namespace Plod.Engine.Hosting;

/// <summary>Installs the engine's systems into a runtime in one place, so every host runs the same set.</summary>
public static class EngineSystems
{
    /// <summary>Physics, animation, audio on <paramref name="audio"/> (silent when null) and, when
    /// given, drawing on <paramref name="render"/> (the window host installs its own).</summary>
    public static void Install(Runtime runtime, IAudioBackend? audio = null, IRenderBackend? render = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        PhysicsWorld.Install(runtime);
        AnimationSystem.Install(runtime);
        AudioSystem.Install(runtime, audio ?? new SilentAudioBackend());
        if (render is not null) RenderSystem.Install(runtime, render);
        UnsavedPrefsRetry.Install(runtime);
    }

    /// <summary>Everything a headless run needs: silent audio and the null renderer, drawing at the
    /// device's screen size, which is also what hit tests measure against.</summary>
    public static void InstallHeadless(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Install(runtime, new SilentAudioBackend(), new NullRenderBackend(runtime.Device.ScreenSize));
    }
}
