using System.Globalization;
using Monetization.AdsManagement;
using Monetization.EventsTracking;
using Plod.Engine.Core;
using Plod.Engine.UI;
using Plod.Game.Audio;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Records;

namespace Plod.Game.Screens;

/// <summary>The result panel with its claim and no-thanks buttons.</summary>
public sealed class FinalPanel : Component
{
    public const string NoThanksLabel = "NO, THANKS";
    public const string ContinueLabel = "CONTINUE";

    public ArrowMultiplier? arrow;
    public UiPicture? win;
    public UiPicture? failed;
    public UiImage? logo;
    public SceneObject? noThanksBtn;
    /// <summary>The claim button; hidden when the race paid nothing to multiply.</summary>
    public SceneObject? claimBtn;
    /// <summary>The no-thanks label, which reads "CONTINUE" when there is no claim to decline.</summary>
    public UiText? noThanksText;
    public SceneObject? confetti;
    public UiText? claimPriceText;
    /// <summary>The place a lost race was finished in; hidden otherwise.</summary>
    public UiText? placeText;
    public bool stopArrowMovement;
    public int cash;
    public bool enableBtn = true;

    /// <summary>True once a claim has paid: later answers and taps change nothing.</summary>
    public bool claimed;

    private int _shownCash = int.MinValue;
    private readonly Action _enableNoThanks;
    private readonly Action _reload;
    private readonly Action<bool> _onClaim;

    public FinalPanel()
    {
        _enableNoThanks = EnableNoThanks;
        _reload = Reload;
        _onClaim = OnClaimAnswered;
    }

    public void EnablePanel(Result type)
    {
        if (type == Result.Failed)
        {
            if (logo is not null) logo.Picture = failed;
        }
        else
        {
            if (logo is not null) logo.Picture = win;
            confetti?.SetActive(true);
        }
        if (arrow is not null) arrow._canRotate = true;
        // An ad for nothing is no offer: with no prize to multiply the claim goes and the way on
        // shows at once.
        bool offer = (GameManager.Instance?.levelCashPrize ?? 0) > 0;
        claimBtn?.SetActive(offer);
        if (noThanksText is not null) noThanksText.Text = offer ? NoThanksLabel : ContinueLabel;
        noThanksBtn?.SetActive(!offer);
        Owner.SetActive(true);
        if (offer) Invoke(_enableNoThanks, 3f);
        var sound = Sound_Haptics_Manager.instance;
        sound?.Do_Haptic(HapticsType.Small);
        UIManager.Instance?.statsPanel?.SetActive(false);
        PrefsManager.FirstLoad = 1;
        sound?.FinalPanelClicked();
        UIManager.Instance?.moveIndicator?.SetActive(false);
    }

    /// <summary>Names the place the player crossed the line in (1 for the first).</summary>
    public void ShowPlace(int place)
    {
        if (placeText is null || GamePlayPanelHandler.Ordinal(place) is not { } ordinal) return;
        placeText.Text = "FINISHED " + ordinal;
        placeText.Owner.SetActive(true);
    }

    public void UpdateAdCashValue(float amount)
    {
        cash = Cash.FloorToInt(amount);
        // Redrawn only when the amount changes: the arrow calls this every frame.
        if (cash == _shownCash || claimPriceText is null) return;
        _shownCash = cash;
        claimPriceText.Text = UIManager.MoneyForm(cash);
    }

    public void OnClickClaim()
    {
        if (claimed) return;
        AdsManager.Instance?.PlayRewardedAd(_onClaim, AdCallLocation.rewardedCashAd);
    }

    private void OnClaimAnswered(bool status)
    {
        // A second reward during the wait for the reload would pay the difference again.
        if (!status || claimed || IsDestroyed) return;
        claimed = true;
        if (arrow is not null)
        {
            // The amount last shown was read before the arrow's latest swing; the arrow stops where
            // it points now, so that is what pays (and what the panel goes on showing).
            arrow._canRotate = false;
            if (!stopArrowMovement) arrow.ShowClaimAmount();
        }
        var ui = UIManager.Instance;
        if (ui is not null)
        {
            ui.DeductCash(GameManager.Instance?.levelCashPrize ?? 0);
            ui.AddCash(cash);
        }
        noThanksBtn?.SetActive(false);
        enableBtn = false;
        Invoke(_reload, 0.5f);
        Sound_Haptics_Manager.instance?.Do_Haptic(HapticsType.Small);
        var inv = CultureInfo.InvariantCulture;
        int times = arrow?.times ?? 0;
        int pos = LevelManager.instance?.gamePlayPanelHandler?.position ?? 0;
        EventsTracker.Instance?.TrackEventRewardMultiply(times.ToString(inv), pos.ToString(inv));
    }

    /// <summary>The claim's answer, as the ads manager gives it.</summary>
    public void ClaimAnswered(bool status) => OnClaimAnswered(status);

    public void EnableNoThanks()
    {
        if (enableBtn) noThanksBtn?.SetActive(true);
    }

    public void OnClickNoThanks()
    {
        GameManager.Instance?.ReloadLevel();
        AdsManager.Instance?.PlayInterstitialAd(AdCallLocation.levelEnd);
        Sound_Haptics_Manager.instance?.Do_Haptic(HapticsType.Small);
    }

    public void Reload() => GameManager.Instance?.ReloadLevel();
}
