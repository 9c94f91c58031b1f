using System.Globalization;
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Plod.Game.Player;
using Plod.Game.Progress;
using Plod.Game.Screens;
using Plod.Game.Tests.Harness;

namespace Plod.Game.Tests.Screens;

/// <summary>
/// The first-run choice and the skins panel show each runner turning from its own preview camera,
/// in the whole game on the headless host with a renderer that draws pictures (as the window's does):
/// one live preview per runner while the panel is open, none once it is closed.
/// </summary>
[Collection("Statics")]
public sealed class RunnerPreviewPanelTests
{
    private static (GameHarness Game, RenderSystem Render, ScreenEyes Eyes) StartDrawing(Action<Plod.Engine.Prefs.MemoryPreferenceStore>? seed)
    {
        var g = GameHarness.Start(seed);
        var render = RenderSystem.Install(g.Runtime, new NullRenderBackend(new Vector2(540f, 960f)) { DrawsPictures = true });
        g.Window(540f, 960f);
        return (g, render, new ScreenEyes(g.Runtime, g.Host));
    }

    private static List<RunnerPreviewSlot> Slots(GameHarness g, string panel) =>
        g.Runtime.FindObject(panel)!.GetComponentsInChildren<RunnerPreviewSlot>(includeInactive: true);

    /// <summary>Targets the last frame's preview cameras drew into.</summary>
    private static List<RenderTarget> DrawnTargets(RenderSystem render)
    {
        var targets = new List<RenderTarget>();
        var previews = render.Frame.Previews;
        for (int i = 0; i < previews.Count; i++) targets.Add(previews[i].Target);
        return targets;
    }

    /// <summary>What a look is made of, in an order that does not depend on how it was built.</summary>
    private static List<string> LookOf(SceneObject root)
    {
        var parts = new List<string>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{r.Shape} {r.Color} {r.Center} {r.Size} {r.Radius} {r.Height} layer {r.Layer}"));
        parts.Sort(StringComparer.Ordinal);
        return parts;
    }

    /// <summary>The look the runners' factory builds for this body and skin, for comparison.</summary>
    private static List<string> ExpectedLook(GameHarness g, int type, int index)
    {
        var holder = g.Runtime.CreateObject("ExpectedLook");
        RunnerBodyFactory.BuildLook(holder.Transform, g.Content, type, index, RunnerPreview.PreviewLayer);
        var look = LookOf(holder);
        g.Runtime.Destroy(holder);
        return look;
    }

    /// <summary>Each slot draws its own runner into the target its image shows, seen by no other camera.</summary>
    private static void AssertShowing(GameHarness g, RenderSystem render, List<RunnerPreviewSlot> slots)
    {
        var drawn = DrawnTargets(render);
        Assert.Equal(slots.Count, drawn.Count);
        var looks = new HashSet<string>();
        foreach (var slot in slots)
        {
            var preview = slot.Preview!;
            Assert.Equal((slot.skinType, slot.skinIndex), preview.Showing);
            Assert.Same(preview.Target, slot.image!.Target);
            Assert.Contains(preview.Target, drawn);
            var look = LookOf(preview.Owner);
            Assert.Equal(ExpectedLook(g, slot.skinType, slot.skinIndex), look);
            Assert.True(looks.Add(string.Join("|", look)), $"skin {slot.skinType}/{slot.skinIndex} looks like another");
            // Its camera stands on the sun's side: the face it sees is lit.
            var light = RenderWorld.Of(g.Runtime).CurrentLighting?.LightDirection ?? LightingSettings.Default.LightDirection;
            var seen = preview.Camera.Transform.Position - preview.Transform.Position;
            Assert.True(seen.X * -light.X + seen.Z * -light.Z > 0f, $"skin {slot.skinType}/{slot.skinIndex} is seen from the shadow side");
            // The race camera never draws the preview layer.
            Assert.Equal(0u, render.Frame.CullingMask & (1u << RunnerPreview.PreviewLayer));
        }
        // No two stages close enough for one camera to see the other's runner.
        for (int i = 0; i < slots.Count; i++)
            for (int k = i + 1; k < slots.Count; k++)
                Assert.True(Vector3.Distance(slots[i].Preview!.Transform.Position, slots[k].Preview!.Transform.Position) > slots[i].Preview!.Camera.Far * 2f);
    }

    private static void AssertNoneLive(RenderSystem render, List<RunnerPreviewSlot> slots)
    {
        Assert.Equal(0, render.Frame.Previews.Count);
        foreach (var slot in slots)
        {
            Assert.Null(slot.image!.Target);
            Assert.False(slot.Preview is { } p && p.Owner.ActiveInHierarchy);
        }
    }

    [Fact]
    public void The_first_run_choice_turns_both_runners_while_it_is_open_and_none_after_play()
    {
        var (g, render, eyes) = StartDrawing(null);
        using var _ = g;
        g.RunUntilGameScene();
        Assert.True(eyes.WaitFor("CHOOSE YOUR RUNNER", 5f));
        g.Host.Frame();

        var slots = Slots(g, "CharacterPanel");
        Assert.Equal(new[] { (0, 0), (1, 0) }, slots.Select(s => (s.skinType, s.skinIndex)).ToArray());
        AssertShowing(g, render, slots);

        // They turn on their own, and the chosen body keeps its highlight over its runner.
        var before = slots[0].Preview!.GetComponentInChildren<MeshRenderer>()!.Transform.Rotation;
        g.Host.RunSeconds(1f);
        Assert.NotEqual(before, slots[0].Preview!.GetComponentInChildren<MeshRenderer>()!.Transform.Rotation);
        Assert.True(eyes.Tap("FEMALE"));
        Assert.True(g.Runtime.FindObject("FemaleButton")!.Transform.Find("Selected")!.Object.ActiveSelf);
        Assert.Equal(2, render.Frame.Previews.Count);

        Assert.True(eyes.Tap("PLAY"));
        g.Host.Frame();
        AssertNoneLive(render, slots);
        Assert.Equal(1, PrefsManager.PlayerSkinType);
    }

    [Fact]
    public void The_skins_panel_turns_one_runner_per_skin_darkens_the_locked_and_keeps_none_once_closed()
    {
        var (g, render, eyes) = StartDrawing(s =>
        {
            GameHarness.SeedReturning(s);
            s.SetInt(PrefsManager.Keys.UserLevel, 5);
            s.SetInt(PrefsManager.Keys.UserCash, 1000);
        });
        using var _ = g;
        g.RunUntilGameScene();
        Assert.True(eyes.WaitFor("SKINS", 3f));
        Assert.Equal(0, render.Frame.Previews.Count); // the main screen keeps no preview camera

        Assert.True(eyes.Tap("SKINS"));
        g.Host.Frame();
        var slots = Slots(g, "SkinsPanel");
        Assert.Equal(g.Content.Male.Skins.Count + g.Content.Female.Skins.Count, slots.Count);
        AssertShowing(g, render, slots);
        var buttons = slots.Select(s => s.Owner.GetComponentInParent<SKinBtnHandler>()!).ToList();
        for (int i = 0; i < slots.Count; i++)
        {
            Assert.Equal((buttons[i].skinType, buttons[i].skinIndex), (slots[i].skinType, slots[i].skinIndex));
            bool lockedLook = buttons[i].locked!.ActiveSelf;
            Assert.Equal(lockedLook ? SKinBtnHandler.LockedTint : Rgba.White, slots[i].image!.Color);
        }

        // Buying a level skin lights its runner up and dresses the player's.
        int royal = buttons.FindIndex(b => b.skinType == 0 && b.skinIndex == 3);
        Assert.True(buttons[royal].locked!.ActiveSelf);
        var tapAt = buttons[royal].Owner.GetComponent<UiRect>()!.ScreenRect.Center;
        var royalButton = buttons[royal].Owner.GetComponent<UiButton>();
        Assert.True(g.Host.RunUntil(() => UiInput.Of(g.Runtime).ButtonAt(tapAt) is { JustShown: false } b && b == royalButton, 60 * 15));
        g.Host.Tap(tapAt.X, tapAt.Y);
        Assert.True(buttons[royal].inUse!.ActiveSelf);
        Assert.Equal(Rgba.White, slots[royal].image!.Color);
        Assert.Equal((0, 3), (PrefsManager.PlayerSkinType, PrefsManager.PlayerSkinIndex));

        var targets = slots.Select(s => s.image!.Target).ToList();
        Assert.True(eyes.Tap("CLOSE"));
        g.Host.Frame();
        AssertNoneLive(render, slots);

        // Reopened, the same targets come back instead of new ones for the window to keep.
        Assert.True(eyes.Tap("SKINS"));
        g.Host.Frame();
        Assert.Equal(targets, slots.Select(s => s.image!.Target).ToList());
        AssertShowing(g, render, slots);

        // Play hides the main screen's panels: the race keeps no preview camera either.
        Assert.True(eyes.Tap("CLOSE"));
        Assert.True(eyes.Tap("PLAY"));
        g.Host.RunSeconds(1f);
        Assert.Equal(0, render.Frame.Previews.Count);
    }

    [Fact]
    public void Where_nothing_is_drawn_no_stage_is_made()
    {
        using var g = GameHarness.Start(GameHarness.SeedReturning);
        g.Window(540f, 960f);
        var eyes = new ScreenEyes(g.Runtime, g.Host);
        g.RunUntilGameScene();
        int objects = g.Runtime.ObjectCount;
        Assert.True(eyes.Tap("SKINS"));
        g.Host.Frame();
        Assert.All(Slots(g, "SkinsPanel"), s => Assert.Null(s.Preview));
        Assert.Equal(0, g.Runtime.RequireService<RenderSystem>().Frame.Previews.Count);
        Assert.Equal(objects, g.Runtime.ObjectCount);
    }
}
