/*
 * Checks the upgrade buttons for speed, movement and bonus: how price, lights and lock follow the
 * stored level and the balance, and how a level is paid for with cash or a rewarded ad. Make wires
 * a handler to its scene objects without reading the prefs; a test then stores level and cash and
 * calls SetOnStart, which loads the level and draws. A tap goes through OnCLickUpdatePower, which
 * tries cash first and turns to the ad when the balance is too small and a free offer is on.
 * Purchases are judged by the prefs, the balance, the redrawn button and the event sent.
 */
using Monetization.EventsTracking;
using Plod.Engine.Core;
using Plod.Engine.UI;
using Plod.Game.Progress;
using Plod.Game.Records;
using Plod.Game.Screens;

namespace Plod.Game.Tests.Economy;

/// <summary>
/// Levels, cash and the tutorial flag are static prefs shared with the other classes of this
/// collection, so their tests must run one after another.
/// </summary>
[Collection("Statics")]
public sealed class UpgradeButtonTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts from its own
    /// fixture with 200 cash.
    /// </summary>
    private readonly EconomyFixture _f = new(cash: 200);

    public void Dispose() => _f.Dispose();

    /// <summary>An upgrade button with its highlight, badge, hand, texts, five lights and the price
    /// group that the free offer hides.</summary>
    private sealed class Button
    {
        public required ControllerBtnHandler Handler;
        public required SceneObject Color, Free, Hand, PriceGroup;
        public required UiText Level, Price;
        public required SceneObject[] Lights;

        /// <summary>
        /// Counts lit lights wherever they are; a test that cares about their order has to check
        /// the first ones separately.
        /// </summary>
        public int LitCount => Lights.Count(l => l.ActiveSelf);
    }

    /// <summary>
    /// With the default values the price is 80 at level 0, 150 at level 1 and 200 at level 2. Most
    /// expected numbers below come from these.
    /// </summary>
    private Button Make(ControllerBtn type, int startingPrice = 100, float factor = 50f, int levelZeroPrice = 80, int lights = 5)
    {
        var root = _f.Object(type + "Btn");
        var color = _f.Object("Color", root, active: false);
        var free = _f.Object("Free", root, active: false);
        var hand = _f.Object("Hand", root, active: false);
        // Active from the start, unlike the markers above, because the price is what shows when
        // there is no free offer.
        var priceGroup = _f.Object("PriceGroup", root);
        var price = _f.Object("Price", priceGroup).AddComponent<UiText>();
        // Starts hidden with the text "New", which lets a test see that level 0 leaves both
        // untouched.
        var level = _f.Object("Level", root, active: false).AddComponent<UiText>(t => t.Text = "New");
        var lightObjects = Enumerable.Range(0, lights).Select(i => _f.Object("Light" + i, root)).ToArray();
        var handler = root.AddComponent<ControllerBtnHandler>(b =>
        {
            b.type = type;
            b.startingPrice = startingPrice;
            b.incrementalFactor = factor;
            b.price = levelZeroPrice;
            b.btnColor = color;
            b.free = free;
            b.tutorialHand = hand;
            b.levelText = level;
            b.priceText = price;
            b.lightBar = lightObjects;
            b.freeConversion = new[] { priceGroup };
        });
        // A purchase redraws the handlers listed in btns, so a lone button must list itself. A
        // test with several buttons replaces this array.
        handler.btns = new[] { handler };
        return new Button { Handler = handler, Color = color, Free = free, Hand = hand, PriceGroup = priceGroup, Level = level, Price = price, Lights = lightObjects };
    }

    /// <summary>
    /// Sets the UI balance and the stored one together. It does not redraw the buttons, so call it
    /// before SetOnStart or SetBtn if the lock should follow the new amount.
    /// </summary>
    private void SetCash(int cash)
    {
        _f.Ui.cash = cash;
        PrefsManager.UserCash = cash;
    }

    /// <summary>
    /// The price is start plus level times factor with the fraction dropped: 100 + 7 × 50 = 450,
    /// and 100.5 becomes 100. Thirty additions of 0.1 end just under 3 and give 2, so replacing the
    /// additions by one multiplication could change a price.
    /// </summary>
    public static TheoryData<int, float, int, int> Prices => new()
    {
        // start, factor, level, price
        { 100, 50f, 1, 150 },
        { 100, 50f, 2, 200 },
        { 100, 50f, 7, 450 },
        // ten single-precision additions of 0.1 fall just short of 101
        { 100, 0.1f, 10, 100 },
        { 0, 0.1f, 30, 2 },
        { 100, 0.1f, 5, 100 },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void Price_grows_by_the_factor_once_per_level_in_single_precision(int start, float factor, int level, int expected)
    {
        var b = Make(ControllerBtn.Speed, start, factor);
        PrefsManager.PlayerSpeedLevel = level;
        b.Handler.SetOnStart();
        Assert.Equal(expected, b.Handler.price);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), b.Price.Text);
    }

    [Fact]
    public void Level_zero_keeps_the_configured_price_and_level_text()
    {
        // Level 0 does not use the formula, which would give the starting price of 100; it keeps
        // the configured 80.
        var b = Make(ControllerBtn.Bonus, levelZeroPrice: 80);
        b.Handler.SetOnStart();
        Assert.Equal(0, b.Handler.level);
        Assert.Equal(80, b.Handler.price);
        Assert.Equal("80", b.Price.Text);
        Assert.False(b.Level.Owner.ActiveSelf);
        Assert.Equal("New", b.Level.Text);
    }

    [Theory]
    [InlineData(ControllerBtn.Speed)]
    [InlineData(ControllerBtn.Movement)]
    [InlineData(ControllerBtn.Bonus)]
    public void Start_reads_the_stored_level_of_its_own_kind(ControllerBtn type)
    {
        PrefsManager.PlayerSpeedLevel = 1;
        PrefsManager.PlayerMovementLevel = 2;
        PrefsManager.PlayerBonusLevel = 3;
        var b = Make(type);
        b.Handler.SetOnStart();
        // The kinds are numbered from 0 in the order speed, movement, bonus, so this sum matches
        // the levels 1, 2 and 3 stored above.
        Assert.Equal((int)type + 1, b.Handler.level);
        Assert.True(b.Level.Owner.ActiveSelf);
        Assert.Equal("Level " + ((int)type + 1), b.Level.Text);
    }

    /// <summary>
    /// A full bar is never shown: with five lights, level 5 wraps to none and level 7 shows 7 − 5 =
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(5, 0)]
    [InlineData(7, 2)]
    [InlineData(10, 0)]
    public void Lights_show_the_level_modulo_their_number(int level, int lit)
    {
        var b = Make(ControllerBtn.Speed);
        PrefsManager.PlayerSpeedLevel = level;
        b.Handler.SetOnStart();
        Assert.Equal(lit, b.LitCount);
        // The lit lights must be the first ones of the bar, not just the right number of them.
        Assert.All(b.Lights.Take(lit), l => Assert.True(l.ActiveSelf));
    }

    [Fact]
    public void A_button_without_lights_still_draws()
    {
        // An integer remainder by zero throws, so an empty light bar has to be handled before the
        // level is divided by its length.
        var b = Make(ControllerBtn.Speed, lights: 0);
        PrefsManager.PlayerSpeedLevel = 3;
        b.Handler.SetOnStart();
        Assert.Equal(250, b.Handler.price);
    }

    /// <summary>
    /// Level 1 costs 150, so the rows sit one below, on and one above the price. Equal cash is
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(149, true)]
    [InlineData(150, false)]
    [InlineData(151, false)]
    public void Redraw_locks_and_highlights_by_the_balance(int cash, bool locked)
    {
        var b = Make(ControllerBtn.Speed);
        SetCash(cash);
        PrefsManager.PlayerSpeedLevel = 1;
        b.Handler.SetOnStart();
        Assert.Equal(locked, b.Handler.locked);
        Assert.Equal(!locked, b.Color.ActiveSelf);
    }

    [Fact]
    public void Exactly_enough_cash_buys_the_level_and_leaves_nothing()
    {
        var speed = Make(ControllerBtn.Speed);
        var movement = Make(ControllerBtn.Movement);
        // Only the speed button gets the pair, since it is the one that is tapped and redraws the
        // group.
        speed.Handler.btns = new[] { speed.Handler, movement.Handler };
        PrefsManager.PlayerSpeedLevel = 1;
        SetCash(150);
        speed.Handler.SetOnStart();
        movement.Handler.SetOnStart();
        // At level 0 movement costs 80, which 150 still covers. After the purchase the balance is
        // 0 and the same button must lock.
        Assert.False(movement.Handler.locked);
        speed.Handler.tutorialHand!.SetActive(true);

        speed.Handler.OnCLickUpdatePower();

        Assert.Equal(0, _f.Cash);
        Assert.Equal(0, PrefsManager.UserCash);
        Assert.Equal(2, PrefsManager.PlayerSpeedLevel);
        Assert.Equal(2, speed.Handler.level);
        // The new price is for the next step: 100 + 2 × 50.
        Assert.Equal(200, speed.Handler.price);
        Assert.Equal("Level 2", speed.Level.Text);
        Assert.True(speed.Handler.locked);
        // the other buttons of the group are redrawn against the new balance
        Assert.True(movement.Handler.locked);
        Assert.False(movement.Color.ActiveSelf);
        Assert.False(speed.Hand.ActiveSelf);
        Assert.Equal(1, PrefsManager.ButtonTutorial);
        Assert.Empty(_f.Ads.Requests);
        var e = Assert.Single(_f.Events("Controllupgrade"));
        Assert.Equal("Speed", e["Type"]);
        Assert.Equal("2", e["UpgradeLevel"]);
        Assert.Equal("Cash", e["PurchaseType"]);
    }

    [Fact]
    public void Too_little_cash_without_an_offer_buys_nothing()
    {
        var b = Make(ControllerBtn.Movement);
        // One below the level 0 price of 80, with no free offer to fall back on.
        SetCash(79);
        b.Handler.SetOnStart();
        b.Handler.OnCLickUpdatePower();
        Assert.Equal(79, _f.Cash);
        Assert.Equal(0, PrefsManager.PlayerMovementLevel);
        Assert.Equal(0, PrefsManager.ButtonTutorial);
        Assert.Empty(_f.Ads.Requests);
        Assert.Empty(_f.Events("Controllupgrade"));
    }

    [Fact]
    public void Free_offer_swaps_the_price_for_the_badge_and_back()
    {
        var b = Make(ControllerBtn.Speed);
        SetCash(0);
        b.Handler.SetOnStart();
        Assert.False(b.Color.ActiveSelf);

        // The offer lights the button although the balance is 0; the highlight then means that a
        // tap does something, not that the price is covered.
        b.Handler.EnableFree();
        Assert.True(b.Handler.onReward);
        Assert.True(b.Free.ActiveSelf);
        Assert.True(b.Color.ActiveSelf);
        Assert.False(b.PriceGroup.ActiveSelf);

        // Ending the offer goes back to the state given by the balance, so with no cash the
        // highlight goes out again.
        b.Handler.DisableFree();
        Assert.False(b.Handler.onReward);
        Assert.False(b.Free.ActiveSelf);
        Assert.False(b.Color.ActiveSelf);
        Assert.True(b.PriceGroup.ActiveSelf);
    }

    [Fact]
    public void Free_offer_asks_for_a_rewarded_ad_and_only_a_true_answer_grants_the_level()
    {
        var b = Make(ControllerBtn.Bonus);
        SetCash(10);
        b.Handler.SetOnStart();
        b.Handler.EnableFree();

        b.Handler.OnCLickUpdatePower();
        var request = Assert.Single(_f.Ads.Requests);
        Assert.Equal(AdCallLocation.rewardcontrolupgrade, request.Placement);
        // Asking for the ad grants nothing yet; the level waits for the answer.
        Assert.Equal(0, PrefsManager.PlayerBonusLevel);

        // A refused ad leaves the offer on, which is why the second tap can ask again without
        // another EnableFree.
        _f.Ads.Answer(false);
        Assert.True(b.Handler.onReward);
        Assert.Equal(0, PrefsManager.PlayerBonusLevel);
        Assert.Empty(_f.Events("Controllupgrade"));

        b.Handler.OnCLickUpdatePower();
        _f.Ads.Answer(true);
        Assert.False(b.Handler.onReward);
        Assert.Equal(1, PrefsManager.PlayerBonusLevel);
        Assert.Equal(1, b.Handler.level);
        // The level went from 0 to 1, so the price leaves the configured 80 and becomes 100 + 50,
        // while the balance of 10 is not charged.
        Assert.Equal(150, b.Handler.price);
        Assert.Equal(10, _f.Cash);
        Assert.Equal(10, PrefsManager.UserCash);
        // the badge stays until the next draw; the tutorial is left alone
        Assert.True(b.Free.ActiveSelf);
        Assert.Equal(0, PrefsManager.ButtonTutorial);
        var e = Assert.Single(_f.Events("Controllupgrade"));
        Assert.Equal("Bonus", e["Type"]);
        Assert.Equal("1", e["UpgradeLevel"]);
        Assert.Equal("Reward", e["PurchaseType"]);
    }

    [Fact]
    public void Free_offer_on_an_affordable_button_is_paid_with_cash()
    {
        var b = Make(ControllerBtn.Speed);
        // 100 covers the price of 80, so cash comes before the ad even with the offer on, and 20
        // is left.
        SetCash(100);
        b.Handler.SetOnStart();
        b.Handler.EnableFree();
        b.Handler.OnCLickUpdatePower();
        Assert.Empty(_f.Ads.Requests);
        Assert.Equal(20, _f.Cash);
        Assert.Equal("Cash", Assert.Single(_f.Events("Controllupgrade"))["PurchaseType"]);
    }

    [Fact]
    public void Free_offer_without_an_ads_manager_buys_nothing()
    {
        // Without an ads manager the offer can still be switched on, but the tap has nobody to ask
        // and must end without granting a level.
        _f.Ads.IsPresent = false;
        var b = Make(ControllerBtn.Speed);
        SetCash(0);
        b.Handler.SetOnStart();
        b.Handler.EnableFree();
        b.Handler.OnCLickUpdatePower();
        Assert.Empty(_f.Ads.Requests);
        Assert.Equal(0, PrefsManager.PlayerSpeedLevel);
    }

    [Fact]
    public void Tutorial_hand_shows_on_request_and_leaves_with_the_first_cash_purchase()
    {
        var b = Make(ControllerBtn.Speed);
        b.Handler.SetOnStart();
        b.Handler.EnableHand();
        Assert.True(b.Hand.ActiveSelf);

        // A tap that buys nothing must leave the hand up and the tutorial flag at 0, otherwise the
        // hint would vanish before it was followed.
        SetCash(0);
        b.Handler.SetBtn();
        b.Handler.OnCLickUpdatePower();
        Assert.True(b.Hand.ActiveSelf);
        Assert.Equal(0, PrefsManager.ButtonTutorial);

        // Exactly the level 0 price. No redraw is called between this and the tap, so the purchase
        // must go by the present balance and not by the lock drawn when cash was 0.
        SetCash(80);
        b.Handler.OnCLickUpdatePower();
        Assert.False(b.Hand.ActiveSelf);
        Assert.Equal(1, PrefsManager.ButtonTutorial);
    }

    [Fact]
    public void Content_prices_fill_the_button()
    {
        // Built with a different kind and with values of 1, so each assertion below fails if Apply
        // leaves that field alone. SetOnStart is not called, so the price read is the configured
        // one.
        var b = Make(ControllerBtn.Speed, startingPrice: 1, factor: 1f, levelZeroPrice: 1);
        EconomySetup.Apply(b.Handler, new Plod.Game.Content.UpgradeContent { Type = ControllerBtn.Movement, StartingPrice = 100, IncrementalFactor = 50f, Price = 80, Lights = 5 });
        Assert.Equal(ControllerBtn.Movement, b.Handler.type);
        Assert.Equal(100, b.Handler.startingPrice);
        Assert.Equal(50f, b.Handler.incrementalFactor);
        Assert.Equal(80, b.Handler.price);
    }
}
