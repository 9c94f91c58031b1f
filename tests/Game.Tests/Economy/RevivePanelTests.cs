/*
 * Checks the panel shown after a fall, whose ring empties over fillTime while the player chooses
 * between a revive by rewarded ad and a decline that pays a cash prize. The constructor builds the
 * panel hidden on a fixture holding 200 cash; the tests then show it, run frames or tap, and read
 * back the cash, the ad requests and the events. Tuning and mapPosition decide the prize, so a
 * test that changes them does so before the decline. The outcome that comes first closes the
 * panel, and a later tap or ad answer must change nothing.
 */
using System.Numerics;
using Monetization.EventsTracking;
using Plod.Engine.Animation;
using Plod.Engine.UI;
using Plod.Game.Progress;
using Plod.Game.Records;
using Plod.Game.Screens;

namespace Plod.Game.Tests.Economy;

/// <summary>
/// PrefsManager is static state, so the classes that touch it share one xUnit collection, which
/// stops them running in parallel and overwriting each other's stored cash and levels.
/// </summary>
[Collection("Statics")]
public sealed class RevivePanelTests : IDisposable
{
    private readonly EconomyFixture _f = new(cash: 200);
    private readonly RevivePanel _panel;
    private readonly UiImage _ring;

    public RevivePanelTests()
    {
        var root = _f.Object("RevivePanel", active: false);
        _ring = _f.Object("Ring", root).AddComponent<UiImage>(i => i.Fill = FillMethod.Radial);
        _panel = root.AddComponent<RevivePanel>(p =>
        {
            p.fill = _ring;
            p.fillTime = 2f;
        });
        // With mapPosition at 0.5 a decline pays 20 + 0.5 × (100 − 20) = 60 plus the bonus 10 ×
        // 1.5 = 15, so 75 in all. That is where the 275 in the tests below comes from.
        Tuning(minReward: 20, maxReward: 100, bonusPrice: 10, multiplier: 1.5f);
        _f.Player.mapPosition = 0.5f;
    }

    public void Dispose() => _f.Dispose();

    private void Tuning(float minReward, float maxReward, float bonusPrice, float multiplier)
    {
        _f.Level.levelData = new LevelData { minReward = minReward, maxReward = maxReward, bonusPrice = bonusPrice };
        _f.Level.bonusMultiplier = multiplier;
    }

    private void Show() => _panel.Owner.SetActive(true);

    private bool Shown => _panel.Owner.ActiveSelf;

    [Fact]
    public void Ring_empties_over_the_fill_time_and_declines_once()
    {
        Show();
        // Sixty frames make one second, half of the 2 s fill time.
        _f.Frames(60);
        Assert.InRange(_ring.FillAmount, 0.49f, 0.51f);
        Assert.False(_panel.isTimeOver);
        Assert.Equal(200, _f.Cash);

        // Frame 119 is still short of 2 s and frame 121 is past it. Frame 120 is stepped over
        // because summed float frame times may land on either side of the limit.
        _f.Frames(59);
        Assert.True(Shown);
        _f.Frames(2);
        Assert.True(_panel.isTimeOver);
        Assert.False(Shown);
        Assert.Equal(275, _f.Cash);

        _f.Frames(120);
        Assert.Equal(275, _f.Cash);
    }

    [Fact]
    public void Zero_fill_time_keeps_the_ring_full_for_ever()
    {
        // Zero is a case of its own: it means no countdown, not one that ends at once.
        _panel.fillTime = 0f;
        Show();
        _f.Frames(600);
        Assert.Equal(1f, _ring.FillAmount);
        Assert.False(_panel.isTimeOver);
        Assert.True(Shown);
    }

    /// <summary>
    /// Progress is clamped to 0..1, so 1.5 pays 100 + 15 and −0.5 pays 20 + 15. In the last row 3.3
    /// becomes 3 and 4.5 becomes 4, while the stored bonus price keeps its fraction.
    /// </summary>
    public static TheoryData<float, float, float, float, float, int, float> Prizes => new()
    {
        // min, max, progress, bonusPrice, multiplier, prize, new bonusPrice
        { 20, 100, 0.5f, 10, 1.5f, 75, 15f },
        { 20, 100, 1.5f, 10, 1.5f, 115, 15f },
        { 20, 100, -0.5f, 10, 1.5f, 35, 15f },
        // both parts round down
        { 0, 10, 0.33f, 3, 1.5f, 7, 4.5f },
    };

    [Theory]
    [MemberData(nameof(Prizes))]
    public void Decline_pays_the_distance_prize_plus_the_multiplied_bonus(float min, float max, float progress, float bonusPrice, float multiplier, int prize, float newBonusPrice)
    {
        Tuning(min, max, bonusPrice, multiplier);
        _f.Player.mapPosition = progress;
        Show();

        _panel.OnClickNO();

        Assert.Equal(prize, _f.Game.levelCashPrize);
        Assert.Equal(newBonusPrice, _f.Level.levelData.bonusPrice, 4);
        Assert.Equal(200 + prize, _f.Cash);
        Assert.Equal(200 + prize, PrefsManager.UserCash);
        Assert.False(Shown);
        Assert.Equal(0, PrefsManager.UserLevel);
    }

    [Fact]
    public void Decline_pays_once_however_often_it_is_asked()
    {
        Show();
        _panel.OnClickNO();
        _panel.OnClickNO();
        Assert.Equal(275, _f.Cash);
        // A second payout would have multiplied the bonus price again, to 22.5.
        Assert.Equal(15f, _f.Level.levelData.bonusPrice);
    }

    [Fact]
    public void Revive_goes_through_a_rewarded_ad_and_a_false_answer_changes_nothing()
    {
        PrefsManager.UserLevel = 4;
        var clips = _f.Level.Owner.AddComponent<ClipPlayer>();
        _f.Player.state = clips.AddClip(new MotionClip("Path").AddKey(0f, Vector3.Zero).AddKey(60f, Vector3.UnitZ), makeDefault: true);
        // The fall leaves the runner at 14.345 s of path; a revive resumes 2 s earlier.
        _f.Player.state.Time = 14.345f;
        _f.Player.PlayerFall();
        Show();
        _f.Frames(30);

        _panel.OnClickRevive();
        var request = Assert.Single(_f.Ads.Requests);
        Assert.Equal(AdCallLocation.Revive, request.Placement);
        _f.Ads.Answer(false);
        Assert.True(Shown);
        _f.Frames(10);
        // 30 frames before the tap and 10 after the refusal make about 0.67 s, so the countdown
        // went on from where it was and did not restart.
        Assert.True(_panel.time > 0.5f);

        _panel.OnClickRevive();
        _f.Ads.Answer(true);
        Assert.False(Shown);
        Assert.Equal(200, _f.Cash);
        var e = Assert.Single(_f.Events("PlayerRevive"));
        // The event counts levels from one, so stored level 4 is sent as 5. The distance is 14.345
        // − 2 = 12.345, written with two decimals.
        Assert.Equal("5", e["LevelNumber"]);
        Assert.Equal("12.35", e["Distance"]);

        // hidden, the countdown no longer runs: no decline prize later
        _f.Frames(300);
        Assert.Equal(200, _f.Cash);
    }

    [Fact]
    public void Revive_is_refused_once_the_ring_has_emptied()
    {
        Show();
        _f.Frames(121);
        Assert.True(_panel.isTimeOver);
        _panel.OnClickRevive();
        Assert.Empty(_f.Ads.Requests);
    }

    [Fact]
    public void A_reward_arriving_after_the_decline_does_not_revive()
    {
        Show();
        _panel.OnClickRevive();
        // The ad is still unanswered when the ring empties, so the automatic decline pays its 75
        // first.
        _f.Frames(121);
        Assert.Equal(275, _f.Cash);

        _f.Ads.Answer(true);
        Assert.Empty(_f.Events("PlayerRevive"));
        Assert.False(Shown);
        Assert.Equal(275, _f.Cash);
    }

    [Fact]
    public void A_decline_after_a_revive_pays_nothing()
    {
        Show();
        _panel.OnClickRevive();
        _f.Ads.Answer(true);
        _panel.OnClickNO();
        Assert.Equal(200, _f.Cash);
        Assert.Equal(0, _f.Game.levelCashPrize);
    }

    [Fact]
    public void A_second_fall_gets_a_fresh_countdown_and_ignores_the_first_fall_s_ad()
    {
        Show();
        _panel.OnClickRevive();
        _f.Frames(90);
        _panel.Owner.SetActive(false);

        Show();
        Assert.Equal(0f, _panel.time);
        Assert.False(_panel.isTimeOver);
        // This answers the request made during the first fall. The panel is showing again, so
        // being visible is not enough to accept a reward; it must belong to the current countdown.
        _f.Ads.Answer(true);
        Assert.True(Shown);
        Assert.Empty(_f.Events("PlayerRevive"));

        _panel.OnClickRevive();
        _f.Ads.Answer(true);
        Assert.False(Shown);
        Assert.Single(_f.Events("PlayerRevive"));
    }
}
