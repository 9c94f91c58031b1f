/*
 * Turns calls about levels, ads, offers, purchases and tutorial steps into named analytics events
 * with text parameters. A method usually builds a string map and hands it to TrackEvent;
 * TrackLevelProgression instead calls ByteBrew and Firebase itself. The tracker's running counts
 * of ads, offers and transactions are raised before the map that reports them is built, so an
 * event includes the thing it describes. Null text arguments are sent as empty strings. Event
 * names and keys are what the services receive, so respelling one starts a different series there.
 */
using System.Globalization;

namespace Monetization.EventsTracking;

// The named events of the game, the ads kit and the kit's economy catalogue. Parameters are added
// in the order the services must receive them.
public sealed partial class EventsTracker
{
    /// <summary>
    /// The invariant culture keeps digits and the minus sign the same whatever the device's
    /// language.
    /// </summary>
    private static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Name, Small and Capital give different spellings of an enum value. Swapping one for another
    /// in an event changes the text the services receive.
    /// </summary>
    private static string Name<T>(T value) where T : struct, Enum => Tarnix_Extensions.NameOf(value);
    private static string Small<T>(T value) where T : struct, Enum => Tarnix_Extensions.SmallNameOf(value);
    private static string Capital<T>(T value) where T : struct, Enum => Tarnix_Extensions.CapitalNameOf(value);
    /// <summary>
    /// Sends the enum's index as digits, so it depends on the order or numbering of the members and
    /// not on their names.
    /// </summary>
    private static string Index<T>(T value) where T : struct, Enum => Int(Tarnix_Extensions.EnumIndex(value));

    // ---- the game ----

    public void TrackLevelProgressionStatus(LevelProgressionType levelProgStatusType, string GameorLevelType)
    {
        // One call reports twice: the progression goes straight to the services, then a custom
        // event named after the status goes through TrackEvent.
        TrackLevelProgression(levelProgStatusType, GameorLevelType);
        TrackEvent("level" + Capital(levelProgStatusType), new Dictionary<string, string>
        {
            ["LevelNumber"] = GameorLevelType ?? "",
        });
    }

    /// <summary>
    /// Works like TrackLevelProgressionStatus, but its custom event also carries distance and
    /// reason; the progression does not. The event name follows the status argument and not this
    /// method's name, so passing LevelCompleted reports a completion.
    /// </summary>
    public void TrackEventLevelFailed(LevelProgressionType levelProgStatusType, string GameorLevelType, string distance, string reason)
    {
        TrackLevelProgression(levelProgStatusType, GameorLevelType);
        TrackEvent("level" + Capital(levelProgStatusType), new Dictionary<string, string>
        {
            ["LevelNumber"] = GameorLevelType ?? "",
            ["Distance"] = distance ?? "",
            ["Reason"] = reason ?? "",
        });
    }

    public void TrackEventFirstLaunch() => TrackEvent("FirstLaunch");

    public void TrackEventChooseInitialCharacter(string Data) =>
        TrackEvent("ChooseCharacter", new Dictionary<string, string> { ["Gender"] = Data ?? "" });

    public void TrackEventSkinUnlocked(string skinType, string skinIndex) =>
        TrackEvent("SKinUnlocked", new Dictionary<string, string>
        {
            ["Gender"] = skinType ?? "",
            ["SkinIndex"] = skinIndex ?? "",
        });

    public void TrackEventControlUpgrade(string type, string upgradeLevel, string purchaseType) =>
        TrackEvent("Controllupgrade", new Dictionary<string, string>
        {
            ["Type"] = type ?? "",
            ["UpgradeLevel"] = upgradeLevel ?? "",
            ["PurchaseType"] = purchaseType ?? "",
        });

    public void TrackEventPlayerRevive(string levelNumber, string distance) =>
        TrackEvent("PlayerRevive", new Dictionary<string, string>
        {
            ["LevelNumber"] = levelNumber ?? "",
            ["Distance"] = distance ?? "",
        });

    public void TrackEventRewardMultiply(string rewardTimes, string pos) =>
        TrackEvent("RewardMultiply", new Dictionary<string, string>
        {
            ["Position"] = pos ?? "",
            ["RewardTimes"] = rewardTimes ?? "",
        });

    /// <summary>Dropped in the first 2 s of game time after a scene load.</summary>
    public void TrackSettingChanges(int stageId)
    {
        // The limit itself passes: a change at 1.9 s is dropped, one at 2.0 s is sent.
        if (Clock.TimeSinceSceneLoad < 2.0) return;
        // The default of 1 makes a preference that was never stored report "on". Only the value 1
        // counts as on, so 0 and 2 both give "off".
        var prefs = Runtime.Prefs;
        TrackEvent("settingsChanged", new Dictionary<string, string>
        {
            ["level"] = Int(UserLevel),
            ["currencyBalanceCash"] = Int(UserCash),
            ["playtime"] = Int(_totalPlayTime),
            ["stageID"] = Int(stageId),
            ["music"] = prefs.GetInt(musicSettingPref, 1) == 1 ? "on" : "off",
            ["sounds"] = prefs.GetInt(soundSettingsPref, 1) == 1 ? "on" : "off",
            ["haptics"] = prefs.GetInt(hapticSettingPref, 1) == 1 ? "on" : "off",
        });
    }

    /// <summary>The progression event: a ByteBrew progression (no custom event) and the Firebase
    /// event "levelProgression"; a service that is not ready is skipped without an error line.</summary>
    internal void TrackLevelProgression(LevelProgressionType type, string? levelNumber)
    {
        // The level is used twice, bare in the map and with a prefix for ByteBrew: "12" is sent as
        // "12" and as "LevelNumber_12". A null level leaves the prefix alone.
        string level = levelNumber ?? "";
        var map = new Dictionary<string, string>
        {
            ["ProgType"] = Name(type),
            ["LevelNumber"] = level,
        };
        // This switch governs the ByteBrew call. The debug line is written even while ByteBrew is
        // not ready, so the line is no proof that the progression was sent.
        if (LogOnGameAnalytics)
        {
            if (ByteBrewReady) KitServices.ByteBrew!.NewProgressionEvent(ToByteBrew(type), "basic", "LevelNumber_" + level);
            DebugLogEvent(SDKType.GameAnalytics, "levelProgression", map);
        }
        if (LogOnGoogleAnalytics)
        {
            // The debug line comes before the readiness test here too. With no analytics service
            // the ?. skips the call and the parameters are not built.
            DebugLogEvent(SDKType.GoogleAnalytics, "levelProgression", map);
            if (FirebaseManager.hasInitialized) KitServices.FirebaseAnalytics?.LogEvent("levelProgression", FirebaseParametersOf(map));
        }
    }

    /// <summary>
    /// Started is also the fallback, so a value outside the enum is reported as a start instead of
    /// throwing.
    /// </summary>
    private static ByteBrewProgressionType ToByteBrew(LevelProgressionType type) => type switch
    {
        LevelProgressionType.LevelCompleted => ByteBrewProgressionType.Completed,
        LevelProgressionType.LevelFailed => ByteBrewProgressionType.Failed,
        _ => ByteBrewProgressionType.Started,
    };

    // ---- the ads kit ----

    /// <summary>An impression's status; <c>AdCounter</c> is accepted and not used. A completed
    /// impression first sends "adImpressionCompleted" and counts the ad.</summary>
    public void TrackAdImpressionStatus(AdsImpressionStatusType adsImpressionStatusType, AdType adType, AdCallLocation adCallLocation, string AdCounter, string network, string subNetwork)
    {
        _ = AdCounter;
        // Runs before the map is filled because it raises the count. With _adCount at 4, a
        // Complete status sends "adCount" as "5"; a Show leaves it at "4".
        if (adsImpressionStatusType == AdsImpressionStatusType.Complete) TrackAdImpressionCompleted(adType, adCallLocation, network, subNetwork);
        // The banner cycle sends this every 25 s through a race: one map, its names and the count's
        // text are kept and refilled (the services copy what they are sent).
        var map = _impressionMap;
        // The map belongs to the tracker and is shared by successive calls, so one call must be
        // done sending before the next refills it. The completed event above builds its own map
        // and does not disturb this one.
        map.Clear();
        map["network"] = network ?? "";
        map["location"] = Small(adCallLocation);
        map["adCount"] = AdCountText();
        map["type"] = Small(adType);
        map["status"] = Small(adsImpressionStatusType);
        map["subNetwork"] = subNetwork ?? "";
        TrackEvent(ImpressionEventName(adsImpressionStatusType), map);
    }

    /// <summary>
    /// Sized for the six parameters that TrackAdImpressionStatus writes.
    /// </summary>
    private readonly Dictionary<string, string> _impressionMap = new(6);
    // Filled as each status is first sent; a string written twice by two threads is the same text.
    private static readonly string?[] ImpressionEventNames = new string?[Enum.GetValues<AdsImpressionStatusType>().Length];
    /// <summary>
    /// The count that _adCountText was made from. Starting at -1 makes it differ from a count of 0,
    /// so the first call formats the number instead of returning the initial empty text.
    /// </summary>
    private int _adCountTextOf = -1;
    private string _adCountText = "";

    /// <summary>
    /// Builds a status's event name on first use and returns the stored string after that.
    /// </summary>
    private static string ImpressionEventName(AdsImpressionStatusType status)
    {
        int slot = Tarnix_Extensions.EnumIndex(status);
        // A status without a slot gets a name built on every call, which avoids indexing outside
        // the array.
        if (slot < 0 || slot >= ImpressionEventNames.Length) return "adImpression_" + Capital(status);
        return ImpressionEventNames[slot] ??= "adImpression_" + Capital(status);
    }

    /// <summary>
    /// Formats the count only when it has changed since the last call, so repeated statuses between
    /// two counted ads reuse one string.
    /// </summary>
    private string AdCountText()
    {
        if (_adCountTextOf != _adCount)
        {
            _adCountText = Int(_adCount);
            _adCountTextOf = _adCount;
        }
        return _adCountText;
    }

    /// <summary>
    /// Sends the event first and counts afterwards. This event does not carry the count; the status
    /// event that follows in TrackAdImpressionStatus does.
    /// </summary>
    internal void TrackAdImpressionCompleted(AdType adType, AdCallLocation adCallLocation, string mainNetwork, string subNetwork)
    {
        TrackEvent("adImpressionCompleted", new Dictionary<string, string>
        {
            ["adType "] = Name(adType),
            ["mainNetwork"] = mainNetwork ?? "",
            ["subNetwork"] = subNetwork ?? "",
            ["location"] = Name(adCallLocation),
        });
        _adCount++;
    }

    /// <summary>
    /// Reports the failure without touching the ad counts, as no ad was shown.
    /// </summary>
    public void FailtoLoad(string network, AdType ad, string reson) =>
        TrackEvent("failToload", new Dictionary<string, string>
        {
            ["adNetwork"] = network ?? "",
            ["adType"] = Name(ad),
            ["reason"] = reson ?? "",
        });

    /// <summary>
    /// Raises the same _adCount as TrackAdImpressionCompleted, so both feed the "adCount"
    /// parameter. The per-type slots rise here but not there.
    /// </summary>
    internal void AdShown(AdType adType, string adUnitId, string networkName)
    {
        _adCount++;
        // An undeclared type has no counter slot; it is still reported.
        int slot = Tarnix_Extensions.EnumIndex(adType);
        if (slot >= 0 && slot < _adCountsPerType.Length) _adCountsPerType[slot]++;
        TrackEvent("adShown", new Dictionary<string, string>
        {
            ["type"] = Name(adType),
            ["adUnitId"] = adUnitId ?? "",
            ["network"] = networkName ?? "",
        });
    }

    /// <summary>Ads shown in this run of one type; 0 for an undeclared type.</summary>
    public int AdsShownOfType(AdType adType)
    {
        // Reads the slots that AdShown fills, so completed impressions reported through
        // TrackAdImpressionStatus do not add to this number.
        int slot = Tarnix_Extensions.EnumIndex(adType);
        return slot >= 0 && slot < _adCountsPerType.Length ? _adCountsPerType[slot] : 0;
    }

    // ---- the economy catalogue ----

    public void TrackOfferInteractionStatus(InteractionStatusType interactionStatusType, PurchasableGameItemType offerType, int stageId)
    {
        // Each offer type has its own shown count, next to one total over all types. A type
        // without a slot still raises the total, but its "interactionCount" is sent as 0.
        int slot = Tarnix_Extensions.EnumIndex(offerType);
        bool hasSlot = slot >= 0 && slot < _purchasableOfferShownCounts.Length;
        // Only Shown raises the counts. From zero, showing VehicleUpgrade and then VehicleUnlock
        // makes the second event send "interactionCount" 1 and "offerCount" 2; a click on
        // VehicleUnlock then repeats 1 and 2.
        if (interactionStatusType == InteractionStatusType.Shown)
        {
            _offerShownCount++;
            if (hasSlot) _purchasableOfferShownCounts[slot]++;
        }
        TrackEvent("offerInteraction" + Capital(interactionStatusType), new Dictionary<string, string>
        {
            ["level"] = Int(UserLevel),
            ["stageID"] = Int(stageId),
            ["currencyBalanceCash"] = Int(UserCash),
            ["playtime"] = Int(_totalPlayTime),
            ["interactionSTATUS"] = Small(interactionStatusType),
            ["interactionCount"] = Int(hasSlot ? _purchasableOfferShownCounts[slot] : 0),
            ["offerCount"] = Int(_offerShownCount),
            ["offerID"] = Small(offerType),
        });
    }

    public void TrackGameItemPurchased(int stageID, PurchasableGameItemType purchasableGameItemType, string itemName, int itemLevel, int itemCost, GameItemPurchaseSources gameItemPurchaseSources)
    {
        // The cost is settled before the map is built, so the event never pairs a rewarded ad with
        // a price.
        itemCost = RewardedCostsNothing(gameItemPurchaseSources, itemCost);
        TrackEvent("itemPurchased", new Dictionary<string, string>
        {
            ["level"] = Int(UserLevel),
            ["stageID"] = Int(stageID),
            ["currencyBalanceCash"] = Int(UserCash),
            ["playtime"] = Int(_totalPlayTime),
            ["itemType"] = Small(purchasableGameItemType),
            ["itemID"] = itemName ?? "",
            ["itemLevel"] = Int(itemLevel),
            ["itemSystem"] = Small(gameItemPurchaseSources),
            ["itemCost"] = Int(itemCost),
        });
    }

    public void TrackItemUnlocking(int stageID, PurchasableGameItemCategory upgradeType, PurchasableGameItemType purchasableUpgrade, int upgradeLevel, int upgradeCost, GameItemPurchaseSources gameItemPurchaseSources)
    {
        // Applies the same rule as a purchase: an unlock paid for by a rewarded ad is reported at
        // cost 0.
        upgradeCost = RewardedCostsNothing(gameItemPurchaseSources, upgradeCost);
        TrackEvent("itemUnlocked", new Dictionary<string, string>
        {
            ["level"] = Int(UserLevel),
            ["stageID"] = Int(stageID),
            ["currencyBalanceCash"] = Int(UserCash),
            ["playtime"] = Int(_totalPlayTime),
            ["upgradeType"] = Small(upgradeType),
            ["upgradeID"] = Small(purchasableUpgrade),
            ["upgradeLevel"] = Int(upgradeLevel),
            ["upgradeSystem"] = Small(gameItemPurchaseSources),
            ["upgradeCost"] = Int(upgradeCost),
        });
    }

    /// <summary>
    /// A rewarded ad with cost 50 writes an error line and returns 0. Cash with cost 50 returns 50,
    /// and a rewarded ad that already costs 0 passes without the line.
    /// </summary>
    private int RewardedCostsNothing(GameItemPurchaseSources source, int cost)
    {
        if (source != GameItemPurchaseSources.RewardedAd || cost == 0) return cost;
        DebugLogError("no need to spend coins if user watching rewarded ad");
        return 0;
    }

    /// <summary>
    /// Takes the level from the caller, while the offer and purchase events read UserLevel. The
    /// step goes out as both an index and a name.
    /// </summary>
    public void TrackTutorialStepStatus(int stageID, TutorialStepType tutorialStepType, int level) =>
        TrackEvent("tutorialInProgress", new Dictionary<string, string>
        {
            ["level"] = Int(level),
            ["currencyBalanceCash"] = Int(UserCash),
            ["playtime"] = Int(_totalPlayTime),
            ["stageID"] = Int(stageID),
            ["stepID"] = Index(tutorialStepType),
            ["stepName"] = Small(tutorialStepType),
        });

    /// <summary>
    /// Spending names the item bought and leaves the earning source at None.
    /// </summary>
    public void TrackSpendingTransaction(GameItemPurchaseSources transactionSource, int amount, int currencyBalanceAfterSpent, PurchasableGameItemType purchasedGameItem, int stageId) =>
        TrackTransaction(stageId, amount, transactionSource, currencyBalanceAfterSpent, true, purchasedGameItem, GameEarningSource.None);

    /// <summary>
    /// Earning is the mirror case: it names the source and leaves the item Undefined.
    /// </summary>
    public void TrackEarningTransaction(GameItemPurchaseSources transactionSource, int amount, int currencyBalanceAfterEarning, GameEarningSource gameEarningSource, int stageId) =>
        TrackTransaction(stageId, amount, transactionSource, currencyBalanceAfterEarning, false, PurchasableGameItemType.Undefined, gameEarningSource);

    /// <summary>
    /// Shared by spending and earning. The amount is sent as given, without a sign; the direction
    /// shows in the event name and in "transactionStatus". An earned amount therefore also travels
    /// under "currencySpentAmount".
    /// </summary>
    internal void TrackTransaction(int stageId, int amount, GameItemPurchaseSources gameItemPurchaseSources, int currencyBalanceAfterTransaction, bool spending, PurchasableGameItemType spentToBuyItem, GameEarningSource gameEarningSource)
    {
        // Both directions share this count. Starting from 0, an earning followed by a spending
        // sends "transactionCount" 1 and then 2.
        _userTransactionCountSoFar++;
        string status = spending ? "Sink" : "Source";
        // One key varies: the balance key ends in the currency's name, so cash and diamond
        // balances arrive as separate parameters. The balance is the caller's figure from after
        // the transaction and is not computed from the amount.
        TrackEvent("transaction" + status, new Dictionary<string, string>
        {
            ["currencySpentID"] = Index(gameItemPurchaseSources),
            ["currencySpentAmount"] = Int(amount),
            ["currencyName"] = Small(gameItemPurchaseSources),
            ["offerID"] = Small(spentToBuyItem),
            ["currencySource"] = Small(gameEarningSource),
            ["CurrencyBalance" + Capital(gameItemPurchaseSources)] = Int(currencyBalanceAfterTransaction),
            ["level"] = Int(UserLevel),
            ["stageID"] = Int(stageId),
            ["Playtime"] = Int(_totalPlayTime),
            ["transactionCount"] = Int(_userTransactionCountSoFar),
            ["transactionStatus"] = status,
        });
    }
}
