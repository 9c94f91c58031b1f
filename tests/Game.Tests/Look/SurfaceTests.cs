using Plod.Engine.Rendering;
using Plod.Game.Look;
using Plod.Game.Records;

namespace Plod.Game.Tests.Look;

/// <summary>The textures painted in code: the same picture every time, opaque, and without a seam
/// where one copy meets the next.</summary>
public sealed class SurfaceTests
{
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var t in Surfaces.All) data.Add(t.Name);
        return data;
    }

    private static SurfaceTexture Named(string name) => Surfaces.All.Single(t => t.Name == name);

    private static byte[] Paint(SurfaceTexture t)
    {
        var px = new byte[t.Size * t.Size * 4];
        t.Paint(px);
        return px;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Paints_the_same_opaque_picture_every_time(string name)
    {
        var t = Named(name);
        var first = Paint(t);
        Assert.Equal(first, Paint(t));
        for (int i = 3; i < first.Length; i += 4) Assert.Equal(255, first[i]);
        // A picture that is one flat colour adds nothing to the colour it multiplies.
        Assert.True(first.Where((_, i) => i % 4 == 1).Distinct().Count() > 8, name + " is flat");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Tiles_without_a_seam(string name)
    {
        var t = Named(name);
        var px = Paint(t);
        int n = t.Size;
        float Luma(int x, int y) { int i = (y * n + x) * 4; return px[i] * 0.3f + px[i + 1] * 0.59f + px[i + 2] * 0.11f; }

        // Where one copy meets the next, neighbours differ no more than neighbours inside the picture do.
        double insideAcross = 0, insideDown = 0, seamAcross = 0, seamDown = 0;
        for (int a = 0; a < n; a++)
        {
            for (int b = 0; b + 1 < n; b++)
            {
                insideAcross += MathF.Abs(Luma(b, a) - Luma(b + 1, a));
                insideDown += MathF.Abs(Luma(a, b) - Luma(a, b + 1));
            }
            seamAcross += MathF.Abs(Luma(n - 1, a) - Luma(0, a));
            seamDown += MathF.Abs(Luma(a, n - 1) - Luma(a, 0));
        }
        insideAcross /= n * (n - 1);
        insideDown /= n * (n - 1);
        seamAcross /= n;
        seamDown /= n;
        Assert.True(seamAcross <= 3 * insideAcross + 1, $"{name}: the left and right edges differ by {seamAcross:0.0} against {insideAcross:0.0} inside");
        Assert.True(seamDown <= 3 * insideDown + 1, $"{name}: the top and bottom edges differ by {seamDown:0.0} against {insideDown:0.0} inside");
    }

    [Fact]
    public void Every_floor_has_its_own_texture()
    {
        var floors = Enum.GetValues<floorType>();
        Assert.Equal(floors.Length, floors.Select(f => Surfaces.ForFloor(f)).Distinct().Count());
    }
}
