using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.Rendering;

/// <summary>
/// Draws one lit primitive in one colour on its object. Sizes are in the object's local space and
/// scaled by its transform. Drawn while the component is enabled and its object active in the
/// hierarchy. Mark parts of the course that never move <see cref="IsStatic"/>: the window backend
/// merges those into one batch.
/// </summary>
public sealed class MeshRenderer : Component, IRenderSlot
{
    private PrimitiveShape _shape = PrimitiveShape.Box;
    private Rgba _color = Rgba.White;
    private Vector3 _size = Vector3.One;
    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _center;
    private bool _isStatic;
    private SurfaceTexture? _texture;
    private bool _rim;
    private int _layer;

    internal int SlotIndex = -1;          // place in the render world's list while shown
    int IRenderSlot.Slot { get => SlotIndex; set => SlotIndex = value; }
    internal int Revision;                // bumped by every setter
    internal int SeenRevision = -1;       // what the gatherer last saw of a static renderer
    internal Matrix4x4 SeenWorld;
    // Where this renderer's item was last written, and what it was written from: a renderer that
    // neither moved nor changed since keeps its item.
    internal RenderFrame? FilledFrame;
    internal int FilledSlot = -1;
    internal int FilledRevision;
    internal int FilledTransformVersion;

    public PrimitiveShape Shape { get => _shape; set { _shape = value; Changed(); } }
    public Rgba Color { get => _color; set { _color = value; Changed(); } }

    /// <summary>Box full extents in metres; X and Z for a plane. 1×1×1 unless set.</summary>
    public Vector3 Size { get => _size; set { _size = value; Changed(); } }

    /// <summary>Sphere, capsule and cylinder radius in metres; 0.5 unless set.</summary>
    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    /// <summary>Capsule (cap to cap) and cylinder height in metres along local Y; 2 unless set.</summary>
    public float Height { get => _height; set { _height = value; Changed(); } }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    /// <summary>A picture over the faces, multiplied by <see cref="Color"/>; null for plain colour.</summary>
    public SurfaceTexture? Texture { get => _texture; set { _texture = value; Changed(); } }

    /// <summary>A bright edge where the surface turns away from the viewer, so characters stand out
    /// from what is behind them.</summary>
    public bool Rim { get => _rim; set { _rim = value; Changed(); } }

    /// <summary>Which cameras see it: a camera draws the layers in its <see cref="Camera.CullingMask"/>.
    /// 0 to 31; 0 (the world) unless set.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31u) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            _layer = value;
            Changed();
        }
    }

    /// <summary>Never moves while shown; a moved static renderer is still redrawn correctly, at the
    /// cost of rebuilding the static batch.</summary>
    public bool IsStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value) return;
            if (SlotIndex >= 0)
            {
                var world = RenderWorld.Of(Runtime);
                world.Remove(this);
                _isStatic = value;
                world.Add(this);
            }
            else _isStatic = value;
        }
    }

    private void Changed() => Revision++;

    protected internal override void OnShown() => RenderWorld.Of(Runtime).Add(this);
    protected internal override void OnHidden() => RenderWorld.Of(Runtime).Remove(this);

    /// <summary>Whether the item at <paramref name="slot"/> of <paramref name="frame"/> is this
    /// renderer as it stands.</summary>
    internal bool StillFilled(RenderFrame frame, int slot) =>
        ReferenceEquals(FilledFrame, frame) && FilledSlot == slot && FilledRevision == Revision && FilledTransformVersion == Transform.Version;

    internal void Filled(RenderFrame frame, int slot)
    {
        FilledFrame = frame;
        FilledSlot = slot;
        FilledRevision = Revision;
        FilledTransformVersion = Transform.Version;
    }

    internal void Fill(ref PrimitiveItem item)
    {
        item.Shape = _shape;
        item.World = Transform.WorldMatrix;
        item.Size = _size;
        item.Radius = _radius;
        item.Height = _height;
        item.Center = _center;
        item.Color = _color;
        item.Texture = _texture;
        item.Rim = _rim;
        item.Layer = _layer;
        item.Source = this;
    }
}
