using Plod.Engine.Core;
using Plod.Engine.UI;
using Plod.Game.Records;

namespace Plod.Game.Screens;

/// <summary>The result panel with its claim and no-thanks buttons.</summary>
public sealed class FinalPanel : Component
{
    public ArrowMultiplier? arrow;
    public UiPicture? win;
    public UiPicture? failed;
    public UiImage? logo;
    public SceneObject? noThanksBtn;
    public SceneObject? confetti;
    public UiText? claimPriceText;
    public bool stopArrowMovement;
    public int cash;
    public bool enableBtn = true;

    public void EnablePanel(Result type) { }
    public void UpdateAdCashValue(float amount) { }
    public void OnClickClaim() { }
    public void EnableNoThanks() { }
    public void OnClickNoThanks() { }
    public void Reload() { }
}
