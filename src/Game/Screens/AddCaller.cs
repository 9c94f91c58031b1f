using Plod.Engine.Core;
using Plod.Engine.UI;

namespace Plod.Game.Screens;

/// <summary>Adjusts the banner and rectangle ads while its panel is shown.</summary>
public sealed class AddCaller : Component
{
    public UiImage? bannerBackground;
    public bool showBigBanner;
    public bool hideBanner;
    public bool BigBannerTopPosition;
    public bool showMrec;
}
