using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.Rendering;

/// <summary>A component the render world keeps in a list while it is shown.</summary>
internal interface IRenderSlot
{
    int Slot { get; set; }
}

/// <summary>An unordered list with O(1) removal: each member remembers its index.</summary>
internal sealed class SlotList<T> where T : class, IRenderSlot
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public bool Add(T item)
    {
        if (item.Slot >= 0) return false;
        item.Slot = _items.Count;
        _items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        int i = item.Slot;
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], item)) return false;
        int last = _items.Count - 1;
        if (i != last)
        {
            _items[i] = _items[last];
            _items[i].Slot = i;
        }
        _items.RemoveAt(last);
        item.Slot = -1;
        return true;
    }
}

/// <summary>
/// Everything drawable in one runtime: components join while shown and leave when hidden or
/// destroyed, so gathering a frame walks only what is live and allocates nothing once its buffers
/// have grown to the scene.
/// </summary>
public sealed class RenderWorld
{
    private readonly SlotList<MeshRenderer> _static = new();
    private readonly SlotList<MeshRenderer> _dynamic = new();
    private readonly SlotList<Camera> _cameras = new();
    private readonly SlotList<SceneLighting> _lightings = new();
    private readonly SlotList<WorldText> _texts = new();
    private readonly SlotList<BlobShadow> _shadows = new();
    private readonly Runtime _runtime;
    private long _shownCounter;
    private int _staticVersion;

    private RenderWorld(Runtime runtime) => _runtime = runtime;

    /// <summary>The runtime's render world, made on first use.</summary>
    public static RenderWorld Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var w = runtime.GetService<RenderWorld>();
        if (w is null) { w = new RenderWorld(runtime); runtime.SetService(w); }
        return w;
    }

    public int RendererCount => _static.Count + _dynamic.Count;
    public int StaticRendererCount => _static.Count;
    public int CameraCount => _cameras.Count;
    public int TextCount => _texts.Count;
    public int ShadowCount => _shadows.Count;

    /// <summary>Renderers whose items the last gather wrote (the others stood still).</summary>
    public int LastWrittenCount { get; private set; }

    /// <summary>Changes whenever the static renderers or anything about them changes.</summary>
    public int StaticVersion => _staticVersion;

    /// <summary>The camera that draws: highest depth, then shown last. Null when none is live.</summary>
    public Camera? CurrentCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (c.TargetTexture is not null) continue;
                if (best is null || c.Depth > best.Depth || (c.Depth == best.Depth && c.ShownOrder > best.ShownOrder)) best = c;
            }
            return best;
        }
    }

    /// <summary>The lighting in force: the one shown last, or null for the defaults.</summary>
    public SceneLighting? CurrentLighting
    {
        get
        {
            SceneLighting? best = null;
            for (int i = 0; i < _lightings.Count; i++)
                if (best is null || _lightings[i].ShownOrder > best.ShownOrder) best = _lightings[i];
            return best;
        }
    }

    internal void Add(MeshRenderer r)
    {
        r.FilledFrame = null;
        if (r.IsStatic) { if (_static.Add(r)) _staticVersion++; }
        else _dynamic.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        r.FilledFrame = null; // its slot goes to another renderer
        if (r.IsStatic) { if (_static.Remove(r)) _staticVersion++; }
        else _dynamic.Remove(r);
    }

    internal void Add(Camera c) { if (_cameras.Add(c)) c.ShownOrder = ++_shownCounter; }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(SceneLighting l) { if (_lightings.Add(l)) l.ShownOrder = ++_shownCounter; }
    internal void Remove(SceneLighting l) => _lightings.Remove(l);
    internal void Add(WorldText t) => _texts.Add(t);
    internal void Remove(WorldText t) => _texts.Remove(t);
    internal void Add(BlobShadow s) => _shadows.Add(s);
    internal void Remove(BlobShadow s) => _shadows.Remove(s);

    /// <summary>Moves every follow camera for this frame.</summary>
    public void UpdateCameras(float deltaTime)
    {
        for (int i = 0; i < _cameras.Count; i++)
        {
            _cameras[i].UpdateFollow(deltaTime);
            _cameras[i].AdvanceShake(deltaTime);
        }
    }

    /// <summary>Fills <paramref name="frame"/> with what is live now, seen by the current camera.</summary>
    public void Gather(RenderFrame frame, Vector2 screenSize)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.ScreenSize = screenSize;
        var cam = CurrentCamera;
        frame.HasCamera = cam is not null;
        frame.View = cam is null ? default : cam.GetView();
        frame.CullingMask = cam?.CullingMask ?? 1u;
        frame.Previews.Clear();
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c.TargetTexture is not { } target) continue;
            ref var p = ref frame.Previews.Add();
            p.View = c.GetView();
            p.Target = target;
            p.CullingMask = c.CullingMask;
            p.Clear = c.ClearColor;
            target.FramesDrawn++;
        }
        frame.Lighting = CurrentLighting is { } l ? l.Settings : LightingSettings.Default;

        // Only renderers that moved, changed or changed place in the list are written again; the
        // rest keep last frame's items (most of a course stands still, and so do idle runners).
        int written = 0;
        frame.Static.Resize(_static.Count);
        for (int i = 0; i < _static.Count; i++)
        {
            var r = _static[i];
            if (r.StillFilled(frame, i)) continue;
            written++;
            ref var item = ref frame.Static[i];
            r.Fill(ref item);
            r.Filled(frame, i);
            if (r.SeenRevision != r.Revision || r.SeenWorld != item.World)
            {
                r.SeenRevision = r.Revision;
                r.SeenWorld = item.World;
                _staticVersion++;
            }
        }
        frame.StaticVersion = _staticVersion;

        frame.Dynamic.Resize(_dynamic.Count);
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var r = _dynamic[i];
            if (r.StillFilled(frame, i)) continue;
            written++;
            r.Fill(ref frame.Dynamic[i]);
            r.Filled(frame, i);
        }
        LastWrittenCount = written;

        frame.Shadows.Clear();
        var probe = _runtime.GetService<IGroundProbe>();
        for (int i = 0; i < _shadows.Count; i++)
        {
            ShadowItem s = default;
            if (_shadows[i].Fill(ref s, probe)) frame.Shadows.Add() = s;
        }

        frame.Texts.Clear();
        for (int i = 0; i < _texts.Count; i++)
        {
            var t = _texts[i];
            if (string.IsNullOrEmpty(t.Text)) continue;
            ref var item = ref frame.Texts.Add();
            item.Text = t.Text;
            item.Position = t.Transform.Position + t.Offset;
            item.Size = t.Size;
            item.Color = t.Color;
            item.Outline = t.Outline;
            item.Source = t;
        }
    }
}
