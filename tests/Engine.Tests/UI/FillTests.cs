/*
 * Checks what UiImage paints when it is partly filled or shaped as a wedge. Bar builds an image
 * with a given fill, the tests draw it through the rig, and the single recorded paint call is
 * compared with a rectangle or sector worked out by hand. Sector angles are in degrees, counted
 * clockwise from the top.
 */
using System.Numerics;
using Plod.Engine.UI;

namespace Plod.Engine.Tests.UI;

public class FillTests
{
    // A 400×100 bar at (100, 200)..(500, 300) on a 1080×1920 window.
    private static (UiRig rig, UiImage img) Bar(FillMethod method, FillOrigin origin, float amount)
    {
        var rig = new UiRig();
        var img = rig.Image("bar", new Vector2(300, 250), new Vector2(400, 100));
        img.Fill = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        return (rig, img);
    }

    /// <summary>
    /// The amount scales one side and the origin fixes the edge that stays. A quarter of 400 is
    /// 100, so from the right the bar starts at 500 - 100 = 400. Window y grows downwards, so 0.3
    /// from the bottom starts at 300 - 30 = 270.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 100f, 200f, 100f, 100f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 400f, 200f, 100f, 100f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 1f, 100f, 200f, 400f, 100f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.3f, 100f, 270f, 400f, 30f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.3f, 100f, 200f, 400f, 30f)]
    public void A_bar_fill_draws_the_share_its_amount_says(FillMethod method, FillOrigin origin, float amount, float x, float y, float w, float h)
    {
        var (rig, _) = Bar(method, origin, amount);
        var r = Assert.Single(rig.Draw().Calls).Rect;
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(w, r.Width, 3);
        Assert.Equal(h, r.Height, 3);
    }

    /// <summary>
    /// Top, right, bottom and left are 0, 90, 180 and 270. An anticlockwise slice keeps a positive
    /// sweep and moves its start back instead: from the top by 90 gives 270, and from the bottom by
    /// 270 gives -90, which wraps to 270.
    /// </summary>
    [Theory]
    [InlineData(FillOrigin.Top, true, 0.25f, 0f, 90f)]
    [InlineData(FillOrigin.Top, false, 0.25f, 270f, 90f)]
    [InlineData(FillOrigin.Right, true, 0.5f, 90f, 180f)]
    [InlineData(FillOrigin.Bottom, false, 0.75f, 270f, 270f)] // from 180 back round to 270
    [InlineData(FillOrigin.Left, true, 1f, 270f, 360f)]
    public void A_radial_fill_draws_a_slice_of_its_amount_from_its_origin(FillOrigin origin, bool clockwise, float amount, float start, float sweep)
    {
        var (rig, img) = Bar(FillMethod.Radial, origin, amount);
        img.FillClockwise = clockwise;
        var c = Assert.Single(rig.Draw().Calls);
        Assert.Equal(PaintKind.Sector, c.Kind);
        Assert.Equal(new Vector2(300, 250), c.Center);
        // Half the bar's shorter side of 100, so the circle stays inside the rect.
        Assert.Equal(50f, c.Radius);
        Assert.Equal(start, c.StartDegrees, 3);
        Assert.Equal(sweep, c.SweepDegrees, 3);
    }

    [Fact]
    public void A_radial_fill_turns_with_its_object()
    {
        var (rig, img) = Bar(FillMethod.Radial, FillOrigin.Top, 0.25f);
        // Object rotation is anticlockwise while sector angles grow clockwise, so 30 is subtracted
        // from 0 and wraps to 330.
        img.Transform.LocalEulerAngles = new Vector3(0, 0, 30); // anticlockwise on screen
        Assert.Equal(330f, Assert.Single(rig.Draw().Calls).StartDegrees, 2);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal)]
    [InlineData(FillMethod.Vertical)]
    [InlineData(FillMethod.Radial)]
    public void An_empty_fill_draws_nothing(FillMethod method)
    {
        var (rig, _) = Bar(method, FillOrigin.Left, 0f);
        // No call at all is expected, not a rectangle or sector of zero size.
        Assert.Empty(rig.Draw().Calls);
    }

    [Fact]
    public void The_amount_is_limited_to_zero_to_one()
    {
        var (_, img) = Bar(FillMethod.Horizontal, FillOrigin.Left, 1.7f);
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -2f;
        Assert.Equal(0f, img.FillAmount);
        // NaN needs its own check, because Math.Clamp would return it unchanged.
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
    }

    [Fact]
    public void A_wedge_points_from_its_pivot_along_its_rotation()
    {
        var rig = new UiRig();
        var arrow = rig.Element("arrow", new Vector2(540, 1000), new Vector2(40, 300));
        // With the pivot at the bottom, (540, 1000) is the foot of the arrow. The wedge starts
        // there and its radius is the full height of 300, unlike a radial fill, which is centred
        // and uses half the shorter side.
        arrow.GetComponent<UiRect>()!.Pivot = UiAnchor.Bottom;
        var img = arrow.AddComponent<UiImage>(i => { i.Shape = ImageShape.Wedge; i.WedgeDegrees = 10f; });
        arrow.Transform.LocalEulerAngles = new Vector3(0, 0, -45); // clockwise on screen

        var c = Assert.Single(rig.Draw().Calls);
        Assert.Equal(PaintKind.Sector, c.Kind);
        Assert.Equal(new Vector2(540, 1000), c.Center);
        Assert.Equal(300f, c.Radius);
        // The wedge is centred on its direction: turned 45 degrees clockwise and 10 wide, it runs
        // from 40 to 50.
        Assert.Equal(40f, c.StartDegrees, 2);
        Assert.Equal(10f, c.SweepDegrees);
        Assert.Equal(ImageShape.Wedge, img.Shape);
    }
}
