using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Plod.Game.Race;
using Plod.Game.Tests.Harness;

namespace Plod.Game.Tests.Screens;

/// <summary>Between races the main screen shows the player's runner standing at the start of the course,
/// in the open between the buttons at the top and the upgrade buttons at the bottom, in every window shape.</summary>
[Collection("Statics")]
public sealed class MainScreenRunnerTests
{
    /// <summary>Top of the head above the feet, metres; a little over the tallest body.</summary>
    private const float HeadHeight = 1.8f;

    [Theory]
    [InlineData(400f, 700f)]
    [InlineData(540f, 960f)]
    [InlineData(1280f, 720f)]
    [InlineData(1920f, 1080f)]
    public void The_runner_stands_in_view_under_no_button(float width, float height)
    {
        using var g = GameHarness.StartReturning(width, height);
        g.RunUntilGameScene();
        g.Host.RunSeconds(1f); // the camera has settled behind the runner

        var camera = RenderWorld.Of(g.Runtime).CurrentCamera!;
        var feet = LevelManager.instance!.currLevel!.playerMovementController!.Transform.Position;
        var size = new Vector2(width, height);
        Assert.True(camera.WorldToScreen(feet, size, out var f));
        Assert.True(camera.WorldToScreen(feet + new Vector3(0f, HeadHeight, 0f), size, out var h));
        Assert.InRange(h.Y, 0f, f.Y);
        Assert.InRange(f.Y, 0f, height);
        Assert.InRange(f.X, 0f, width);
        // Half a body wide about its middle, head to feet.
        float half = (f.Y - h.Y) * 0.15f;
        var runner = new ScreenRect(f.X - half, h.Y, 2f * half, f.Y - h.Y);

        var roots = new List<SceneObject>();
        g.Runtime.GetRootObjects(roots);
        foreach (var root in roots)
        {
            root.GetComponentInChildren<UiCanvas>()?.Layout();
            foreach (var b in root.GetComponentsInChildren<UiButton>())
            {
                if (!b.IsActiveAndEnabled || b.GetComponent<UiRect>() is not { } rect) continue;
                Assert.False(GameHarness.Overlap(runner, rect.ScreenRect), $"{b.Owner.Name} at {rect.ScreenRect} covers the runner at {runner}");
            }
        }
    }
}
