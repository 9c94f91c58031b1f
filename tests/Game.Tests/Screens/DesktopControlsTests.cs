using System.Numerics;
using Plod.Engine.Audio;
using Plod.Engine.Input;
using Plod.Game.Player;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Screens;
using Plod.Game.Tests.Harness;

namespace Plod.Game.Tests.Screens;

/// <summary>The desktop's keys over the whole game: Escape pauses a race and closes the panel on
/// top, leaving a race asks first (from the pause panel and from the back button), Enter clicks a
/// panel's way on.</summary>
[Collection("Statics")]
public sealed class DesktopControlsTests
{
    private sealed class Desk : IDisposable
    {
        public readonly GameHarness G;
        public readonly ScriptedKeys Keys = new();
        public readonly ScreenEyes Eyes;

        public Desk()
        {
            G = GameHarness.Start(GameHarness.SeedReturning);
            G.Window(540f, 960f);
            G.Runtime.Keyboard.Source = Keys;
            Eyes = new ScreenEyes(G.Runtime, G.Host);
            G.RunUntilGameScene();
            G.Host.RunSeconds(0.5f);
        }

        public void Press(Key key)
        {
            Keys.Press(key);
            G.Host.Frame();
            Keys.Release(key);
            G.Host.RunSeconds(0.4f); // past the guard of whatever opened
        }

        public PlayerMovementController Runner => LevelManager.instance!.currLevel!.playerMovementController!;

        /// <summary>Plays and walks for a second with Space held.</summary>
        public void Racing()
        {
            Assert.True(Eyes.Tap("PLAY"));
            Keys.Press(Key.Space);
            G.Host.RunSeconds(1f);
            Keys.Release(Key.Space);
            Assert.True(Runner.isRaceStarted);
        }

        public void Dispose() => G.Dispose();
    }

    [Fact]
    public void Escape_pauses_a_race_holding_time_and_sound_and_escape_again_resumes()
    {
        using var d = new Desk();
        d.Racing();
        d.Keys.Press(Key.Space);
        d.Press(Key.Escape);
        Assert.True(d.Eyes.Sees("PAUSED"));
        float t = d.Runner.state!.Time;
        d.G.Host.RunSeconds(2f);
        Assert.Equal(t, d.Runner.state.Time);
        Assert.Equal(0f, AudioSystem.Of(d.G.Runtime).MasterVolume);

        d.Press(Key.Escape);
        Assert.False(d.Eyes.Sees("PAUSED"));
        Assert.Equal(1f, AudioSystem.Of(d.G.Runtime).MasterVolume);
        d.G.Host.RunSeconds(0.5f);
        Assert.True(d.Runner.state.Time > t);
    }

    [Fact]
    public void From_the_pause_panel_settings_open_over_it_and_escape_closes_them_first()
    {
        using var d = new Desk();
        d.Racing();
        d.Press(Key.Escape);
        Assert.True(d.Eyes.Tap("SETTINGS"));
        d.G.Host.RunSeconds(0.4f);
        Assert.True(d.Eyes.Sees("SOUND: ON"));
        Assert.True(d.Eyes.Sees("F11: FULLSCREEN"));
        d.Press(Key.Escape);
        Assert.False(d.Eyes.Sees("SOUND: ON"));
        Assert.True(d.Eyes.Sees("PAUSED"));
        d.Press(Key.Escape);
        Assert.False(d.Eyes.Sees("PAUSED"));
    }

    [Fact]
    public void Leaving_asks_first_and_stay_goes_back_to_where_it_was_asked()
    {
        using var d = new Desk();
        d.Racing();
        d.Press(Key.Escape);
        Assert.True(d.Eyes.Tap("LEAVE RACE"));
        d.G.Host.RunSeconds(0.4f);
        Assert.True(d.Eyes.Sees("LEAVE THIS RACE?"));
        Assert.True(d.Eyes.Tap("STAY"));
        d.G.Host.RunSeconds(0.4f);
        Assert.True(d.Eyes.Sees("PAUSED"));
        Assert.True(d.Runner.isRaceStarted);

        // The back button asks too, and holds the race while it does.
        d.Press(Key.Escape);
        Assert.True(d.Eyes.Tap("<"));
        d.G.Host.RunSeconds(0.4f);
        Assert.True(d.Eyes.Sees("LEAVE THIS RACE?"));
        float t = d.Runner.state!.Time;
        d.G.Host.RunSeconds(1f);
        Assert.Equal(t, d.Runner.state.Time);
        d.Press(Key.Escape); // Escape is "stay"
        Assert.False(d.Eyes.Sees("LEAVE THIS RACE?"));
        Assert.False(d.Eyes.Sees("PAUSED"));

        Assert.True(d.Eyes.Tap("<"));
        d.G.Host.RunSeconds(0.4f);
        Assert.True(d.Eyes.Tap("LEAVE"));
        Assert.False(d.Runner.isRaceStarted);
        Assert.Equal(1f, d.G.Runtime.Clock.TimeScale);
        Assert.True(d.G.Host.RunUntil(() => d.G.Runtime.Scenes.Active?.BuildIndex == 0, 60 * 5), "leaving did not reload the game");
    }

    [Fact]
    public void Escape_closes_the_main_screens_panels_and_enter_plays()
    {
        using var d = new Desk();
        Assert.True(d.Eyes.Tap("SETTINGS"));
        d.G.Host.RunSeconds(0.4f);
        d.Press(Key.Escape);
        Assert.False(UIManager.Instance!.settingPanel!.ActiveSelf);
        Assert.True(d.Eyes.Tap("SKINS"));
        d.G.Host.RunSeconds(0.4f);
        d.Press(Key.Escape);
        Assert.False(UIManager.Instance.SkinPanel!.ActiveSelf);

        d.Press(Key.Escape); // nothing open and no race: nothing to do
        Assert.False(d.Eyes.Sees("PAUSED"));
        d.Press(Key.Enter);  // the focus went back to the skins button that opened the panel
        Assert.True(UIManager.Instance.SkinPanel.ActiveSelf);
        d.Press(Key.Escape);

        d.G.Host.Tap(270f, 380f); // a click on the road takes the focus away: Enter plays
        d.Press(Key.Enter);
        Assert.True(d.Runner.isRaceStarted);
    }

    [Fact]
    public void After_a_fall_escape_declines_the_revive_and_then_takes_the_results_way_on()
    {
        using var d = new Desk();
        d.Racing();
        // Steer onto the pit's line, left of the middle, with the keys, and walk into it.
        d.Keys.Press(Key.Space);
        d.Keys.Press(Key.Left);
        Assert.True(d.G.Host.RunUntil(() => d.Runner.modelParent!.LocalPosition.X <= -1.9f, 60 * 10));
        d.Keys.Release(Key.Left);
        Assert.True(d.G.Host.RunUntil(() => d.Runner.collisionDetector!.isRagDoll, 60 * 60), "no fall");
        d.Keys.Release(Key.Space);
        Assert.True(d.Eyes.WaitFor("REVIVE?", 8f));
        d.G.Host.RunSeconds(0.4f);

        d.Press(Key.Escape);
        Assert.False(d.Eyes.Sees("REVIVE?"));
        Assert.True(d.Eyes.Sees("MULTIPLY YOUR REWARD"));
        d.Press(Key.Escape); // no way on yet: the no-thanks shows after 3 s
        Assert.True(d.Eyes.Sees("MULTIPLY YOUR REWARD"));
        d.G.Host.RunSeconds(3f);
        d.Press(Key.Escape);
        Assert.True(d.G.Host.RunUntil(() => d.G.Runtime.Scenes.Active?.BuildIndex == 0, 60 * 5), "no thanks did not reload the game");
    }
}
