/*
 * Runs one upgrade button from stored level to purchase. SetOnStart loads the level, passes it to
 * LevelManager and draws the button through SetBtn, which works out price, affordability and
 * lights. A click pays with cash when the balance covers the price; otherwise, with the free offer
 * on, it plays a rewarded ad whose callback grants the level. Both routes go through TakeLevel,
 * RedrawAll and Report in that order, so the redraw and the report see the new level.
 */
using System.Globalization;
using Monetization.EventsTracking;
using Plod.Engine.Core;
using Plod.Engine.UI;
using Plod.Game.Audio;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Records;

namespace Plod.Game.Screens;

/// <summary>One upgrade button: Speed, Movement or Bonus, bought with cash or free for an ad.</summary>
public sealed class ControllerBtnHandler : Component
{
    public ControllerBtn type;
    /// <summary>
    /// The buttons redrawn after a purchase. This button's own price and label change then only if
    /// it is listed here too.
    /// </summary>
    public ControllerBtnHandler[] btns = Array.Empty<ControllerBtnHandler>();
    public SceneObject? btnColor;
    public SceneObject? free;
    public SceneObject? tutorialHand;
    public UiText? levelText;
    public UiText? priceText;
    public SceneObject[] lightBar = Array.Empty<SceneObject>();
    public float incrementalFactor;
    public int startingPrice;
    /// <summary>
    /// The cost of the next purchase. At level 0 it keeps the value set from outside, as
    /// EconomySetup.Apply does; from level 1 on SetBtn works it out.
    /// </summary>
    public int price;
    public SceneObject[] freeConversion = Array.Empty<SceneObject>();
    public int level;
    public bool locked;
    public bool onReward;

    private Action<bool>? _onRewardedUpgrade;

    /// <summary>The completion callback handed to the ads manager for the free offer.</summary>
    public Action<bool> RewardedUpgradeCallback => _onRewardedUpgrade ??= OnRewardedUpgrade;

    public void SetOnStart()
    {
        level = EconomySetup.StoredLevel(type);
        TellLevelManager();
        SetBtn();
    }

    public void SetBtn()
    {
        // With a start of 100 and a factor of 50, level 3 costs 250.
        if (level >= 1) price = PriceAt(startingPrice, incrementalFactor, level);

        int cash = UIManager.Balance;
        btnColor?.SetActive(cash >= price);
        locked = cash < price;

        if (priceText is not null) priceText.Text = price.ToString("F0", CultureInfo.InvariantCulture);

        if (level >= 1 && levelText is not null)
        {
            levelText.Owner.SetActive(true);
            levelText.Text = "Level " + level.ToString(CultureInfo.InvariantCulture);
        }

        for (int i = 0; i < lightBar.Length; i++) lightBar[i]?.SetActive(false);
        // No lights authored means nothing to light (and no division by zero).
        if (lightBar.Length > 0)
        {
            // The lights wrap round: with five of them, level 7 lights two and level 5 lights
            // none.
            int lit = level % lightBar.Length;
            for (int i = 0; i < lit; i++) lightBar[i]?.SetActive(true);
        }
    }

    /// <summary>The price of a level from 1 on: the start plus the factor once per level, summed in
    /// single precision and rounded down, so a factor such as 0.1 can land one below the exact sum.</summary>
    public static int PriceAt(int startingPrice, float incrementalFactor, int level)
    {
        float sum = startingPrice;
        // Added step by step because a single multiplication rounds differently and could shift a
        // price by one.
        for (int i = 0; i < level; i++) sum += incrementalFactor;
        double floored = Math.Floor((double)sum);
        // Limits the result before the cast, as a double outside the int range has no dependable
        // int value.
        if (floored >= int.MaxValue) return int.MaxValue;
        if (floored <= int.MinValue) return int.MinValue;
        return (int)floored;
    }

    public void EnableHand() => tutorialHand?.SetActive(true);

    public void EnableFree()
    {
        free?.SetActive(true);
        SetAll(freeConversion, false);
        // Lit whatever the balance; the next SetBtn sets it from the balance again.
        btnColor?.SetActive(true);
        onReward = true;
    }

    public void DisableFree()
    {
        free?.SetActive(false);
        SetAll(freeConversion, true);
        btnColor?.SetActive(false);
        onReward = false;
    }

    public void OnCLickUpdatePower()
    {
        var ui = UIManager.Instance;
        var ads = EconomyAds.Current;
        if (UIManager.Balance >= price)
        {
            // Paid before RedrawAll, which can raise price to that of the next level and needs the
            // reduced balance.
            UIManager.Credit(-price);
            tutorialHand?.SetActive(false);
            TakeLevel();
            Sound_Haptics_Manager.instance?.Do_Haptic(HapticsType.Small);
            RedrawAll();
            ui?.EnableFreeBtn();
            PrefsManager.ButtonTutorial = 1;
            ui?.EnableButtonTutorial();
            Report("Cash");
        }
        else if (onReward && ads.IsPresent)
        {
            // Nothing is granted here; the level rises only if the callback hears true.
            ads.PlayRewardedAd(RewardedUpgradeCallback, AdCallLocation.rewardcontrolupgrade);
        }
        // Reached on every click, even one that buys nothing.
        Sound_Haptics_Manager.instance?.ControllerBtnClicked();
    }

    /// <summary>The free offer's answer: true grants the next level without cash.</summary>
    public void OnRewardedUpgrade(bool status)
    {
        if (!status) return;
        // Ends the offer, so a click without enough cash plays no further ad until EnableFree runs
        // again.
        onReward = false;
        TakeLevel();
        Sound_Haptics_Manager.instance?.Do_Haptic(HapticsType.Small);
        RedrawAll();
        UIManager.Instance?.EnableFreeBtn();
        Report("Reward");
    }

    private void TakeLevel()
    {
        // Takes the value read back from the store, so the button and the saved level agree.
        level = EconomySetup.AddStoredLevel(type);
        TellLevelManager();
    }

    private void TellLevelManager()
    {
        var manager = LevelManager.instance;
        // Without a manager the level is still stored, and SetOnStart hands it over when it next
        // runs.
        if (manager is null) return;
        switch (type)
        {
            case ControllerBtn.Speed: manager.UpdateSpeedLevel(level); break;
            case ControllerBtn.Movement: manager.UpdateMovementSpeedLevel(level); break;
            case ControllerBtn.Bonus: manager.UpdateBonusSpeedLevel(level); break;
        }
    }

    private void RedrawAll()
    {
        for (int i = 0; i < btns.Length; i++) btns[i]?.SetBtn();
    }

    private void Report(string purchaseType) =>
        EventsTracker.Instance?.TrackEventControlUpgrade(type.ToString(), level.ToString(CultureInfo.InvariantCulture), purchaseType);

    private static void SetAll(SceneObject[] objects, bool active)
    {
        for (int i = 0; i < objects.Length; i++) objects[i]?.SetActive(active);
    }
}
