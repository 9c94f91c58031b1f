/*
 * Names the ad, offer, economy and tutorial values that calls to EventsTracker carry, with each
 * number written out.
 */
namespace Monetization.EventsTracking;

// The value names travel as text in analytics events: they are spelled exactly as the events need.

public enum AdType
{
    Banner = 0,
    Mrec = 1,
    Interstitial = 2,
    Rewarded = 3,
    AppOpen = 4,
    NativeAd = 5,
    Rewarded_Replacement = 6,
}

public enum AdCallLocation
{
    None = 0,
    Banner = 1,
    Mrec = 2,
    splashEnd = 3,
    unPause = 4,
    auto = 5,
    idle = 6,
    levelEnd = 7,
    noThanks = 8,
    keepReward = 9,
    skinReward = 10,
    skinPanelAd = 11,
    rewardedCashAd = 12,
    cashReward = 13,
    Revive = 14,
    levelquit = 15,
    rewardcontrolupgrade = 16,
}

/// <summary>
/// Picks the ending of the impression event's name; Complete also sends "adImpressionCompleted" and
/// raises the ad count.
/// </summary>
public enum AdsImpressionStatusType
{
    Load = 0,
    Show = 1,
    Click = 2,
    Close = 3,
    Complete = 4,
    FailtoLoad = 5,
}

/// <summary>Ad kinds in SolarEngine's numbering.</summary>
public enum SEAdType
{
    Other = 0,
    Rewarded_Video_Ads = 1,
    Splash_Ads = 2,
    Interstitial_Ads = 3,
    Full_Screen_Videos = 4,
    Banner_Ads = 5,
    In_Feed_Ads = 6,
    Native_Video_Ads = 7,
    Playable_Ads = 8,
    Pre_movie_Ads = 9,
    Mrec = 10,
}

/// <summary>
/// Shown raises the tracker's offer counts; Clicked and Completed report them unchanged.
/// </summary>
public enum InteractionStatusType
{
    Shown = 0,
    Clicked = 1,
    Completed = 2,
}

/// <summary>
/// Undefined fills the item slot of an earning transaction, which buys nothing.
/// </summary>
public enum PurchasableGameItemType
{
    Undefined = 0,
    VehicleUpgrade = 1,
    VehicleUnlock = 2,
    PowerUpExample = 3,
    CashMultiplier = 4,
}

/// <summary>
/// None fills the source slot of a spending transaction.
/// </summary>
public enum GameEarningSource
{
    None = 0,
    IdleIncomeExample = 1,
    CashMultiplier = 2,
}

public enum PurchasableGameItemCategory
{
    Character = 0,
    Weapon = 1,
}

/// <summary>
/// RewardedAd makes the tracker report an item's cost as 0, whatever cost it was given.
/// </summary>
public enum GameItemPurchaseSources
{
    RewardedAd = 0,
    Cash = 1,
    Diamonds = 2,
}

/// <summary>
/// A step is sent both as an index and as a name, so reordering members can change the reported
/// "stepID" even when the names stay.
/// </summary>
public enum TutorialStepType
{
    None = 0,
    LevelStart = 1,
    InProgress = 2,
    LevelComplete = 3,
    ProgressionPanelShown = 4,
    AdRewardedShownEarlyDino = 5,
    ProgressionPanelClosed = 6,
    LevelCompletePanelShown = 7,
    AdRewardedShownMultiplier = 8,
    AdInterstitialShown = 9,
    LevelCompletePanelClosed = 10,
}

/// <summary>Each maps to ByteBrew's progression kind of the same meaning.</summary>
public enum LevelProgressionType
{
    LevelStarted = 0,
    LevelCompleted = 1,
    LevelFailed = 2,
}
