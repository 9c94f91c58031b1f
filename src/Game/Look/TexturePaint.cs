namespace Plod.Game.Look;

/// <summary>Tileable noise and pixel helpers for the textures painted in code. Every lattice wraps at
/// its period, so a picture built from these repeats without a seam; nothing here reads a random
/// source, so a texture paints the same on every machine and every run.</summary>
internal static class TexturePaint
{
    /// <summary>A hash of a lattice point into [0, 1).</summary>
    public static float Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h >> 8) * (1f / 16777216f);
    }

    private static int Wrap(int i, int period)
    {
        int m = i % period;
        return m < 0 ? m + period : m;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    /// <summary>Value noise in [0, 1) at (<paramref name="u"/>, <paramref name="v"/>) of the unit square,
    /// over a lattice of <paramref name="periodX"/> by <paramref name="periodY"/> cells that wraps.</summary>
    public static float Value(float u, float v, int periodX, int periodY, int seed)
    {
        float x = u * periodX, y = v * periodY;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        int ax = Wrap(x0, periodX), bx = Wrap(x0 + 1, periodX);
        int ay = Wrap(y0, periodY), by = Wrap(y0 + 1, periodY);
        float a = Hash(ax, ay, seed), b = Hash(bx, ay, seed);
        float c = Hash(ax, by, seed), d = Hash(bx, by, seed);
        float top = a + (b - a) * fx, bottom = c + (d - c) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>Octaves of <see cref="Value"/>, each twice as fine and half as strong, in [0, 1).</summary>
    public static float Fbm(float u, float v, int periodX, int periodY, int octaves, int seed)
    {
        float sum = 0f, weight = 0.5f, total = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(u, v, periodX << o, periodY << o, seed + o * 101) * weight;
            total += weight;
            weight *= 0.5f;
        }
        return sum / total;
    }

    /// <summary>Distance from <paramref name="u"/> to <paramref name="centre"/> across the wrap, in [0, 0.5].</summary>
    public static float WrapDistance(float u, float centre)
    {
        float d = MathF.Abs(u - centre) % 1f;
        return d > 0.5f ? 1f - d : d;
    }

    public static void Put(Span<byte> rgba, int size, int x, int y, float r, float g, float b)
    {
        int i = (y * size + x) * 4;
        rgba[i] = ToByte(r);
        rgba[i + 1] = ToByte(g);
        rgba[i + 2] = ToByte(b);
        rgba[i + 3] = 255;
    }

    private static byte ToByte(float c) => (byte)Math.Clamp((int)(c * 255f + 0.5f), 0, 255);
}
