/*
 * Checks that a spinning ad icon, a revive panel and timed-skin countdowns allocate no memory in a
 * settled frame. One EconomyFixture holds them all, and its device clock stands still, so the
 * countdown text has no reason to change. The press and 120 warm-up frames come before measuring,
 * to get one-time allocations out of the way.
 */
using Plod.Engine.UI;
using Plod.Game.Screens;

namespace Plod.Game.Tests.Economy;

[Collection("Statics")]
public sealed class EconomyFrameTests : IDisposable
{
    private readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Countdowns_and_the_spinning_icon_allocate_nothing_between_second_changes()
    {
        var button = _f.Object("ClaimBtn");
        button.AddComponent<UiImage>();
        var click = button.AddComponent<UiButton>();
        var icon = _f.Object("Icon", button).AddComponent<UiImage>();
        button.AddComponent<RewardedAdButton>(a =>
        {
            a.adIconImage = icon;
            // A short recheck time lets availability checks fall within the measured frames too.
            a.recheckingTime = 0.1f;
        });

        _f.Object("Revive").AddComponent<RevivePanel>(p =>
        {
            p.fillTime = 0f;
            p.fill = _f.Object("Ring", p.Owner).AddComponent<UiImage>();
        });

        var skin = _f.Object("Skin").AddComponent<SKinBtnHandler>(s =>
        {
            s.time = true;
            s.rewardActivationTime = _f.Now.AddHours(5);
            s.text = _f.Object("Text", s.Owner);
            s.timeLeft = _f.Object("TimeLeft", s.text).AddComponent<UiText>();
        });
        var panelBtn = _f.Object("TimedSkinBtn").AddComponent<SkinPanelBtn>(b =>
        {
            b.skinBtnHandler = new[] { skin };
            b.timeText = _f.Object("Time", b.Owner).AddComponent<UiText>();
        });
        _f.Frame();
        panelBtn.CheckTimeBtns();
        // No ad is ready in the fixture, so this press starts the spin.
        click.Click();
        _f.Frames(120);

        // The tracker's start-up keeps polling for Firebase here; it is not what is measured.
        Monetization.EventsTracking.EventsTracker.Instance!.Owner.SetActive(false);
        SteadyAllocation.AssertNone(() => _f.Frames(1), 300);
        // Five hours from the stopped clock, which also proves that the countdown was really
        // written.
        Assert.Equal("05:00:00", skin.timeLeft!.Text);
    }
}
