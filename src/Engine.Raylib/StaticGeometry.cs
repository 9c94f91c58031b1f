using System.Numerics;
using Plod.Engine.Rendering;
using Raylib_cs;

namespace Plod.Engine.Backends.Raylib;

/// <summary>
/// The static primitives merged into world-space triangles on the GPU, rebuilt only when they change.
/// They are kept in groups by square cell of the ground, layer, picture, how the picture is laid and
/// rim, so a pass draws exactly the groups it wants, one call per chunk of under 65,536 vertices:
/// the screen leaves out cells out of view and looks up the sun's shadow map only in the cells the
/// map covers. Each vertex carries its point in the shape's own space in metres (where the picture is
/// laid, so it sticks to the shape) and the rim flag; round shapes are grouped apart and carry their
/// world-space normal too.
/// </summary>
internal sealed unsafe class StaticGeometry : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    /// <summary>Metres along each side of a cell: big enough that a whole course takes a few dozen
    /// draws, small enough that the race camera leaves most of the course out.</summary>
    internal const float CellSize = 48f;

    /// <summary>Groups of round shapes whose nearest point is farther than this from the eye are drawn
    /// with spheres of fewer faces (<see cref="PrimitiveGeometry.FarSphere"/>), metres: a crown there
    /// is a few dozen pixels across, and its smooth light hides the missing faces.</summary>
    internal const float FarDistance = 55f;
    private readonly List<Group> _groups = new();

    internal sealed class Group
    {
        public int CellX, CellZ;
        public Vector3 Min, Max;      // world-space bounds of what it holds
        public Vector3 Center;
        public float Radius;
        public int Layer, TextureSlot;
        public SurfaceMode Mode;
        public bool Rim, Smooth;
        public float[] Positions = new float[3 * 1024];
        public byte[] Colors = new byte[4 * 1024];
        public float[] Surface = new float[4 * 1024];
        public float[]? Normals;
        public ushort[] Indices = new ushort[3 * 1024];
        public int VertexCount, IndexCount;
        public readonly List<BatchChunk> Chunks = new();
        public readonly List<ChunkVao> Uploaded = new();

        /// <summary>Round groups only: the same shapes with far spheres.</summary>
        public Group? Far;

        public bool Is(int cellX, int cellZ, int layer, int texture, SurfaceMode mode, bool rim, bool smooth) =>
            CellX == cellX && CellZ == cellZ && Layer == layer && TextureSlot == texture && Mode == mode && Rim == rim && Smooth == smooth;
    }

    internal struct ChunkVao
    {
        public uint Vao, PositionVbo, ColorVbo, SurfaceVbo, NormalVbo, Ebo;
        public int IndexCount;
    }

    public int VertexCount { get; private set; }
    public int TriangleCount { get; private set; }
    public int DrawCalls { get; private set; }

    public void Rebuild(ItemBuffer<PrimitiveItem> items, SurfaceTextures textures)
    {
        foreach (var g in _groups)
        {
            g.VertexCount = g.IndexCount = 0;
            g.Chunks.Clear();
            g.Min = new Vector3(float.MaxValue);
            g.Max = new Vector3(float.MinValue);
            if (g.Far is { } far)
            {
                far.VertexCount = far.IndexCount = 0;
                far.Chunks.Clear();
            }
        }
        var span = items.Span;
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var item = ref span[i];
            if (!(item.Shape == PrimitiveShape.Plane && AddTiles(in item, textures))) AddItem(in item, textures);
        }
        int vertices = 0, triangles = 0;
        foreach (var g in _groups)
        {
            g.Center = (g.Min + g.Max) * 0.5f;
            g.Radius = g.VertexCount == 0 ? 0f : (g.Max - g.Min).Length() * 0.5f;
            Upload(g);
            if (g.Far is { } far) Upload(far);
            vertices += g.VertexCount;
            triangles += g.IndexCount / 3;
        }
        VertexCount = vertices;
        TriangleCount = triangles;
    }

    private void AddItem(in PrimitiveItem item, SurfaceTextures textures)
    {
        int slot = textures.SlotOf(item.Texture);
        var mode = slot == 0 ? SurfaceMode.None : ModeOf(item.Shape);
        item.GetBounds(out var center, out var radius);
        int cx = (int)MathF.Floor(center.X / CellSize), cz = (int)MathF.Floor(center.Z / CellSize);
        var mesh = PrimitiveGeometry.For(item.Shape);
        var g = GroupFor(cx, cz, item.Layer, slot, mode, item.Rim, mesh.Smooth);
        g.Min = Vector3.Min(g.Min, center - new Vector3(radius));
        g.Max = Vector3.Max(g.Max, center + new Vector3(radius));
        Add(g, in item, mesh);
        if (g.Far is { } farGroup) Add(farGroup, in item, item.Shape == PrimitiveShape.Sphere ? PrimitiveGeometry.FarSphere : mesh);
    }

    /// <summary>Metres along a large plane's tiles, at least; and most tiles a side, past which a
    /// plane is left whole (a skirt of land far out, mostly beyond the sun's map, would cost more
    /// draws than the look-ups it saves).</summary>
    internal const float TileSize = 2f * CellSize;
    private const int MostTiles = 6;

    /// <summary>A plane a few tiles across (the ground under a course) cut into tiles, each filed in
    /// the cell of its centre: the screen leaves out the tiles out of view, and only the tiles the
    /// sun's map covers look it up, where the whole plane would look it up in every pixel it covers.
    /// The tiles share the plane's own space, so its picture runs on across them. False when the
    /// plane is left whole.</summary>
    private bool AddTiles(in PrimitiveItem item, SurfaceTextures textures)
    {
        int nx = (int)MathF.Ceiling(item.Size.X / TileSize), nz = (int)MathF.Ceiling(item.Size.Z / TileSize);
        if (nx * nz <= 1 || nx > MostTiles || nz > MostTiles) return false;
        float w = item.Size.X / nx, d = item.Size.Z / nz;
        var tile = item;
        tile.Size = new Vector3(w, item.Size.Y, d);
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
            {
                tile.Center = item.Center + new Vector3(-item.Size.X * 0.5f + (i + 0.5f) * w, 0f, -item.Size.Z * 0.5f + (k + 0.5f) * d);
                AddItem(in tile, textures);
            }
        return true;
    }

    internal static SurfaceMode ModeOf(PrimitiveShape shape) =>
        shape is PrimitiveShape.Box or PrimitiveShape.Plane ? SurfaceMode.Faces : SurfaceMode.Round;

    private Group GroupFor(int cellX, int cellZ, int layer, int texture, SurfaceMode mode, bool rim, bool smooth)
    {
        foreach (var g in _groups)
            if (g.Is(cellX, cellZ, layer, texture, mode, rim, smooth)) return g;
        var made = new Group
        {
            CellX = cellX, CellZ = cellZ, Layer = layer, TextureSlot = texture, Mode = mode, Rim = rim, Smooth = smooth,
            Normals = smooth ? new float[3 * 1024] : null,
        };
        if (smooth) made.Far = new Group { CellX = cellX, CellZ = cellZ, Layer = layer, TextureSlot = texture, Mode = mode, Rim = rim, Smooth = true, Normals = new float[3 * 1024] };
        _groups.Add(made);
        return made;
    }

    /// <summary>Draws the groups of the layers in <paramref name="mask"/> that may show in
    /// <paramref name="view"/>, each with its variant of <paramref name="lit"/>, shadowed where
    /// <paramref name="shadow"/> covers it.</summary>
    public void Draw(LitPrograms lit, uint mask, SurfaceTextures textures, in RenderView view, float aspect, ShadowMap? shadow)
    {
        int draws = 0, drawnVertices = 0, drawnTriangles = 0;
        int count = Order(view.Position);
        for (int k = 0; k < count; k++)
        {
            var g = _groups[_order[k]];
            if ((mask & (1u << g.Layer)) == 0 || g.Uploaded.Count == 0) continue;
            if (!view.MayShow(g.Center, g.Radius, aspect)) continue;
            bool shadowed = shadow is not null && shadow.MayCast(RaylibRenderBackend.Mirror(g.Center), g.Radius);
            lit.Use(instanced: false, g.Mode, g.Rim, textures.Bind(g.TextureSlot), shadowed, g.Smooth);
            var drawn = g.Far is { } far && DistanceSquared(view.Position, g.Min, g.Max) > FarDistance * FarDistance ? far : g;
            drawnVertices += drawn.VertexCount;
            drawnTriangles += drawn.IndexCount / 3;
            foreach (var c in drawn.Uploaded)
            {
                if (c.IndexCount == 0) continue;
                Rlgl.EnableVertexArray(c.Vao);
                Rlgl.DrawVertexArrayElements(0, c.IndexCount, null);
                draws++;
            }
        }
        Rlgl.DisableVertexArray();
        DrawCalls = draws;
        DrawnVertexCount = drawnVertices;
        DrawnTriangleCount = drawnTriangles;
    }

    /// <summary>From <paramref name="p"/> to the nearest point of the box, squared; the box is in our
    /// axes and the eye too.</summary>
    private static float DistanceSquared(Vector3 p, Vector3 min, Vector3 max) =>
        Vector3.DistanceSquared(p, Vector3.Clamp(p, min, max));

    private int[] _order = new int[16];
    private float[] _distance = new float[16];

    /// <summary>The groups nearest <paramref name="eye"/> first, so what stands in front is drawn
    /// before what it hides and the hidden pixels are never shaded; returns how many.</summary>
    private int Order(Vector3 eye)
    {
        int n = _groups.Count;
        if (_order.Length < n)
        {
            _order = new int[n * 2];
            _distance = new float[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            float d = Vector3.DistanceSquared(_groups[i].Center, eye);
            int j = i;
            // Insertion sort: the order barely changes from frame to frame.
            while (j > 0 && _distance[j - 1] > d)
            {
                _distance[j] = _distance[j - 1];
                _order[j] = _order[j - 1];
                j--;
            }
            _distance[j] = d;
            _order[j] = i;
        }
        return n;
    }

    /// <summary>What the last draw took in.</summary>
    public int DrawnVertexCount { get; private set; }
    public int DrawnTriangleCount { get; private set; }

    private static void Add(Group g, in PrimitiveItem item, PrimitiveMesh mesh)
    {
        var verts = mesh.Vertices;
        var tris = mesh.Indices;
        Reserve(g, g.VertexCount + verts.Length, g.IndexCount + tris.Length);
        if (g.Chunks.Count == 0 || g.Chunks[^1].VertexCount + verts.Length > TriangleBatch.MaxChunkVertices)
            g.Chunks.Add(new BatchChunk(g.VertexCount, 0, g.IndexCount, 0));
        var chunk = g.Chunks[^1];
        int baseVertex = g.VertexCount - chunk.FirstVertex;

        var m = item.World;
        float det = PrimitiveGeometry.Handedness(in m);
        bool swap = det >= 0f; // the mirror in X turns every face, a negative scale turns it back
        var objectScale = new Vector3(
            MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13),
            MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
            MathF.Sqrt(m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));
        bool round = item.Shape is PrimitiveShape.Sphere or PrimitiveShape.Capsule or PrimitiveShape.Cylinder;

        byte r = ToByte(item.Color.R), gr = ToByte(item.Color.G), b = ToByte(item.Color.B), a = ToByte(item.Color.A);
        float rim = item.Rim ? 1f : 0f;
        var caps = mesh.Caps;
        var center = item.Center;
        // Normals go through the inverse transpose, so a squashed sphere still lights as one.
        var normalMatrix = default(Matrix4x4);
        bool normals = g.Normals is not null && Matrix4x4.Invert(m, out normalMatrix);
        if (normals) normalMatrix = Matrix4x4.Transpose(normalMatrix);
        int v = g.VertexCount;
        for (int i = 0; i < verts.Length; i++, v++)
        {
            var local = PrimitiveGeometry.ShapePoint(in item, verts[i], caps is null ? 0 : caps[i]);
            var w = Vector3.Transform(local + center, m);
            int p = v * 3;
            g.Positions[p] = -w.X; g.Positions[p + 1] = w.Y; g.Positions[p + 2] = w.Z;
            int c = v * 4;
            g.Colors[c] = r; g.Colors[c + 1] = gr; g.Colors[c + 2] = b; g.Colors[c + 3] = a;
            var s = (round ? local : local + center) * objectScale;
            g.Surface[c] = s.X; g.Surface[c + 1] = s.Y; g.Surface[c + 2] = s.Z; g.Surface[c + 3] = rim;
            if (g.Normals is null) continue;
            var nw = normals ? Vector3.TransformNormal(verts[i], normalMatrix) : Vector3.UnitY;
            nw = nw.LengthSquared() > 1e-12f ? Vector3.Normalize(nw) : Vector3.UnitY;
            g.Normals[p] = -nw.X; g.Normals[p + 1] = nw.Y; g.Normals[p + 2] = nw.Z;
        }
        g.VertexCount = v;
        int n = g.IndexCount;
        for (int i = 0; i < tris.Length; i += 3, n += 3)
        {
            g.Indices[n] = (ushort)(tris[i] + baseVertex);
            g.Indices[n + 1] = (ushort)(tris[swap ? i + 2 : i + 1] + baseVertex);
            g.Indices[n + 2] = (ushort)(tris[swap ? i + 1 : i + 2] + baseVertex);
        }
        g.IndexCount = n;
        g.Chunks[^1] = chunk with { VertexCount = chunk.VertexCount + verts.Length, IndexCount = chunk.IndexCount + tris.Length };
    }

    private static void Reserve(Group g, int vertices, int indices)
    {
        if (vertices * 3 > g.Positions.Length)
        {
            int cap = g.Positions.Length / 3;
            while (cap < vertices) cap *= 2;
            Array.Resize(ref g.Positions, cap * 3);
            Array.Resize(ref g.Colors, cap * 4);
            Array.Resize(ref g.Surface, cap * 4);
            if (g.Normals is not null) Array.Resize(ref g.Normals, cap * 3);
        }
        if (indices > g.Indices.Length)
        {
            int cap = g.Indices.Length;
            while (cap < indices) cap *= 2;
            Array.Resize(ref g.Indices, cap);
        }
    }

    private static void Upload(Group g)
    {
        Unload(g);
        foreach (var chunk in g.Chunks)
        {
            var c = new ChunkVao { Vao = Rlgl.LoadVertexArray(), IndexCount = chunk.IndexCount };
            Rlgl.EnableVertexArray(c.Vao);
            fixed (float* p = &g.Positions[chunk.FirstVertex * 3])
                c.PositionVbo = Rlgl.LoadVertexBuffer(p, chunk.VertexCount * 3 * sizeof(float), false);
            Rlgl.SetVertexAttribute(LitShader.PositionAt, 3, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(LitShader.PositionAt);
            fixed (byte* p = &g.Colors[chunk.FirstVertex * 4])
                c.ColorVbo = Rlgl.LoadVertexBuffer(p, chunk.VertexCount * 4, false);
            Rlgl.SetVertexAttribute(LitShader.ColorAt, 4, GlUnsignedByte, true, 0, 0);
            Rlgl.EnableVertexAttribute(LitShader.ColorAt);
            fixed (float* p = &g.Surface[chunk.FirstVertex * 4])
                c.SurfaceVbo = Rlgl.LoadVertexBuffer(p, chunk.VertexCount * 4 * sizeof(float), false);
            Rlgl.SetVertexAttribute(LitShader.SurfaceAt, 4, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(LitShader.SurfaceAt);
            if (g.Normals is not null)
            {
                fixed (float* p = &g.Normals[chunk.FirstVertex * 3])
                    c.NormalVbo = Rlgl.LoadVertexBuffer(p, chunk.VertexCount * 3 * sizeof(float), false);
                Rlgl.SetVertexAttribute(LitShader.NormalAt, 3, GlFloat, false, 0, 0);
                Rlgl.EnableVertexAttribute(LitShader.NormalAt);
            }
            fixed (ushort* p = &g.Indices[chunk.FirstIndex])
                c.Ebo = Rlgl.LoadVertexBufferElement(p, chunk.IndexCount * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
            g.Uploaded.Add(c);
        }
    }

    private static void Unload(Group g)
    {
        foreach (var c in g.Uploaded)
        {
            Rlgl.UnloadVertexBuffer(c.PositionVbo);
            Rlgl.UnloadVertexBuffer(c.ColorVbo);
            Rlgl.UnloadVertexBuffer(c.SurfaceVbo);
            if (c.NormalVbo != 0) Rlgl.UnloadVertexBuffer(c.NormalVbo);
            Rlgl.UnloadVertexBuffer(c.Ebo);
            Rlgl.UnloadVertexArray(c.Vao);
        }
        g.Uploaded.Clear();
    }

    private static byte ToByte(float c) => (byte)(Math.Clamp(c, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        foreach (var g in _groups)
        {
            Unload(g);
            if (g.Far is { } far) Unload(far);
        }
        _groups.Clear();
    }
}
