/*
 * Checks the prize dial, the result panel it belongs to and the floating price texts. Apart from
 * the dial tests, which call a plain function, each test builds a ScreensWorld, so the real game
 * scene runs on a headless host one frame at a time. A panel test sets the prize through
 * GameManagerWithPrize, opens the panel with EnablePanel, may put the arrow at a known angle, and
 * ends the claim with ClaimAnswered. The prize must be in place before the panel opens, and a
 * frame must run after the arrow moves before the panel's claim amount is read. The "Statics"
 * collection keeps these classes from running in parallel, because the worlds share static state.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Game.Progress;
using Plod.Game.Records;
using Plod.Game.Scenes;
using Plod.Game.Screens;

namespace Plod.Game.Tests.Screens;

public class DialTests
{
    /// <summary>
    /// Going up from zero the sectors read 3 to 20.9, 2 to 42.9 and 1 to 70; going down they read 4
    /// to -20.7, 5 to -42.7 and 6 to -70. An angle exactly on a bound reads 2, and so does anything
    /// past 70 on either side. The rows a tenth or less from a bound pin both neighbours, so 20.85
    /// gives 3 and 20.9 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 2)]
    [InlineData(10f, 3)]
    [InlineData(20.9f, 2)]
    [InlineData(20.95f, 2)]
    [InlineData(20.85f, 3)]
    [InlineData(42.9f, 2)]
    [InlineData(42.95f, 1)]
    [InlineData(69.9f, 1)]
    [InlineData(70f, 2)]
    [InlineData(75f, 2)]
    [InlineData(-0.01f, 4)]
    [InlineData(-20.7f, 2)]
    [InlineData(-20.6f, 4)]
    [InlineData(-20.8f, 5)]
    [InlineData(-42.7f, 2)]
    [InlineData(-42.6f, 5)]
    [InlineData(-42.8f, 6)]
    [InlineData(-69.9f, 6)]
    [InlineData(-70f, 2)]
    [InlineData(-80f, 2)]
    public void Sectors_and_their_bounds(float angle, int times) => Assert.Equal(times, ArrowMultiplier.Dial(angle));

    [Fact]
    public void Drawn_sectors_match_the_reading_of_their_middles()
    {
        // The middle of a sector stays clear of the bounds, which read 2 whatever lies beside
        // them. The x3 sector from 0 to 20.9 is tested at 10.45.
        foreach (var (from, to, times) in ScreensBuilder.DialSectors)
            Assert.Equal(times, ArrowMultiplier.Dial((from + to) / 2f));
    }
}

[Collection("Statics")]
public class ResultPanelTests
{
    [Theory]
    [InlineData(0f, 2)]
    [InlineData(20.9f, 2)]
    [InlineData(-20.7f, 2)]
    [InlineData(-42.7f, 2)]
    [InlineData(70f, 2)]
    [InlineData(-70f, 2)]
    [InlineData(30f, 2)]
    [InlineData(-30f, 5)]
    [InlineData(300f, 6)] // read back as −60
    public void The_arrow_reads_the_dial_from_its_own_rotation(float angle, int times)
    {
        using var w = new ScreensWorld();
        var arrow = w.Screens.Arrow;
        arrow.SetAngle(angle);
        Assert.Equal(times, arrow.GetMultiplier());
        // The times field must agree with the value the method returns.
        Assert.Equal(arrow.times, arrow.GetMultiplier());
    }

    [Fact]
    public void Arrow_swings_to_the_negative_limit_first_and_turns_back_exactly_there()
    {
        // At 50 degrees a second the arrow needs 1.7 s, about 102 frames, from 0 to -85, so 200
        // frames are ample. The full sweep of 170 degrees takes about 204 frames, inside the limit
        // of 400.
        using var w = new ScreensWorld();
        var arrow = w.Screens.Arrow;
        w.Screens.Result.EnablePanel(Result.Win);
        w.Host.Frame();
        Assert.Equal(-50f / 60f, arrow._currentRotation, 3); // 50 degrees a second, decreasing first
        Assert.True(w.Host.RunUntil(() => arrow._rotationDirection == -1, 200));
        // Compared without tolerance: the arrow must stand on the limit itself when it turns, not
        // a step past it.
        Assert.Equal(-85f, arrow._currentRotation);
        w.Host.Frame();
        Assert.True(arrow._currentRotation > -85f);
        int frames = 0;
        Assert.True(w.Host.RunUntil(() => { frames++; return arrow._rotationDirection == 1; }, 400));
        Assert.Equal(85f, arrow._currentRotation);
        Assert.InRange(frames / 60f, 3.3f, 3.45f); // a full sweep takes 3.4 s
        // The transform holds a quaternion, so its angle is converted back to degrees, wrapped,
        // and compared to one decimal only.
        Assert.Equal(85f, Mathx.Wrap180(Mathx.ToEuler(arrow.Transform.LocalRotation).Z), 1);
    }

    [Fact]
    public void Opening_shows_the_logo_hides_no_thanks_for_three_seconds_and_ends_the_first_boot()
    {
        using var w = new ScreensWorld();
        w.GameManagerWithPrize(30);
        var panel = w.Screens.Result;
        panel.EnablePanel(Result.Failed);
        Assert.True(panel.Owner.ActiveSelf);
        Assert.True(panel.claimBtn!.ActiveSelf);
        Assert.Same(panel.failed, panel.logo!.Picture);
        Assert.False(panel.confetti!.ActiveSelf);
        Assert.False(panel.noThanksBtn!.ActiveSelf);
        // The world starts on an empty store, so this value was written during the test, not
        // seeded.
        Assert.Equal(1, PrefsManager.FirstLoad);
        Assert.False(w.Find("MoveIndicator").ActiveSelf);
        w.Host.RunSeconds(2.9f);
        // The race was failed here, yet winSound is the clip expected, started once.
        Assert.Single(w.Audio.StartedWith(w.Screens.Sound.winSound!));
        Assert.False(panel.noThanksBtn.ActiveSelf);
        // 2.9 s and 0.2 s together pass the three-second delay, so the button must appear between
        // the two checks.
        w.Host.RunSeconds(0.2f);
        Assert.True(panel.noThanksBtn.ActiveSelf);
    }

    [Fact]
    public void A_race_that_paid_nothing_offers_no_ad_for_nothing_and_shows_the_way_on_at_once()
    {
        // A first race that ends in a pit: the death routine opens the panel with no prize.
        using var w = new ScreensWorld();
        w.GameManagerWithPrize(0);
        var panel = w.Screens.Result;
        panel.EnablePanel(Result.Failed);
        w.Host.Frame();
        Assert.False(panel.claimBtn!.ActiveInHierarchy);
        // Checked after a single frame: with no claim to offer, the three-second wait would leave
        // the player with no button at all.
        Assert.True(panel.noThanksBtn!.ActiveInHierarchy);
        Assert.Contains(FinalPanel.ContinueLabel, w.Paint().Texts());
        Assert.DoesNotContain("CLAIM", w.Paint().Texts());

        // The next race with a prize gets its claim back (a fresh panel is built, but the same one
        // opened again must not keep the first state either).
        w.GameManagerWithPrize(25);
        // The new GameManager has replaced the old one in the singleton, so this opening must read
        // the prize again and undo both the hidden claim and the changed label.
        panel.EnablePanel(Result.Win);
        Assert.True(panel.claimBtn.ActiveSelf);
        Assert.False(panel.noThanksBtn.ActiveSelf);
        Assert.Contains(FinalPanel.NoThanksLabel, panel.noThanksText!.Text);
    }

    [Fact]
    public void Claim_shows_the_multiplied_prize_and_replaces_the_paid_prize_by_it()
    {
        using var w = new ScreensWorld();
        w.GameManagerWithPrize(100);
        var ui = w.Screens.UI;
        ui.AddCash(100); // the prize, paid at the finish
        int before = ui.cash;
        var panel = w.Screens.Result;
        panel.EnablePanel(Result.Win);
        // The arrow is stopped before it is set, or the next frame would turn it away from the
        // chosen angle.
        panel.arrow!._canRotate = false;
        panel.arrow.SetAngle(-30f); // the 5 sector
        w.Host.Frame();
        Assert.Equal(500, panel.cash);
        Assert.Equal("500.00", panel.claimPriceText!.Text);

        panel.ClaimAnswered(true);
        // The claim of 5 × 100 takes the place of the 100 already paid, so the wallet grows by
        // 400, not 500.
        Assert.Equal(before + 400, ui.cash);
        Assert.Equal(before + 400, PrefsManager.UserCash);
        Assert.False(panel.arrow._canRotate);
        Assert.False(panel.noThanksBtn!.ActiveSelf);
        w.Host.RunSeconds(3.2f); // the no-thanks call comes, but finds the claim made
        Assert.False(panel.noThanksBtn.ActiveSelf);
    }

    /// <summary>
    /// In the second row 715,827,882 × 6 is 4,294,967,292, above the ceiling of 2,147,483,647. In
    /// the third the claim is capped too, and the wallet still holds 1,073,741,823 from before, so
    /// their sum must be capped again.
    /// </summary>
    [Theory]
    [InlineData(100, -30f, 0, 500, 500)]
    [InlineData(int.MaxValue / 3, -60f, 0, int.MaxValue, int.MaxValue)]                  // 6 × the prize passes the 32-bit ceiling
    [InlineData(int.MaxValue / 2, -30f, int.MaxValue / 2, int.MaxValue, int.MaxValue)]   // and so does the wallet it lands in
    public void A_claim_amount_stops_at_the_32_bit_ceiling_instead_of_wrapping(int prize, float angle, int walletBefore, int claim, int walletAfter)
    {
        using var w = new ScreensWorld();
        w.GameManagerWithPrize(prize);
        var ui = w.Screens.UI;
        // Empties the wallet first, so the final balance depends only on the row's numbers.
        ui.DeductCash(ui.cash);
        ui.AddCash(walletBefore);
        ui.AddCash(prize); // paid at the finish
        var panel = w.Screens.Result;
        panel.EnablePanel(Result.Win);
        panel.arrow!._canRotate = false;
        panel.arrow.SetAngle(angle);
        w.Host.Frame();
        Assert.Equal(claim, panel.cash);
        Assert.Equal(UIManager.MoneyForm(claim), panel.claimPriceText!.Text);
        panel.ClaimAnswered(true);
        Assert.Equal(walletAfter, ui.cash);
    }

    [Fact]
    public void A_refused_claim_changes_nothing()
    {
        using var w = new ScreensWorld();
        w.GameManagerWithPrize(100);
        var panel = w.Screens.Result;
        panel.EnablePanel(Result.Win);
        w.Host.Frame();
        int cash = w.Screens.UI.cash;
        float angle = panel.arrow!._currentRotation;
        // A refusal must leave the wallet alone and the arrow turning, and the no-thanks button
        // must still arrive on its usual timer.
        panel.ClaimAnswered(false);
        Assert.Equal(cash, w.Screens.UI.cash);
        Assert.True(panel.arrow._canRotate);
        w.Host.Frame();
        Assert.NotEqual(angle, panel.arrow._currentRotation);
        w.Host.RunSeconds(3.1f);
        Assert.True(panel.noThanksBtn!.ActiveSelf);
    }

    [Fact]
    public void A_claim_pays_once_even_if_a_second_reward_arrives_before_the_reload()
    {
        using var w = new ScreensWorld();
        w.GameManagerWithPrize(100);
        var panel = w.Screens.Result;
        panel.EnablePanel(Result.Win);
        panel.arrow!._canRotate = false;
        panel.arrow.SetAngle(60f); // the 1 sector: a tiny claim
        w.Host.Frame();
        panel.arrow.SetAngle(-60f); // moved under a later answer would pay 6×
        panel.ClaimAnswered(true);
        // The balance is taken after the first answer, so the test compares only what follows it.
        // The frame in between gives the panel a chance to work out a new amount from the arrow's
        // -60.
        int after = w.Screens.UI.cash;
        w.Host.Frame();
        panel.ClaimAnswered(true);
        panel.OnClickClaim();
        Assert.Equal(after, w.Screens.UI.cash);
        Assert.True(panel.claimed);
    }
}

[Collection("Statics")]
public class FloatingTextTests
{
    [Fact]
    public void Eleven_quick_breaks_use_the_ten_pooled_texts_and_one_new_copy()
    {
        using var w = new ScreensWorld();
        var pool = w.Screens.FloatingTexts;
        // Gives the pool time to fill to its ten texts before the first one is taken.
        w.Host.RunSeconds(1.6f);
        Assert.Equal(10, pool.TextProList.Count);
        var bone = w.Runtime.CreateObject("Bone");
        bone.Transform.Position = new Vector3(1f, 2f, 3f);
        var shown = new List<SceneObject>();
        for (int i = 0; i < 11; i++)
        {
            // ShowPrice takes the text at the head of the list, so the head is noted before each
            // call. On the eleventh call the list is empty, nothing is noted, and the pool has to
            // make a copy.
            var next = pool.TextProList.Count > 0 ? pool.TextProList[0] : null;
            pool.ShowPrice(25, bone.Transform);
            if (next is not null) shown.Add(next);
        }
        Assert.Empty(pool.TextProList);
        Assert.Equal(10, shown.Count);
        var text = shown[0].GetComponentInChildren<WorldText>()!;
        Assert.Equal("$25", text.Text);
        // The text stands 0.2 above the bone it was shown for.
        Assert.Equal(new Vector3(1f, 2.2f, 3f), shown[0].Transform.Position);
        w.Host.RunSeconds(1.3f);
        // The copy joins the pool as well, so eleven come back. They return in the order they were
        // shown, which puts the first one at the head again.
        Assert.Equal(11, pool.TextProList.Count);
        Assert.All(pool.TextProList, o => Assert.False(o.ActiveSelf));
        Assert.Equal(shown[0], pool.TextProList[0]);
    }
}
