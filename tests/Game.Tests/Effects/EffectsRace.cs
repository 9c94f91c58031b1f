using System.Numerics;
using Plod.Engine.Rendering;
using Plod.Game.Audio;
using Plod.Game.Effects;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Screens;
using Plod.Game.Tests.Harness;

namespace Plod.Game.Tests.Effects;

/// <summary>The whole game as the launcher composes it, for a returning player on a chosen level,
/// drawn by a null backend that says it makes pictures (so the effects run as in the window) or not.</summary>
internal sealed class EffectsRace : IDisposable
{
    private readonly GameHarness _h;

    public EffectsRace(bool pictures = true, GraphicsQuality quality = GraphicsQuality.High, int userLevel = 0)
    {
        SettingsHandlerSOUND_HAPTICS.ResetForNewRun();
        SplashManager.ResetForNewRun();
        _h = GameHarness.Start(s =>
        {
            GameHarness.SeedReturning(s);
            s.SetInt(PrefsManager.Keys.UserLevel, userLevel);
            // The graphics setting applies the stored choice when the game scene opens.
            s.SetInt(PrefsManager.Keys.GraphicsQuality, quality == GraphicsQuality.Low ? 1 : 0);
        }, loadSplash: false);
        Backend = UsePictures(_h, pictures, quality);
        Render = _h.Runtime.GetService<RenderSystem>()!;
        _h.Runtime.Scenes.Load(Plod.Game.Scenes.GameScenes.Splash);
        _h.RunUntilGameScene();
    }

    /// <summary>Swaps the harness's renderer for one that does or does not make pictures, at 540×960.</summary>
    public static NullRenderBackend UsePictures(GameHarness h, bool pictures, GraphicsQuality quality = GraphicsQuality.High)
    {
        h.Window(540f, 960f);
        var backend = new NullRenderBackend(new Vector2(540f, 960f)) { DrawsPictures = pictures };
        RenderSystem.Install(h.Runtime, backend).Quality = quality;
        return backend;
    }

    public GameHarness Harness => _h;
    public NullRenderBackend Backend { get; }
    public RenderSystem Render { get; }
    public Plod.Engine.Hosting.HeadlessHost Host => _h.Host;
    public LevelHandler Level => LevelManager.instance!.currLevel!;
    public Plod.Game.Player.PlayerMovementController Runner => Level.playerMovementController!;
    public RaceEffects Effects => LevelManager.instance!.GetComponent<RaceEffects>()!;
    public FinishRibbon Ribbon => Level.Owner.GetComponentInChildren<FinishRibbon>(includeInactive: true)!;
    public Plod.Engine.Rendering.Camera RaceCamera => Level.cam1!.GetComponent<Plod.Engine.Rendering.Camera>()!;

    /// <summary>The particles of the last frame drawn.</summary>
    public ParticleItem[] Drawn => Backend.LastFrame?.Particles.Span.ToArray() ?? Array.Empty<ParticleItem>();

    /// <summary>Starts the race as the play button does and holds a finger down.</summary>
    public void Play()
    {
        LevelManager.instance!.Play();
        Host.Pointer.Press(270f, 700f);
    }

    /// <summary>On the first level: the player drifts onto the pit's line and walks in, as a careless
    /// player would. Returns once the body has turned into a ragdoll.</summary>
    public void FallIntoThePit(Action? everyFrame = null)
    {
        Play();
        float x = 270f;
        for (int i = 0; i < 600 && Runner.modelParent!.LocalPosition.X > -1.9f; i++)
        {
            x -= 3f;
            Host.Pointer.MoveTo(x, 700f);
            Host.Frame();
            everyFrame?.Invoke();
        }
        for (int i = 0; i < 60 * 60 && !Runner.collisionDetector!.isRagDoll; i++)
        {
            Host.Frame();
            everyFrame?.Invoke();
        }
        Assert.True(Runner.collisionDetector!.isRagDoll, $"no fall; runner at {Runner.Transform.Position}");
    }

    /// <summary>Puts the runner a few metres before the finish line with the finger down and walks it in.</summary>
    public void WalkToTheFinish()
    {
        var level = Harness.Content.Levels[LevelManager.instance!.ChooseLevelIndex()];
        Play();
        Runner.state!.Time = level.TimeAt(level.Finish.Box.At - 3f);
        Assert.True(Host.RunUntil(() => Runner.disablePosition, 60 * 30), "the runner never reached the finish");
    }

    public void Dispose() => _h.Dispose();
}
