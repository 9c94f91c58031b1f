/*
 * Exercises two ad-aware components: a button whose icon spins while no rewarded ad is ready, and
 * a panel that moves or hides banner ads while it is active. Tests build their objects in an
 * EconomyFixture, drive them by frames or activation, and read the outcome from the objects and
 * the fixture's scripted ads, which count availability reads and list banner calls in order. The
 * fixture sets static state, so each test creates and disposes its own, and the shared collection
 * keeps the two classes from running in parallel.
 */
using System.Numerics;
using Monetization.AdsManagement;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Plod.Game.Screens;

namespace Plod.Game.Tests.Economy;

[Collection("Statics")]
public sealed class RewardedAdButtonTests : IDisposable
{
    private static readonly UiPicture AdPicture = new("ad", ImageShape.Circle, "AD");
    private static readonly Rgba IconColor = new(1f, 0.8f, 0.2f);
    private static readonly Rgba Spinner = new(0.3f, 0.3f, 0.3f);

    private readonly EconomyFixture _f = new();
    private UiButton _button = null!;
    private UiImage _icon = null!;
    private RewardedAdButton _ad = null!;
    /// <summary>
    /// Tilted by 5 degrees so that resetting the icon to no rotation, rather than to its starting
    /// one, would be noticed.
    /// </summary>
    private readonly Quaternion _start = Mathx.FromEuler(new Vector3(0f, 0f, 5f));

    public void Dispose() => _f.Dispose();

    private void Make(bool clockwise = false, bool sameColor = false, float recheck = 1f)
    {
        var root = _f.Object("ClaimBtn");
        root.AddComponent<UiImage>(i => i.Color = Rgba.White);
        _button = root.AddComponent<UiButton>(b => b.NormalColor = new Rgba(0.2f, 0.6f, 1f, 1f));
        var iconObject = _f.Object("AdIcon", root);
        iconObject.Transform.LocalRotation = _start;
        _icon = iconObject.AddComponent<UiImage>(i =>
        {
            i.Picture = AdPicture;
            i.Color = IconColor;
        });
        _ad = root.AddComponent<RewardedAdButton>(a =>
        {
            a.adIconImage = _icon;
            a.loadingIconColor = Spinner;
            a.useSameColor = sameColor;
            a.clockWiseLoadingIconRotation = clockwise;
            a.recheckingTime = recheck;
        });
        // Lets the new components go through a frame before a test presses the button. Settings
        // that must be in place from the start, such as a missing ads manager, have to be made
        // before Make.
        _f.Frame();
    }

    private void Press() => Assert.True(_button.Click());

    /// <summary>
    /// Measures the turn relative to the starting rotation and folds angles above 180, so 350 reads
    /// as -10 and clockwise turns come out negative. It is meaningful only for less than half a
    /// turn, so the tests use few frames.
    /// </summary>
    private float TurnedDegrees()
    {
        var turn = Quaternion.Inverse(_start) * _icon.Transform.LocalRotation;
        float z = Mathx.ToEuler(turn).Z;
        return z > 180f ? z - 360f : z;
    }

    private void AssertDefaultLook()
    {
        Assert.Same(AdPicture, _icon.Picture);
        Assert.Equal(IconColor, _icon.Color);
        Assert.Equal(0f, TurnedDegrees(), 3);
    }

    [Fact]
    public void Before_the_first_press_the_icon_never_changes()
    {
        Make();
        _f.Frames(300);
        AssertDefaultLook();
        Assert.False(_ad.CanShowLoadingIcon);
        // The counter rises only on reads through IEconomyAds, so zero means that the component
        // did not poll, and a test setting the property does not disturb it.
        Assert.Equal(0, _f.Ads.AvailabilityReads);

        _f.Ads.RewardedAdAvailable = true;
        _f.Frames(120);
        AssertDefaultLook();
    }

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, -10f)]
    public void Pressed_without_an_ad_the_icon_spins_by_the_angle_each_frame(bool clockwise, float perFrame)
    {
        Make(clockwise);
        Press();
        // No frame has run since the press, so the picture and colour have to change within the
        // click itself.
        Assert.Equal("ad-loading", _icon.Picture?.Name);
        Assert.Equal(Spinner, _icon.Color);

        _f.Frames(3);
        Assert.Equal(3 * perFrame, TurnedDegrees(), 2);
        Assert.Equal("ad-loading", _icon.Picture?.Name);
    }

    [Fact]
    public void The_icon_comes_back_at_the_next_check_once_an_ad_is_ready()
    {
        Make(recheck: 1f);
        Press();
        _f.Frames(20);
        _f.Ads.RewardedAdAvailable = true;

        // This reaches 50 frames after the press, before the one-second check, so a ready ad alone
        // must not restore the icon. The 15 frames after it carry the run past the check.
        _f.Frames(30);
        Assert.NotSame(AdPicture, _icon.Picture);
        _f.Frames(15);
        AssertDefaultLook();
        Assert.True(_ad.AdAvailable);

        _f.Frames(30);
        AssertDefaultLook();
    }

    [Fact]
    public void Checks_repeat_every_recheck_time_and_stop_while_the_ads_manager_forbids_them()
    {
        Make(recheck: 0.5f);
        Press();
        // The press makes the first read itself, without waiting for the recheck time.
        Assert.Equal(1, _f.Ads.AvailabilityReads);
        _f.Host.RunSeconds(2f);
        // Two seconds at 0.5 s add about four reads to the first one, making five; four is
        // accepted because the last check may fall just after the end.
        Assert.InRange(_f.Ads.AvailabilityReads, 4, 5);

        AdsManager.CanCheckAdButtonAdAvailability = false;
        int reads = _f.Ads.AvailabilityReads;
        _f.Ads.RewardedAdAvailable = true;
        _f.Host.RunSeconds(2f);
        Assert.Equal(reads, _f.Ads.AvailabilityReads);
        // still spinning: nothing told it an ad is ready
        Assert.Equal("ad-loading", _icon.Picture?.Name);

        AdsManager.CanCheckAdButtonAdAvailability = true;
        // Slightly more than one recheck time, so polling must have survived the ban without a
        // second press.
        _f.Host.RunSeconds(0.6f);
        AssertDefaultLook();
    }

    [Fact]
    public void Offline_a_pressed_button_spins_even_with_an_ad_loaded()
    {
        _f.Device.NetworkOverride = false;
        _f.Ads.RewardedAdAvailable = true;
        Make();
        Press();
        _f.Frames(2);
        Assert.False(_ad.AdAvailable);
        Assert.Equal("ad-loading", _icon.Picture?.Name);
        Assert.Equal(20f, TurnedDegrees(), 2);
        // Without a network the ads are not even asked, so the ready ad set above goes unread.
        Assert.Equal(0, _f.Ads.AvailabilityReads);
    }

    [Fact]
    public void Same_colour_spins_in_the_icon_s_own_colour()
    {
        Make(sameColor: true);
        Press();
        Assert.Equal(IconColor, _icon.Color);
    }

    [Fact]
    public void Without_an_ads_manager_there_is_no_loading_picture()
    {
        _f.Ads.IsPresent = false;
        Make();
        Press();
        Assert.Null(_ad.LoadingIcon);
        Assert.False(_ad.AdAvailable);
    }

    [Fact]
    public void Press_colours_are_fixed_from_the_normal_colour()
    {
        Make();
        // Make sets only the normal colour, so the other states must have been derived from it.
        var normal = new Rgba(0.2f, 0.6f, 1f, 1f);
        Assert.Equal(normal, _button.HighlightedColor);
        Assert.Equal(normal, _button.SelectedColor);
        Assert.Equal(normal, _button.DisabledColor);
        Assert.Equal(normal with { A = 0.8f }, _button.PressedColor);
        Assert.Equal(1f, _button.ColorMultiplier);
        Assert.Equal(0.1f, _button.FadeDuration);
    }
}

[Collection("Statics")]
public sealed class AddCallerTests : IDisposable
{
    private readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// One panel setup with the ad calls expected on showing and on hiding, in exact order, and
    /// whether the banner background stays visible meanwhile. In the cases below it goes dark just
    /// where the banner is hidden.
    /// </summary>
    public sealed record Case(string Name, bool BigBanner, bool Top, bool HideBanner, bool OnTop, string[] OnShow, string[] OnHide, bool BackgroundWhileShown)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases => new()
    {
        new("bottom rectangle", true, false, false, false,
            new[] { "HideBanner", "ShowMrec", "RepositionMrec Bottom BottomCenter" },
            new[] { "HideMrec" }, false),
        new("top rectangle", true, true, false, false,
            new[] { "ShowMrec", "RepositionMrec Top TopCenter" },
            new[] { "HideMrec" }, true),
        new("hidden banner", false, false, true, false,
            new[] { "HideBanner" },
            new[] { "ShowBanner", "RepositionBanner Bottom BottomCenter" }, false),
        new("banner on top", false, false, false, true,
            new[] { "RepositionBanner Top TopCenter" },
            new[] { "RepositionBanner Bottom BottomCenter" }, true),
        new("nothing", false, false, false, false, Array.Empty<string>(), Array.Empty<string>(), true),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Panel_adjusts_the_ads_while_shown_and_puts_them_back_when_hidden(Case c)
    {
        var background = UiBuild.Image(_f.Object("BannerCanvas"), "BannerBackground", UiAnchor.Bottom, Vector2.Zero, new Vector2(1080, 170), Rgba.Black);
        // Created inactive so that the fields are filled in before the panel is first shown; the
        // empty call list below confirms that adding the component calls nothing.
        var panel = _f.Object("Panel", active: false);
        panel.AddComponent<AddCaller>(a =>
        {
            a.bannerBackground = background;
            a.showBigBanner = c.BigBanner;
            a.BigBannerTopPosition = c.Top;
            a.hideBanner = c.HideBanner;
            a.bannerOnTop = c.OnTop;
        });
        Assert.Empty(_f.Ads.Calls);

        panel.SetActive(true);
        Assert.Equal(c.OnShow, _f.Ads.Calls);
        Assert.Equal(c.BackgroundWhileShown, background.Owner.ActiveSelf);

        // Drops the calls made on showing, so that the next comparison sees only those made on
        // hiding.
        _f.Ads.Calls.Clear();
        panel.SetActive(false);
        Assert.Equal(c.OnHide, _f.Ads.Calls);
        Assert.True(background.Owner.ActiveSelf);
    }

    [Fact]
    public void A_panel_without_a_background_still_moves_the_ads()
    {
        var panel = _f.Object("Panel", active: false);
        panel.AddComponent<AddCaller>(a => a.hideBanner = true);
        panel.SetActive(true);
        panel.SetActive(false);
        Assert.Equal(new[] { "HideBanner", "ShowBanner", "RepositionBanner Bottom BottomCenter" }, _f.Ads.Calls);
    }
}
