using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Rendering;
using Plod.Engine.UI;

namespace Plod.Engine.Tests.UI;

/// <summary>A runtime with a window of a given size, one canvas and a recording painter of the same
/// size. Points are given in reference units and tapped through the scripted pointer.</summary>
internal sealed class UiRig
{
    public readonly Runtime Runtime;
    public readonly HeadlessHost Host;
    public readonly UiCanvas Canvas;
    public readonly RecordingPainter Painter;

    public UiRig(float width = 1080f, float height = 1920f)
    {
        var device = new DeviceFacts { ScreenSize = new Vector2(width, height) };
        Runtime = new Runtime(new RuntimeOptions { Device = device });
        Host = new HeadlessHost(Runtime);
        Painter = new RecordingPainter(new Vector2(width, height));
        Canvas = Runtime.CreateObject("canvas").AddComponent<UiCanvas>();
        Host.Frame();
    }

    public SceneObject Element(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        var o = Runtime.CreateObject(name, (parent ?? Canvas.Owner).Transform);
        o.AddComponent<UiRect>(r => r.Place(UiAnchor.TopLeft, center, size, UiAnchor.Center));
        return o;
    }

    public UiImage Image(string name, Vector2 center, Vector2 size, SceneObject? parent = null, Rgba? color = null) =>
        Element(name, center, size, parent).AddComponent<UiImage>(i => i.Color = color ?? Rgba.White);

    /// <summary>A button with an image, counting its clicks in <paramref name="clicks"/>.</summary>
    public UiButton Button(string name, Vector2 center, Vector2 size, List<string> clicks, SceneObject? parent = null)
    {
        var img = Image(name, center, size, parent);
        var b = img.Owner.AddComponent<UiButton>();
        b.AddListener(() => clicks.Add(name));
        return b;
    }

    public Vector2 Screen(Vector2 reference) => Canvas.Fit.ToScreen(reference);

    /// <summary>Presses as a person would: not within a just-shown button's guard time.</summary>
    public void Press(Vector2 reference)
    {
        var p = Screen(reference);
        while (UiInput.Of(Runtime).ButtonAt(p) is { JustShown: true }) Host.Frame();
        Host.Pointer.Press(p.X, p.Y);
        Host.Frame();
    }

    public void MoveTo(Vector2 reference)
    {
        var p = Screen(reference);
        Host.Pointer.MoveTo(p.X, p.Y);
        Host.Frame();
    }

    public void Release()
    {
        Host.Pointer.Release();
        Host.Frame();
    }

    public void Tap(Vector2 reference)
    {
        Press(reference);
        Release();
    }

    public RecordingPainter Draw()
    {
        Painter.Clear();
        ScreenLayers.Of(Runtime).DrawAll(Painter);
        return Painter;
    }
}
