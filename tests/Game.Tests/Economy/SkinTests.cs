/*
 * Checks how skins are drawn, unlocked, bought and worn, and how the main screen's button counts
 * down to the timed ones. Add builds one skin button under a hidden panel and registers its
 * handler with the shared timed button, whose updateBtns redraws them. Tests set the stored prefs
 * and activation times first, open the panel, then move the fixture's clock by hand and run a
 * frame so that the handlers notice. Results are read from the Look string, the countdown text,
 * the cash and the recorded events.
 */
using Plod.Engine.Core;
using Plod.Engine.UI;
using Plod.Game.Content;
using Plod.Game.Progress;
using Plod.Game.Screens;

namespace Plod.Game.Tests.Economy;

/// <summary>
/// Worn skin, paid flags, level and cash live in the static PrefsManager, so this class must not
/// run beside the others of the collection.
/// </summary>
[Collection("Statics")]
public sealed class SkinTests : IDisposable
{
    private readonly EconomyFixture _f = new(cash: 200);
    private readonly SceneObject _panel;
    private readonly SkinPanelBtn _timedButton;
    private readonly List<Skin> _skins = new();

    public SkinTests()
    {
        // The skins panel starts hidden, as on the main screen.
        _panel = _f.Object("SkinPanel", active: false);
        // Built inactive, so it does not look for timed skins until a test has filled its arrays
        // and shows it.
        _timedButton = _f.Object("TimedSkinBtn", active: false).AddComponent<SkinPanelBtn>(b =>
        {
            b.timeText = _f.Object("Time", b.Owner).AddComponent<UiText>();
            b.Image = _f.Object("Picture", b.Owner).AddComponent<UiImage>();
        });
        _f.Ui.skinPanelBtn = _timedButton;
    }

    public void Dispose() => _f.Dispose();

    private sealed class Skin
    {
        public required SKinBtnHandler Handler;
        public required SceneObject InUse, Locked, UnLocked, Text;
        public required UiText TimeLeft;

        /// <summary>
        /// Joins the names of the active markers rather than choosing one, so a contradictory mix
        /// shows up in the assertion: worn and locked together read "wornlocked", and no marker at
        /// all reads as an empty string.
        /// </summary>
        public string Look =>
            (InUse.ActiveSelf ? "worn" : "") + (Locked.ActiveSelf ? "locked" : "") + (UnLocked.ActiveSelf ? "owned" : "");
    }

    private Skin Add(int type, int index, SkinUnlock unlock)
    {
        // The root is itself active but its parent panel is not, so the handler stays asleep until
        // OpenPanel. That leaves a test time to set activation times and prefs after Add.
        var root = _f.Object($"Skin{type}{index}", _panel);
        var skin = new Skin
        {
            InUse = _f.Object("InUse", root, active: false),
            Locked = _f.Object("Locked", root, active: false),
            UnLocked = _f.Object("UnLocked", root, active: false),
            Text = _f.Object("Text", root, active: false),
            TimeLeft = null!,
            Handler = null!,
        };
        // The text sits under skin.Text and the handler needs the finished markers, so both are
        // made after the Skin object and in this order.
        skin.TimeLeft = _f.Object("TimeLeft", skin.Text).AddComponent<UiText>();
        skin.Handler = root.AddComponent<SKinBtnHandler>(h =>
        {
            h.inUse = skin.InUse;
            h.locked = skin.Locked;
            h.unLocked = skin.UnLocked;
            h.text = skin.Text;
            h.timeLeft = skin.TimeLeft;
            EconomySetup.Apply(h, type, index, unlock);
        });
        _skins.Add(skin);
        // Rebuilt after each Add so that the list holds the skins so far; choosing one skin has to
        // redraw the one that was worn before.
        _timedButton.allSkinBtnHandler = _skins.Select(s => s.Handler).ToArray();
        return skin;
    }

    private static SkinUnlock Default => new() { Kind = SkinUnlockKind.Default };
    private static SkinUnlock Level(int amount) => new() { Kind = SkinUnlockKind.Level, Amount = amount };
    /// <summary>
    /// The default amount of 99 keeps a timed skin far above the stored level of 0, so a test
    /// reaches the timed path and not the purchase path unless it passes a smaller amount.
    /// </summary>
    private static SkinUnlock Timed(int order, int amount = 99) => new() { Kind = SkinUnlockKind.Timed, Order = order, Amount = amount };

    private void OpenPanel() => _panel.SetActive(true);

    /// <summary>
    /// The balance exists twice, in the UI and in the prefs. Both are set together so that a
    /// purchase starts from matching values.
    /// </summary>
    private void SetCash(int cash)
    {
        _f.Ui.cash = cash;
        PrefsManager.UserCash = cash;
    }

    [Fact]
    public void Fresh_install_wears_the_first_male_skin_and_locks_the_rest()
    {
        var male0 = Add(0, 0, Default);
        var female0 = Add(1, 0, Default);
        var levelSkin = Add(0, 1, Level(5));
        OpenPanel();
        Assert.Equal("worn", male0.Look);
        Assert.Equal("owned", female0.Look);
        Assert.Equal("locked", levelSkin.Look);
        // Stored levels count from zero and the text counts from one, so an amount of 5 reads as
        // level 6.
        Assert.Equal("Unlock At Level 6", levelSkin.TimeLeft.Text);
    }

    [Fact]
    public void The_worn_pair_shows_worn_even_when_it_was_never_bought()
    {
        PrefsManager.PlayerSkinType = 1;
        PrefsManager.PlayerSkinIndex = 2;
        var skin = Add(1, 2, Level(3));
        OpenPanel();
        // The worn marker follows the stored type and index, the lock follows the paid flag, and
        // neither looks at the other.
        Assert.Equal("wornlocked", skin.Look);
    }

    [Fact]
    public void A_level_skin_is_bought_with_cash_once_its_level_is_reached()
    {
        Add(0, 0, Default);
        // The amount serves as both the level needed and the price: 5 here means stored level 5
        // and 5 cash.
        var skin = Add(1, 3, Level(5));
        OpenPanel();

        // One level short, so 200 cash does not help.
        PrefsManager.UserLevel = 4;
        SetCash(200);
        skin.Handler.OnButtonClicked();
        Assert.Equal("locked", skin.Look);
        Assert.Equal(200, _f.Cash);

        PrefsManager.UserLevel = 5;
        // The level is now reached but the balance is one short of the price of 5, so nothing is
        // taken and no event is sent.
        SetCash(4);
        skin.Handler.OnButtonClicked();
        Assert.Equal("locked", skin.Look);
        Assert.Equal(4, _f.Cash);
        Assert.Empty(_f.Events("SKinUnlocked"));

        SetCash(5);
        skin.Handler.OnButtonClicked();
        Assert.Equal(0, _f.Cash);
        Assert.Equal(0, PrefsManager.UserCash);
        Assert.Equal(1, PrefsManager.GetSkinPaid(1, 3));
        Assert.Equal((1, 3), (PrefsManager.PlayerSkinType, PrefsManager.PlayerSkinIndex));
        Assert.Equal("worn", skin.Look);
        Assert.Equal("", skin.TimeLeft.Text); // bought: nothing left to unlock
        var e = Assert.Single(_f.Events("SKinUnlocked"));
        Assert.Equal("Female", e["Gender"]);
        Assert.Equal("3", e["SkinIndex"]);
    }

    [Fact]
    public void Choosing_an_owned_skin_moves_the_worn_look_and_costs_nothing()
    {
        var first = Add(0, 0, Default);
        var second = Add(0, 1, Level(2));
        // Paid before the panel opens, so the first draw already shows it as owned. The stored
        // level is still 0, below the 2 it asks for, so ownership alone decides.
        PrefsManager.SetSkinPaid(0, 1);
        OpenPanel();
        Assert.Equal("owned", second.Look);

        second.Handler.OnButtonClicked();
        Assert.Equal("worn", second.Look);
        Assert.Equal("owned", first.Look);
        Assert.Equal(200, _f.Cash);
        Assert.Empty(_f.Events("SKinUnlocked"));

        first.Handler.OnButtonClicked();
        Assert.Equal("worn", first.Look);
        Assert.Equal("owned", second.Look);
    }

    [Fact]
    public void A_timed_skin_counts_down_in_whole_hours_then_is_collected_free()
    {
        Add(0, 0, Default);
        var skin = Add(0, 2, Timed(1));
        // The hours are the total, not the hours within a day: 30 hours must not appear as one day
        // and 06.
        skin.Handler.rewardActivationTime = _f.Now + new TimeSpan(30, 5, 9);
        OpenPanel();
        _f.Frame();
        Assert.True(skin.Text.ActiveSelf);
        Assert.Equal("30:05:09", skin.TimeLeft.Text);

        // A tap during the countdown has no effect, as neither the time nor the level condition is
        // met.
        skin.Handler.OnButtonClicked();
        Assert.Equal("locked", skin.Look);
        Assert.Equal(0, PrefsManager.GetSkinPaid(0, 2));

        _f.Now += new TimeSpan(30, 5, 8);
        _f.Frame();
        Assert.Equal("00:00:01", skin.TimeLeft.Text);

        // The last second brings the remaining time to exactly zero, which already counts as
        // finished.
        _f.Now += TimeSpan.FromSeconds(1);
        _f.Frame();
        Assert.False(skin.Handler.time);
        Assert.True(skin.Handler.rewardCollect);
        Assert.False(skin.Text.ActiveSelf);
        Assert.Equal("owned", skin.Look);

        // redrawn from the stored state it looks locked again, but the tap still collects it
        _timedButton.updateBtns();
        Assert.Equal("locked", skin.Look);
        skin.Handler.OnButtonClicked();
        Assert.Equal(1, PrefsManager.GetSkinPaid(0, 2));
        Assert.Equal("worn", skin.Look);
        Assert.Equal(200, _f.Cash);
        var e = Assert.Single(_f.Events("SKinUnlocked"));
        Assert.Equal("Male", e["Gender"]);
        Assert.Equal("2", e["SkinIndex"]);

        // collected once: the flag is spent
        Assert.False(skin.Handler.rewardCollect);
    }

    [Fact]
    public void A_timed_skin_past_its_level_takes_the_purchase_path_once_its_time_is_up()
    {
        // The amount of 3 equals the level set below, so the skin is both collectable and
        // purchasable. The purchase wins and costs 3, leaving 197.
        var skin = Add(1, 1, Timed(1, amount: 3));
        PrefsManager.UserLevel = 3;
        skin.Handler.rewardActivationTime = _f.Now.AddHours(-1);
        OpenPanel();
        _f.Frame();
        Assert.True(skin.Handler.rewardCollect);

        skin.Handler.OnButtonClicked();
        Assert.Equal(197, _f.Cash);
        Assert.Equal(1, PrefsManager.GetSkinPaid(1, 1));
    }

    [Fact]
    public void A_timed_skin_that_is_worn_when_its_time_comes_is_not_collectable()
    {
        // The stored type is still 0, so this index makes the timed skin below the worn one before
        // it is unlocked.
        PrefsManager.PlayerSkinIndex = 2;
        var skin = Add(0, 2, Timed(1));
        skin.Handler.rewardActivationTime = _f.Now.AddSeconds(1);
        OpenPanel();
        _f.Now = _f.Now.AddSeconds(2);
        _f.Frame();
        Assert.False(skin.Handler.rewardCollect);
        Assert.Equal("worn", skin.Look);
    }

    [Fact]
    public void The_main_screen_button_counts_down_to_each_timed_skin_in_turn_then_hides()
    {
        var start = _f.Now;
        // ToArray runs the projection once and right away. Left lazy, each enumeration would call
        // Add again and build new buttons.
        var timed = Enumerable.Range(1, 3).Select(k =>
        {
            var s = Add(0, k, Timed(k));
            s.Handler.rewardActivationTime = start.AddHours(24 * k);
            return s.Handler;
        }).ToArray();
        var pictures = new[] { new UiPicture("one"), new UiPicture("two"), new UiPicture("three") };
        _timedButton.skinBtnHandler = timed;
        _timedButton.Sprite = pictures;
        _timedButton.Owner.SetActive(true);
        _timedButton.CheckTimeBtns();
        _f.Frame();
        Assert.Same(timed[0], _timedButton.skinBtn);
        Assert.Same(pictures[0], _timedButton.Image!.Picture);
        Assert.Equal("24:00:00", _timedButton.timeText!.Text);

        // At 24 h the first skin is due, and this frame switches to the second and its picture.
        // The text follows a frame later, with 48 − 24 = 24 hours left.
        _f.Now = start.AddHours(24);
        _f.Frame();
        Assert.Same(timed[1], _timedButton.skinBtn);
        Assert.Same(pictures[1], _timedButton.Image.Picture);
        _f.Frame();
        Assert.Equal("24:00:00", _timedButton.timeText.Text);

        // One second before the third skin is due the second, due at 48 h, has long passed, so a
        // single frame moves on to the third.
        _f.Now = start.AddHours(72).AddSeconds(-1);
        _f.Frame();
        Assert.Same(timed[2], _timedButton.skinBtn);
        _f.Frame();
        Assert.Equal("00:00:01", _timedButton.timeText.Text);

        _f.Now = start.AddHours(72);
        _f.Frame();
        Assert.Null(_timedButton.skinBtn);
        Assert.False(_timedButton.Owner.ActiveSelf);

        // hidden for good: showing it again finds nothing left and hides it at once
        _timedButton.Owner.SetActive(true);
        Assert.False(_timedButton.Owner.ActiveSelf);
    }

    [Fact]
    public void A_timed_skin_without_a_picture_still_counts_down()
    {
        var s = Add(0, 1, Timed(1));
        s.Handler.rewardActivationTime = _f.Now.AddHours(1);
        // Sprite is left unset here, so the button has no picture to match the skin and must still
        // run the countdown.
        _timedButton.skinBtnHandler = new[] { s.Handler };
        _timedButton.Owner.SetActive(true);
        _timedButton.CheckTimeBtns();
        _f.Frame();
        Assert.Equal("01:00:00", _timedButton.timeText!.Text);
    }

    /// <summary>
    /// The second field is hours on top of days, so 4 days and 4 hours give 4 × 24 + 4 = 100 hours.
    /// The hour part is padded to two digits but may grow beyond them.
    /// </summary>
    public static TheoryData<int, int, int, int, string> CountdownTexts => new()
    {
        { 0, 0, 0, 1, "00:00:01" },
        { 0, 30, 5, 9, "30:05:09" },
        { 4, 4, 0, 0, "100:00:00" },
        { 0, 9, 59, 59, "09:59:59" },
    };

    [Theory]
    [MemberData(nameof(CountdownTexts))]
    public void Countdown_text_counts_whole_hours(int days, int hours, int minutes, int seconds, string text) =>
        Assert.Equal(text, EconomyText.Countdown(new TimeSpan(days, hours, minutes, seconds)));
}
