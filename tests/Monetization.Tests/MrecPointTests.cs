using Monetization.AdsManagement;

namespace Plod.Monetization.Tests;

public class MrecPointTests
{
    [Theory]
    // The worked example: the safe-area terms cancel at py 0.5.
    [InlineData(0.5f, 0.5f, 2.625f, 1080f, 2400f, 2300f, 130.71f, 582.14f)]
    [InlineData(0.5f, 0.5f, 2.625f, 1080f, 2400f, 2400f, 130.71f, 582.14f)]
    // At py 1 the full safe-area margin is added: a = 2.625 * 100 * 0.25 = 65.625.
    [InlineData(0.5f, 1f, 2.625f, 1080f, 2400f, 2300f, 130.71f, 914.28f + 250f - 914.28f + 914.28f + 65.625f)]
    // At py 0 it is taken away.
    [InlineData(0f, 0f, 2.625f, 1080f, 2400f, 2300f, 0f, -65.625f)]
    public void The_custom_point_follows_the_screen_fractions_density_and_safe_area(float px, float py, float d, float w, float h, float safe, float x, float y)
    {
        var (gotX, gotY) = AdNetworkAppLovin.CustomMrecPoint(px, py, d, w, h, safe);
        Assert.Equal(x, gotX, 0.01f);
        Assert.Equal(y, gotY, 0.01f);
    }
}
