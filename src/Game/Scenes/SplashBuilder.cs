using System.Numerics;
using Monetization.AdsManagement;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Plod.Game.Content;
using Plod.Game.Screens;
using static Plod.Game.Screens.LayoutStyle;

namespace Plod.Game.Scenes;

/// <summary>The loading splash of scene 0: a title, a runner badge and the filling bar.</summary>
public static class SplashBuilder
{
    public static SplashManager Build(Scene scene, GameContent content)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(content);
        var canvas = UiBuild.Canvas(scene.Runtime, "SplashCanvas", order: 50);
        var root = canvas.Owner;
        var back = UiBuild.FillElement(root, "SplashBackground");
        back.AddComponent<UiImage>(i => i.Color = new Rgba(0.2f, 0.55f, 0.95f));
        Deco(back, "Ground", UiAnchor.Bottom, Vector2.Zero, new Vector2(1080f, 640f), new Rgba(0.36f, 0.72f, 0.32f));
        Deco(back, "Road", UiAnchor.Bottom, Vector2.Zero, new Vector2(360f, 640f), new Rgba(0.55f, 0.45f, 0.35f));
        Deco(back, "Sun", UiAnchor.TopRight, new Vector2(-120f, 160f), new Vector2(200f, 200f), Gold, ImageShape.Circle);
        Label(back, "Title", UiAnchor.Top, new Vector2(0f, 420f), new Vector2(900f, 260f), "PLOD", 240f, White);
        Label(back, "Subtitle", UiAnchor.Top, new Vector2(0f, 680f), new Vector2(900f, 90f), "THE WALKING RACE", 72f, White);

        var barBack = UiBuild.Image(back, "LoadingBar", UiAnchor.Bottom, new Vector2(0f, -260f), new Vector2(800f, 70f), new Rgba(0f, 0f, 0f, 0.45f), ImageShape.Rounded);
        barBack.BlocksPointer = false;
        var fill = UiBuild.Image(barBack.Owner, "LoadingFill", UiAnchor.Left, new Vector2(10f, 0f), new Vector2(780f, 50f), Gold, ImageShape.Rounded);
        fill.Fill = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0f;
        fill.BlocksPointer = false;
        Label(back, "LoadingText", UiAnchor.Bottom, new Vector2(0f, -150f), new Vector2(600f, 80f), "LOADING...", 64f, White);

        var splash = root.AddComponent<SplashManager>(s => s.fillImage = fill);
        AddKitLoadingScreens(root);
        return splash;
    }

    /// <summary>This scene shows at every launch and again after every race. It never lasts less than
    /// its 2.5 s of loading, so the kit's screens are timed to fill in that.</summary>
    private const float LoadingSeconds = 2.5f;

    // The kit's two loading screens cover this scene's loads: the splash screen the first of the run,
    // as a strip along the bottom edge while the services start; the rectangle screen every later
    // one, its own cover and bar under the rectangle ad. Each ends itself at once on the other's load.
    private static void AddKitLoadingScreens(SceneObject root)
    {
        var strip = UiBuild.Element(root, "ServicesStrip", UiAnchor.BottomLeft, new Vector2(-1080f, 0f), new Vector2(1080f, 14f), pivot: UiAnchor.BottomLeft);
        strip.AddComponent<UiImage>(i => { i.Color = Gold; i.BlocksPointer = false; });
        strip.AddComponent<SplashScreenManager>(m =>
        {
            m.loadingFillRT = strip.GetComponent<UiRect>();
            m.splashTime = LoadingSeconds;
            m.onSplashScreenEnded.Add(m.SplashScreenEndedExample);
        });
        root.Runtime.CreateObject("MrecLoadingScreen", root.Transform).AddComponent<MrecLoadingScreen>(m =>
        {
            m.splashTime = LoadingSeconds;
            m.showMrec = true;
        });
    }
}
