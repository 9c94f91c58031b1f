namespace Plod.Game.Progress;

/// <summary>Cash arithmetic: prizes round down and totals stop at the 32-bit ceiling instead of wrapping.</summary>
public static class Cash
{
    public static int FloorToInt(float value)
    {
        if (float.IsNaN(value)) return 0;
        double f = Math.Floor((double)value);
        if (f >= int.MaxValue) return int.MaxValue;
        if (f <= int.MinValue) return int.MinValue;
        return (int)f;
    }

    /// <summary>A total held inside the 32-bit range instead of wrapping round.</summary>
    public static int Saturate(long total) => (int)Math.Clamp(total, int.MinValue, int.MaxValue);

    public static int Add(int a, int b) => Saturate((long)a + b);

    public static int Multiply(int a, int b) => Saturate((long)a * b);
}
