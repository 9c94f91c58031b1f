/*
 * Gives each rendering test its own runtime, render system and null backend, so tests share no
 * state. The constructor loads the scene at once; tests then add objects with the helpers, call
 * Frames, and look at Backend or System.Frame. Disposing it disposes the runtime.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;

namespace Plod.Engine.Tests.Rendering;

/// <summary>A headless runtime with the render systems on the null backend and one scene built by
/// the test; frames are a fixed 1/60 s.</summary>
internal sealed class RenderFixture : IDisposable
{
    public const float Step = 1f / 60f;

    public RenderFixture(Action<Scene>? build = null)
    {
        Runtime = new Runtime();
        Backend = new NullRenderBackend(new Vector2(1080, 1920));
        System = RenderSystem.Install(Runtime, Backend);
        // The callback runs on each load of scene 0, so a test that reloads gets its objects built
        // again. Without a callback the scene starts empty.
        Runtime.Scenes.Add(new SceneDefinition("test", s => build?.Invoke(s)));
        Runtime.Scenes.Load(0);
    }

    public Runtime Runtime { get; }
    public NullRenderBackend Backend { get; }
    public RenderSystem System { get; }
    public RenderWorld World => RenderWorld.Of(Runtime);

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(Step);
    }

    public SceneObject Object(string name, Vector3 position = default, Transform? parent = null, bool active = true)
    {
        // The parent is given at creation, and the position is set after that through Position,
        // not LocalPosition.
        var o = Runtime.CreateObject(name, parent, active);
        o.Transform.Position = position;
        return o;
    }

    public MeshRenderer Box(string name, Vector3 position = default, Transform? parent = null, bool isStatic = false, bool active = true) =>
        Object(name, position, parent, active).AddComponent<MeshRenderer>(m => { m.Shape = PrimitiveShape.Box; m.IsStatic = isStatic; });

    public Camera Camera(string name, Vector3 position = default, bool active = true, Action<Camera>? init = null) =>
        Object(name, position, active: active).AddComponent(init);

    public void Dispose() => Runtime.Dispose();
}
