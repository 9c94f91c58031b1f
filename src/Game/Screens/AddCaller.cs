using Monetization.AdsManagement;
using Plod.Engine.Core;
using Plod.Engine.UI;

namespace Plod.Game.Screens;

/// <summary>Adjusts the banner and rectangle ads while its panel is shown.</summary>
/// <remarks>The banner's resting place is the bottom of the screen; whatever a panel moves, it puts
/// back when hidden.</remarks>
public sealed class AddCaller : Component
{
    public UiImage? bannerBackground;
    public bool showBigBanner;
    public bool hideBanner;
    public bool BigBannerTopPosition;
    /// <summary>Carried for the layout; nothing reads it (the rectangle follows <see cref="showBigBanner"/>).</summary>
    public bool showMrec;
    /// <summary>Moves the banner to the top while the panel is shown.</summary>
    public bool bannerOnTop;

    protected override void OnShown()
    {
        var ads = EconomyAds.Current;
        if (showBigBanner)
        {
            if (!BigBannerTopPosition)
            {
                ads.HideBanner();
                SetBackground(false);
            }
            ads.ShowMrec();
            if (BigBannerTopPosition) ads.RepositionMrec(AdmobAdPosition.Top, MaxAdViewPosition.TopCenter);
            else ads.RepositionMrec(AdmobAdPosition.Bottom, MaxAdViewPosition.BottomCenter);
        }
        if (hideBanner)
        {
            SetBackground(false);
            ads.HideBanner();
        }
        if (bannerOnTop) ads.RepositionBanner(AdmobAdPosition.Top, MaxBannerPosition.TopCenter);
    }

    protected override void OnHidden()
    {
        var ads = EconomyAds.Current;
        if (showBigBanner)
        {
            ads.HideMrec();
            SetBackground(true);
        }
        if (hideBanner)
        {
            SetBackground(true);
            ads.ShowBanner();
            ads.RepositionBanner(AdmobAdPosition.Bottom, MaxBannerPosition.BottomCenter);
        }
        if (bannerOnTop) ads.RepositionBanner(AdmobAdPosition.Bottom, MaxBannerPosition.BottomCenter);
    }

    private void SetBackground(bool shown) => bannerBackground?.Owner.SetActive(shown);
}
