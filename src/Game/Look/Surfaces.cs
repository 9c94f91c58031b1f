using Plod.Engine.Rendering;
using Plod.Game.Content;
using Plod.Game.Records;
using static Plod.Game.Look.TexturePaint;

namespace Plod.Game.Look;

/// <summary>The game's surface textures, painted in code the first time a window needs them. Each is
/// a light picture around white, so the renderer's colour stays the surface's colour and the picture
/// only adds its grain: ruts, blades, planks, fibres.</summary>
public static class Surfaces
{
    /// <summary>Packed dirt with two tyre ruts running along the picture's height.</summary>
    public static SurfaceTexture Dirt { get; } = new("Dirt", 128, 4f, PaintDirt);

    public static SurfaceTexture Grass { get; } = new("Grass", 128, 3f, PaintGrass);

    /// <summary>Boards across the picture's width, with gaps, joints and grain.</summary>
    public static SurfaceTexture Planks { get; } = new("Planks", 128, 2f, PaintPlanks);

    public static SurfaceTexture Straw { get; } = new("Straw", 64, 1f, PaintStraw);

    /// <summary>Ridges and fissures running along the picture's height, as up a trunk.</summary>
    public static SurfaceTexture Bark { get; } = new("Bark", 64, 1f, PaintBark);

    public static SurfaceTexture Gravel { get; } = new("Gravel", 128, 2f, PaintGravel);

    /// <summary>Slabs with a seam round the edge of every copy.</summary>
    public static SurfaceTexture Concrete { get; } = new("Concrete", 128, 4f, PaintConcrete);

    public static SurfaceTexture Sand { get; } = new("Sand", 64, 2f, PaintSand);

    /// <summary>Chequer plate.</summary>
    public static SurfaceTexture Metal { get; } = new("Metal", 64, 1f, PaintMetal);

    /// <summary>Clumps of leaves for tree crowns and bushes.</summary>
    public static SurfaceTexture Leaves { get; } = new("Leaves", 64, 1.5f, PaintLeaves);

    /// <summary>Cracked stone for rocks and cliffs.</summary>
    public static SurfaceTexture Rock { get; } = new("Rock", 64, 3f, PaintRock);

    /// <summary>Every texture, for tests and tools.</summary>
    public static IReadOnlyList<SurfaceTexture> All { get; } = new[] { Dirt, Grass, Planks, Straw, Bark, Gravel, Concrete, Sand, Metal, Leaves, Rock };

    /// <summary>The texture of a course surface; in a quarry or up a mountain the dirt road is gravel.</summary>
    public static SurfaceTexture ForFloor(floorType type, SceneryTheme theme = SceneryTheme.Farm) => type switch
    {
        floorType.Ground when theme is SceneryTheme.Quarry or SceneryTheme.Mountain => Gravel,
        floorType.Concrete => Concrete,
        floorType.Wood => Planks,
        floorType.Sand => Sand,
        floorType.Metal => Metal,
        _ => Dirt,
    };

    private static void PaintDirt(Span<byte> rgba, int size)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float n = Fbm(u, v, 4, 4, 4, 11);
                float k = 0.8f + 0.25f * n;
                // Pebbles: a few bright and dark specks.
                float speck = Hash(x, y, 12);
                if (speck > 0.985f) k += 0.12f;
                else if (speck < 0.015f) k -= 0.14f;
                // Two ruts that wander a little, pressed darker, with the tread across them.
                foreach (float lane in Ruts)
                {
                    float centre = lane + 0.012f * MathF.Sin(v * MathF.Tau * 2f);
                    float d = WrapDistance(u, centre);
                    if (d < 0.055f)
                    {
                        float depth = 1f - d / 0.055f;
                        float tread = ((int)(v * 48f) & 1) == 0 ? 0.03f : 0f;
                        k -= 0.13f * depth + tread * depth;
                    }
                }
                Put(rgba, size, x, y, k * 1.02f, k, k * 0.96f);
            }
    }

    private static readonly float[] Ruts = { 0.3f, 0.7f };

    private static void PaintGrass(Span<byte> rgba, int size)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float patch = Fbm(u, v, 3, 3, 3, 21);
                // Blades: noise stretched along the height.
                float blade = Value(u, v, 64, 8, 22);
                float k = 0.78f + 0.2f * patch + 0.16f * (blade - 0.5f);
                float dry = Math.Clamp((Fbm(u, v, 2, 2, 2, 23) - 0.55f) * 3f, 0f, 1f);
                Put(rgba, size, x, y, k * (0.96f + 0.1f * dry), k * (1.02f - 0.03f * dry), k * (0.94f - 0.08f * dry));
            }
    }

    private const int Boards = 6;

    private static void PaintPlanks(Span<byte> rgba, int size)
    {
        for (int y = 0; y < size; y++)
        {
            float v = (y + 0.5f) / size;
            int board = (int)(v * Boards);
            float across = v * Boards - board;
            float tone = 0.76f + 0.22f * Hash(board, 0, 31);
            float joint = Hash(board, 1, 32);
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size;
                float grain = Value(u, v, 4, Boards * 8, 33 + board);
                float k = tone + 0.22f * (grain - 0.5f);
                // The gap between boards and the butt joint where one board ends.
                if (across < 0.08f || across > 0.94f) k *= 0.55f;
                else if (WrapDistance(u, joint) < 0.012f) k *= 0.6f;
                // Two nails at each end of a board.
                float nail = WrapDistance(u, joint + 0.04f);
                if (nail < 0.012f && (MathF.Abs(across - 0.3f) < 0.06f || MathF.Abs(across - 0.72f) < 0.06f)) k *= 0.5f;
                Put(rgba, size, x, y, k * 1.04f, k, k * 0.94f);
            }
        }
    }

    private static void PaintStraw(Span<byte> rgba, int size)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float fibre = Value(u, v, 32, 2, 41) * 0.6f + Value(u, v, 64, 4, 42) * 0.4f;
                float k = 0.74f + 0.34f * fibre;
                if (Hash(x, y, 43) > 0.97f) k -= 0.2f;
                Put(rgba, size, x, y, k * 1.03f, k, k * 0.9f);
            }
    }

    private static void PaintBark(Span<byte> rgba, int size)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float ridge = Value(u, v, 16, 3, 51) * 0.65f + Value(u, v, 32, 6, 52) * 0.35f;
                float k = 0.6f + 0.5f * ridge;
                if (ridge < 0.22f) k *= 0.55f;
                Put(rgba, size, x, y, k, k * 0.97f, k * 0.93f);
            }
    }

    private const int Stones = 8;

    private static void PaintGravel(Span<byte> rgba, int size)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                // Cells of stones: the nearest of one jittered point per cell, across the wrap.
                float gx = u * Stones, gy = v * Stones;
                int cx = (int)gx, cy = (int)gy;
                float best = 9f, second = 9f;
                int owner = 0;
                for (int j = -1; j <= 1; j++)
                    for (int i = -1; i <= 1; i++)
                    {
                        int px = cx + i, py = cy + j;
                        int wx = (px % Stones + Stones) % Stones, wy = (py % Stones + Stones) % Stones;
                        float ox = px + 0.15f + 0.7f * Hash(wx, wy, 61);
                        float oy = py + 0.15f + 0.7f * Hash(wx, wy, 62);
                        float d = (gx - ox) * (gx - ox) + (gy - oy) * (gy - oy);
                        if (d < best) { second = best; best = d; owner = wy * Stones + wx; }
                        else if (d < second) second = d;
                    }
                float edge = MathF.Sqrt(second) - MathF.Sqrt(best);
                float k = 0.72f + 0.26f * Hash(owner, 0, 63) + 0.08f * (Value(u, v, 32, 32, 64) - 0.5f);
                if (edge < 0.08f) k *= 0.62f + 4.5f * edge;
                Put(rgba, size, x, y, k, k * 0.99f, k * 0.97f);
            }
    }

    private static void PaintConcrete(Span<byte> rgba, int size)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float k = 0.84f + 0.12f * Fbm(u, v, 4, 4, 4, 71);
                if (Hash(x, y, 72) > 0.96f) k -= 0.05f;
                // The seam straddles the picture's edge, so neighbouring copies meet in the middle of it.
                float seam = MathF.Min(WrapDistance(u, 0f), WrapDistance(v, 0f));
                if (seam < 1.5f / size) k *= 0.7f;
                Put(rgba, size, x, y, k, k, k * 1.01f);
            }
    }

    private static void PaintSand(Span<byte> rgba, int size)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float ripple = 0.5f + 0.5f * MathF.Sin((v * 6f + 0.08f * MathF.Sin(u * MathF.Tau)) * MathF.Tau);
                float k = 0.86f + 0.08f * ripple + 0.1f * (Hash(x, y, 81) - 0.5f);
                Put(rgba, size, x, y, k * 1.02f, k, k * 0.95f);
            }
    }

    private static void PaintMetal(Span<byte> rgba, int size)
    {
        const int Cells = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float k = 0.82f + 0.08f * Value(u, v, 4, 4, 91);
                // Raised bars, alternating in direction from cell to cell.
                float cu = u * Cells, cv = v * Cells;
                int ix = (int)cu, iy = (int)cv;
                float fu = cu - ix - 0.5f, fv = cv - iy - 0.5f;
                bool flip = ((ix + iy) & 1) == 1;
                float along = flip ? fu + fv : fu - fv;
                float across = flip ? fu - fv : fu + fv;
                if (MathF.Abs(across) < 0.09f && MathF.Abs(along) < 0.55f) k += 0.14f;
                else if (MathF.Abs(across) < 0.14f && MathF.Abs(along) < 0.6f) k -= 0.1f;
                Put(rgba, size, x, y, k, k * 1.01f, k * 1.04f);
            }
    }

    private static void PaintLeaves(Span<byte> rgba, int size)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float clump = Value(u, v, 8, 8, 101) * 0.6f + Value(u, v, 16, 16, 102) * 0.4f;
                float k = 0.66f + 0.44f * clump;
                if (clump < 0.28f) k *= 0.7f;
                Put(rgba, size, x, y, k * 0.98f, k, k * 0.9f);
            }
    }

    private static void PaintRock(Span<byte> rgba, int size)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float n = Fbm(u, v, 3, 3, 4, 111);
                // Strata: bands across the height that the noise bends.
                float band = 0.5f + 0.5f * MathF.Sin((v * 5f + 0.6f * n) * MathF.Tau);
                float k = 0.66f + 0.3f * n + 0.1f * band;
                if (Hash(x, y, 112) > 0.97f) k -= 0.12f;
                Put(rgba, size, x, y, k, k * 0.98f, k * 0.95f);
            }
    }
}
