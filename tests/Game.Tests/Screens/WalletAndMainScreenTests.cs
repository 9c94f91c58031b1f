/*
 * Tests the short number forms, the wallet and the main screen: which buttons show at which stage,
 * the timed skins, the tutorial hand, the side panels and the free upgrade offer. Each test
 * prepares a MemoryPreferenceStore to pose as a player at some stage, and building a ScreensWorld
 * on it runs the start-up that reads it. Worlds built one after another on the same store act as
 * restarts. PrefsManager is static and shared, so an earlier world is disposed before the next
 * begins.
 */
using System.Globalization;
using Plod.Engine.Prefs;
using Plod.Game.Progress;
using Plod.Game.Screens;

namespace Plod.Game.Tests.Screens;

public class ShortNumberFormTests
{
    /// <summary>
    /// The suffix is chosen from the whole amount before rounding: 999999 is below a million, so it
    /// is divided by 1000 to 999.999 and shown as 1000.00K, not 1.00M. Two decimals are kept in
    /// every case, and -50 gets no suffix.
    /// </summary>
    [Theory]
    [InlineData(0, "0.00")]
    [InlineData(200, "200.00")]
    [InlineData(999, "999.00")]
    [InlineData(1000, "1.00K")]
    [InlineData(1500, "1.50K")]
    [InlineData(999999, "1000.00K")]
    [InlineData(1000000, "1.00M")]
    [InlineData(2500000, "2.50M")]
    [InlineData(-50, "-50.00")]
    public void Money_form(int cash, string shown) => Assert.Equal(shown, UIManager.MoneyForm(cash));

    /// <summary>
    /// Counts use the same thousand and million steps but show no decimals, so 15000 becomes 15K.
    /// </summary>
    [Theory]
    [InlineData(2, "2")]
    [InlineData(999, "999")]
    [InlineData(15000, "15K")]
    [InlineData(3000000, "3M")]
    public void Count_form(int tickets, string shown) => Assert.Equal(shown, UIManager.CountForm(tickets));
}

[Collection("Statics")]
public class MainScreenTests
{
    [Fact]
    public void Fresh_install_shows_the_starting_wallet_and_the_first_boot_layout()
    {
        using var w = new ScreensWorld();
        Assert.Equal("200.00", w.Find("CashText").GetComponent<Plod.Engine.UI.UiText>()!.Text);
        Assert.Equal("2", w.Find("TicketText").GetComponent<Plod.Engine.UI.UiText>()!.Text);
        // ActiveInHierarchy also catches a button that is itself active but hidden by its parent.
        foreach (var hidden in new[] { "PlayButton", "SettingsButton", "SkinsButton", "UpgradeButtons", "StatsPanel" })
            Assert.False(w.Find(hidden).ActiveInHierarchy, hidden + " should be hidden on the first boot");
        Assert.Equal(1, PrefsManager.FirstLoadEnvt);
        Assert.False(w.Screens.UI.btnTutorial);
    }

    [Fact]
    public void Wallet_changes_are_stored_and_redrawn_and_held_at_the_32_bit_limit()
    {
        using var w = new ScreensWorld();
        var ui = w.Screens.UI;
        ui.AddCash(1300);
        // The starting wallet of 200 plus 1300. The text must follow at once, without a frame in
        // between.
        Assert.Equal(1500, PrefsManager.UserCash);
        Assert.Equal("1.50K", ui.cashText[0].Text);
        ui.DeductCash(500);
        Assert.Equal(1000, PrefsManager.UserCash);
        // 1000 plus int.MaxValue does not fit in 32 bits. The sum must stop at 2147483647, on the
        // screen object and in the store, and not wrap round to a negative amount.
        ui.AddCash(int.MaxValue);
        Assert.Equal(int.MaxValue, ui.cash);
        Assert.Equal(int.MaxValue, PrefsManager.UserCash);
    }

    [Fact]
    public void A_body_chosen_before_the_first_race_ended_still_gets_a_play_button()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefsManager.Keys.CharacterSelected, 1); // chosen, but FirstLoad still 0
        using var w = new ScreensWorld(store);
        Assert.True(w.Find("PlayButton").ActiveSelf);
        Assert.True(w.Find("MoveIndicator").ActiveSelf);
        Assert.False(w.Find("SettingsButton").ActiveSelf);
        Assert.False(w.Find("SkinsButton").ActiveInHierarchy);
    }

    [Fact]
    public void After_the_first_race_the_whole_main_screen_shows()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefsManager.Keys.CharacterSelected, 1);
        store.SetInt(PrefsManager.Keys.FirstLoad, 1);
        using var w = new ScreensWorld(store);
        foreach (var shown in new[] { "PlayButton", "SettingsButton", "SkinsButton", "UpgradeButtons", "StatsPanel", "MoveIndicator" })
            Assert.True(w.Find(shown).ActiveInHierarchy, shown + " should show");
    }

    /// <summary>
    /// The fixed time a ScreensWorld starts at when no other is given, which makes the expected
    /// unlock times exact.
    /// </summary>
    private static readonly DateTime Reference = ScreensWorld.Now;

    [Fact]
    public void Timed_skins_unlock_a_day_apart_from_the_first_start_across_restarts()
    {
        var store = new MemoryPreferenceStore();
        DateTime[] first;
        using (var w = new ScreensWorld(store))
        {
            // The first start stores its own time as ticks and sets this mark, so that later
            // starts count from the stored time.
            Assert.Equal(1, PrefsManager.SetRewardTime);
            Assert.Equal(Reference.Ticks.ToString(CultureInfo.InvariantCulture), PrefsManager.SavedRewardTime);
            first = Array.ConvertAll(w.Screens.UI.timeButtons, b => b.rewardActivationTime);
        }
        Assert.NotEmpty(first);
        // Button k unlocks 24 * (k + 1) hours after the reference: the first after 24 hours, the
        // second after 48.
        for (int k = 0; k < first.Length; k++) Assert.Equal(Reference.AddHours(24 * (k + 1)), first[k]);

        // Starts again 30 hours later, when the first skin is already due. Counting from the new
        // time would move every unlock by 30 hours, so the times must equal those of the first
        // start.
        using var later = new ScreensWorld(store, now: Reference.AddHours(30));
        Assert.Equal(first, Array.ConvertAll(later.Screens.UI.timeButtons, b => b.rewardActivationTime));
        Assert.Equal(Reference.Ticks.ToString(CultureInfo.InvariantCulture), PrefsManager.SavedRewardTime);
    }

    /// <summary>
    /// The cases fail at different points: a word and a decimal are not whole numbers, twenty nines
    /// exceed 64 bits, and -5 is a number but no valid tick count. The last two are valid dates
    /// that overflow only when the 24 hours are added.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("99999999999999999999")]
    [InlineData("-5")]
    [InlineData("12.5")]
    [InlineData("3155378975999999999")] // the last tick of the date range: a day later does not exist
    [InlineData("3155378939999999999")] // an hour before it
    public void A_stored_reference_that_cannot_be_read_or_counted_from_is_replaced_by_now(string stored)
    {
        var store = new MemoryPreferenceStore();
        // Marks a reference as already stored. Without it the start would count as the first and
        // write the time anyway, and the bad text would not be tested.
        store.SetInt(PrefsManager.Keys.SetRewardTime, 1);
        store.SetString(PrefsManager.Keys.SavedRewardTime, stored);
        using var w = new ScreensWorld(store);
        Assert.Equal(Reference.Ticks.ToString(CultureInfo.InvariantCulture), PrefsManager.SavedRewardTime);
        Assert.Equal(Reference.AddHours(24), w.Screens.UI.timeButtons[0].rewardActivationTime);
    }

    [Fact]
    public void Tutorial_hand_waits_for_the_second_start_up_and_stops_after_a_cash_purchase()
    {
        var store = new MemoryPreferenceStore();
        // Shows no hand, but running it changes the store, and that is how the next world knows it
        // is the second start.
        using (var first = new ScreensWorld(store))
        {
            Assert.False(first.Screens.UI.btnTutorial);
            Assert.All(first.Screens.Upgrades, b => Assert.False(b.tutorialHand!.ActiveSelf));
        }
        using (var second = new ScreensWorld(store))
        {
            var ui = second.Screens.UI;
            Assert.True(ui.btnTutorial);
            Assert.True(second.Screens.Upgrades[0].tutorialHand!.ActiveSelf);
            // btnIndex names the button that comes next, so it is already 1 while the hand is on
            // button 0.
            Assert.Equal(1, ui.btnIndex);
            ui.EnableButtonTutorial(); // as a cash purchase does
            Assert.True(second.Screens.Upgrades[1].tutorialHand!.ActiveSelf);
            // The call above moved the hand to button 1 and the index to 2. This one brings the
            // index to 3, and the one after it finds no button left and must leave it at 3.
            ui.EnableButtonTutorial();
            ui.EnableButtonTutorial();
            Assert.Equal(3, ui.btnIndex); // past the last button nothing more happens
        }
        // A stored 1 marks the tutorial as finished, so a third start shows no hand.
        store.SetInt(PrefsManager.Keys.ButtonTutorial, 1);
        using var third = new ScreensWorld(store);
        Assert.False(third.Screens.UI.btnTutorial);
        Assert.All(third.Screens.Upgrades, b => Assert.False(b.tutorialHand!.ActiveSelf));
    }

    [Fact]
    public void Side_panels_replace_each_other_but_closing_one_hides_nothing_else()
    {
        using var w = new ScreensWorld();
        var ui = w.Screens.UI;
        ui.OpenSettingPanel();
        Assert.True(w.Screens.SettingsPanel.ActiveSelf);
        ui.OnClickSkinPanel();
        Assert.True(w.Screens.SkinsPanel.ActiveSelf);
        Assert.False(w.Screens.SettingsPanel.ActiveSelf);
        Assert.Same(w.Screens.SkinsPanel, ui.currPanel);

        ui.OnCLickBackButton(w.Screens.SkinsPanel);
        Assert.False(w.Screens.SkinsPanel.ActiveSelf);
        // currPanel still names the panel just closed. Opening that same panel again must not hide
        // it as the previous one, which the next lines check.
        Assert.Same(w.Screens.SkinsPanel, ui.currPanel);
        ui.OnClickSkinPanel();
        Assert.True(w.Screens.SkinsPanel.ActiveSelf);
        Assert.False(w.Screens.SettingsPanel.ActiveSelf);
    }

    [Fact]
    public void Panel_buttons_work_by_tapping_them()
    {
        // Both flags are needed: with only the body chosen, the settings and skins buttons stay
        // hidden and could not be tapped.
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefsManager.Keys.CharacterSelected, 1);
        store.SetInt(PrefsManager.Keys.FirstLoad, 1);
        using var w = new ScreensWorld(store);
        w.Tap("SettingsButton");
        Assert.True(w.Screens.SettingsPanel.ActiveSelf);
        w.Tap("SettingsCloseButton");
        Assert.False(w.Screens.SettingsPanel.ActiveSelf);
        w.Tap("SkinsButton");
        Assert.True(w.Screens.SkinsPanel.ActiveSelf);
        w.Tap("SkinsCloseButton");
        Assert.False(w.Screens.SkinsPanel.ActiveSelf);
        w.Tap("PlayButton");
        Assert.False(w.Find("PlayButton").ActiveSelf);
        Assert.False(w.Find("UpgradeButtons").ActiveSelf);
        Assert.False(w.Find("MoveIndicator").ActiveSelf);
    }

    [Theory]
    [InlineData(new[] { false, false, false })]
    [InlineData(new[] { true, false, false })]
    [InlineData(new[] { false, true, true })]
    [InlineData(new[] { true, true, true })]
    public void Free_offer_goes_to_exactly_one_locked_button_when_two_or_more_are_locked(bool[] locked)
    {
        using var w = new ScreensWorld();
        var btns = w.Screens.Upgrades;
        // Clears an offer the start-up may have made, so that the only one left is the one put on
        // button 0 below.
        for (int i = 0; i < btns.Length; i++) { btns[i].locked = locked[i]; btns[i].DisableFree(); }
        btns[0].EnableFree(); // an offer left from before
        w.Screens.UI.EnableFreeBtn();
        int lockedCount = locked.Count(l => l);
        // With {true, false, false} one button is locked and the old offer stays on button 0. With
        // {false, true, true} it has to leave button 0 for button 1 or 2.
        if (lockedCount < 2)
        {
            Assert.True(btns[0].onReward, "fewer than two locked: the old offer stays");
            Assert.Equal(1, btns.Count(b => b.onReward));
            return;
        }
        Assert.Equal(1, btns.Count(b => b.onReward));
        var chosen = Array.FindIndex(btns, b => b.onReward);
        Assert.True(locked[chosen], "the offer went to an affordable button");
    }
}
