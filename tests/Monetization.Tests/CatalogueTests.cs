/*
 * Checks what the tracker sends for each kind of game event, down to parameter names, text and
 * order. Ready builds a kit whose services are all up and whose start-up traffic has been cleared,
 * so a test sees just the events of its own calls. The main theory joins two tables by name: Calls
 * holds the call to make, Cases the Firebase events it must produce. The other tests cover
 * counters, dropped calls and error lines, which one call on a fresh tracker can't show. An event
 * is written as name|key=value;key=value, and ByteBrew's calls carry a kind such as custom: in
 * front.
 */
using Monetization.EventsTracking;

namespace Plod.Monetization.Tests;

[Collection(KitCollection.Name)]
public class CatalogueTests
{
    /// <summary>
    /// Keyed by the names used in Cases; a name missing here makes its row fail with a
    /// KeyNotFoundException. The theory passes names and not delegates because xUnit can serialize
    /// strings and so list each row as its own test.
    /// </summary>
    private static readonly Dictionary<string, Action<EventsTracker>> Calls = new()
    {
        ["level start"] = t => t.TrackLevelProgressionStatus(LevelProgressionType.LevelStarted, "5"),
        ["level failed"] = t => t.TrackEventLevelFailed(LevelProgressionType.LevelFailed, "3", "12.50", "PitHole"),
        ["first launch"] = t => t.TrackEventFirstLaunch(),
        ["character"] = t => t.TrackEventChooseInitialCharacter("Female"),
        ["skin"] = t => t.TrackEventSkinUnlocked("Male", "2"),
        ["upgrade"] = t => t.TrackEventControlUpgrade("Speed", "3", "Cash"),
        ["revive"] = t => t.TrackEventPlayerRevive("2", "7.25"),
        ["multiply"] = t => t.TrackEventRewardMultiply("3", "1"),
        ["impression shown"] = t => t.TrackAdImpressionStatus(AdsImpressionStatusType.Show, AdType.Interstitial, AdCallLocation.levelEnd, "9", "Admob", "meta"),
        ["impression complete"] = t => t.TrackAdImpressionStatus(AdsImpressionStatusType.Complete, AdType.Rewarded, AdCallLocation.Revive, "9", "Applovin", "unity"),
        ["impression failed"] = t => t.TrackAdImpressionStatus(AdsImpressionStatusType.FailtoLoad, AdType.Banner, AdCallLocation.Banner, "", "Admob", ""),
        ["load failure"] = t => t.FailtoLoad("Admob", AdType.Mrec, "No fill"),
        ["undeclared ad shown"] = t => t.AdShown((AdType)9, "unit-1", "Admob"),
        ["offer shown"] = t => t.TrackOfferInteractionStatus(InteractionStatusType.Shown, PurchasableGameItemType.CashMultiplier, 2),
        ["item bought"] = t => t.TrackGameItemPurchased(1, PurchasableGameItemType.VehicleUpgrade, "engine", 2, 50, GameItemPurchaseSources.Cash),
        ["item unlocked by an ad"] = t => t.TrackItemUnlocking(1, PurchasableGameItemCategory.Weapon, PurchasableGameItemType.VehicleUnlock, 3, 40, GameItemPurchaseSources.RewardedAd),
        ["tutorial"] = t => t.TrackTutorialStepStatus(5, TutorialStepType.ProgressionPanelShown, 9),
        ["spending"] = t => t.TrackSpendingTransaction(GameItemPurchaseSources.Cash, 30, 220, PurchasableGameItemType.VehicleUpgrade, 6),
        ["earning"] = t => t.TrackEarningTransaction(GameItemPurchaseSources.Diamonds, 5, 15, GameEarningSource.IdleIncomeExample, 2),
    };

    /// <summary>
    /// Values that the call doesn't pass come from Ready: level=4, currencyBalanceCash=250 and
    /// playtime=1. The tutorial row differs, as its call passes level 9 itself. Enum values are
    /// mostly sent with a small first letter, so FailtoLoad becomes failtoLoad. An undeclared
    /// AdType is sent as its number, 9. The item unlocked by an ad reports upgradeCost=0 although
    /// the call passes 40, and only the completed impression has adCount=1, because completing is
    /// what counts the ad.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "level start", new[] { "levelProgression|ProgType=LevelStarted;LevelNumber=5", "levelLevelStarted|LevelNumber=5" } },
        { "level failed", new[] { "levelProgression|ProgType=LevelFailed;LevelNumber=3", "levelLevelFailed|LevelNumber=3;Distance=12.50;Reason=PitHole" } },
        { "first launch", new[] { "FirstLaunch" } },
        { "character", new[] { "ChooseCharacter|Gender=Female" } },
        { "skin", new[] { "SKinUnlocked|Gender=Male;SkinIndex=2" } },
        { "upgrade", new[] { "Controllupgrade|Type=Speed;UpgradeLevel=3;PurchaseType=Cash" } },
        { "revive", new[] { "PlayerRevive|LevelNumber=2;Distance=7.25" } },
        { "multiply", new[] { "RewardMultiply|Position=1;RewardTimes=3" } },
        { "impression shown", new[] { "adImpression_Show|network=Admob;location=levelEnd;adCount=0;type=interstitial;status=show;subNetwork=meta" } },
        { "impression complete", new[]
            {
                "adImpressionCompleted|adType =Rewarded;mainNetwork=Applovin;subNetwork=unity;location=Revive",
                "adImpression_Complete|network=Applovin;location=revive;adCount=1;type=rewarded;status=complete;subNetwork=unity",
            } },
        { "impression failed", new[] { "adImpression_FailtoLoad|network=Admob;location=banner;adCount=0;type=banner;status=failtoLoad;subNetwork=" } },
        { "load failure", new[] { "failToload|adNetwork=Admob;adType=Mrec;reason=No fill" } },
        { "undeclared ad shown", new[] { "adShown|type=9;adUnitId=unit-1;network=Admob" } },
        { "offer shown", new[] { "offerInteractionShown|level=4;stageID=2;currencyBalanceCash=250;playtime=1;interactionSTATUS=shown;interactionCount=1;offerCount=1;offerID=cashMultiplier" } },
        { "item bought", new[] { "itemPurchased|level=4;stageID=1;currencyBalanceCash=250;playtime=1;itemType=vehicleUpgrade;itemID=engine;itemLevel=2;itemSystem=cash;itemCost=50" } },
        { "item unlocked by an ad", new[] { "itemUnlocked|level=4;stageID=1;currencyBalanceCash=250;playtime=1;upgradeType=weapon;upgradeID=vehicleUnlock;upgradeLevel=3;upgradeSystem=rewardedAd;upgradeCost=0" } },
        { "tutorial", new[] { "tutorialInProgress|level=9;currencyBalanceCash=250;playtime=1;stageID=5;stepID=4;stepName=progressionPanelShown" } },
        { "spending", new[] { "transactionSink|currencySpentID=1;currencySpentAmount=30;currencyName=cash;offerID=vehicleUpgrade;currencySource=none;CurrencyBalanceCash=220;level=4;stageID=6;Playtime=1;transactionCount=1;transactionStatus=Sink" } },
        { "earning", new[] { "transactionSource|currencySpentID=2;currencySpentAmount=5;currencyName=diamonds;offerID=undefined;currencySource=idleIncomeExample;CurrencyBalanceDiamonds=15;level=4;stageID=2;Playtime=1;transactionCount=1;transactionStatus=Source" } },
    };

    /// <summary>
    /// The caller owns the returned kit and must dispose it, which is why the tests wrap it in
    /// using. Both services are made ready before the frame runs, so the start-up routine isn't
    /// held up waiting for either.
    /// </summary>
    private static (Kit kit, EventsTracker tracker) Ready()
    {
        var kit = new Kit();
        kit.Prefs.SetInt("Level", 4);
        kit.Prefs.SetInt("Cash", 250);
        var tracker = kit.AddTracker();
        kit.ByteBrew.Ready = true;
        kit.FirebaseReady(); // one frame: one second of play time
        // Start-up sends events of its own, such as the session count to ByteBrew; without
        // clearing, they would stand in front of the events under test.
        kit.Analytics.Events.Clear();
        kit.ByteBrew.Calls.Clear();
        return (kit, tracker);
    }

    /// <summary>
    /// Both comparisons are exact in order and content, so adding, renaming or moving a parameter
    /// in the tracker breaks the matching row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_call_sends_its_events_with_parameters_in_order(string call, string[] firebase)
    {
        var (kit, tracker) = Ready();
        using (kit)
        {
            Calls[call](tracker);
            Assert.Equal(firebase, kit.FirebaseEvents());
            // ByteBrew gets the same custom events, except that the progression goes as its own kind.
            var custom = kit.ByteBrewCalls().Where(c => c.StartsWith("custom:", StringComparison.Ordinal)).Select(c => c["custom:".Length..]);
            Assert.Equal(firebase.Where(e => !e.StartsWith("levelProgression|", StringComparison.Ordinal)), custom);
        }
    }

    /// <summary>
    /// ByteBrew gets the level as a progression whose stage is the text LevelNumber_8, followed by
    /// the custom event. The general theory looks at custom calls alone, so this is where the
    /// progression's form is checked.
    /// </summary>
    [Fact]
    public void A_level_start_sends_bytebrew_a_progression_of_the_level()
    {
        var (kit, tracker) = Ready();
        using (kit)
        {
            tracker.TrackLevelProgressionStatus(LevelProgressionType.LevelCompleted, "8");
            Assert.Equal(new[] { "progression:Completed|environment=basic;stage=LevelNumber_8", "custom:levelLevelCompleted|LevelNumber=8" }, kit.ByteBrewCalls());
        }
    }

    /// <summary>
    /// The count goes up after adImpressionCompleted and before adImpression_Complete, so two
    /// completions report 1 and 2 and not 0 and 1. A later Close repeats the 2 without adding to
    /// it.
    /// </summary>
    [Fact]
    public void A_completed_impression_counts_the_ad_between_its_two_events()
    {
        var (kit, tracker) = Ready();
        using (kit)
        {
            for (int i = 0; i < 2; i++)
                tracker.TrackAdImpressionStatus(AdsImpressionStatusType.Complete, AdType.Interstitial, AdCallLocation.auto, "", "Admob", "");
            tracker.TrackAdImpressionStatus(AdsImpressionStatusType.Close, AdType.Interstitial, AdCallLocation.auto, "", "Admob", "");
            // The underscore in the prefix matters: it leaves out adImpressionCompleted, which has
            // no adCount and would make Single throw.
            var counts = kit.Analytics.Events.Where(e => e.Name.StartsWith("adImpression_", StringComparison.Ordinal))
                .Select(e => e.Parameters!.Single(p => p.Name == "adCount").Text);
            Assert.Equal(new[] { "1", "2", "2" }, counts);
            Assert.Equal(2, tracker.AdCount);
        }
    }

    /// <summary>
    /// Two rewarded ads and one of type -3 give 2 for the rewarded type and 3 in total. The
    /// undeclared ad still counts towards the total, and a negative type must not throw, as it
    /// would if used directly as an array index.
    /// </summary>
    [Fact]
    public void Ads_shown_are_counted_per_type_and_an_undeclared_type_breaks_nothing()
    {
        var (kit, tracker) = Ready();
        using (kit)
        {
            tracker.AdShown(AdType.Rewarded, "u", "Admob");
            tracker.AdShown(AdType.Rewarded, "u", "Admob");
            tracker.AdShown((AdType)(-3), "u", "Admob");
            Assert.Equal(2, tracker.AdsShownOfType(AdType.Rewarded));
            Assert.Equal(3, tracker.AdCount);
        }
    }

    /// <summary>
    /// The first line is an echo of the progression even though ByteBrew received nothing, while
    /// the custom event logs an error in place of its echo. The Google lines appear both times, so
    /// one service being down doesn't stop the other. ByteBrew's line comes before Google's for
    /// each event.
    /// </summary>
    [Fact]
    public void With_bytebrew_not_ready_a_level_start_still_logs_its_progression_line_and_the_event_its_error()
    {
        var (kit, tracker) = Ready();
        using (kit)
        {
            kit.ByteBrew.Ready = false;
            // Cleared after Ready, so the list holds the lines of this one call and can be
            // compared whole.
            kit.Logs.Lines.Clear();
            tracker.TrackLevelProgressionStatus(LevelProgressionType.LevelStarted, "1");
            Assert.Empty(kit.ByteBrew.Calls);
            Assert.Equal(new[]
            {
                "EventsTracker: EventLogged(GameAnalytics):levelProgression with properties: {ProgType : LevelStarted, LevelNumber : 1}",
                "EventsTracker: EventLogged(GoogleAnalytics):levelProgression with properties: {ProgType : LevelStarted, LevelNumber : 1}",
                "Event Tracker: Error: LogEvent: Byte Brew Not Initialized",
                "EventsTracker: EventLogged(GoogleAnalytics):levelLevelStarted with properties: {LevelNumber : 1}",
            }, kit.Logs.Texts);
        }
    }

    /// <summary>
    /// The same call is made twice, inside and after the two-second window, and the first leaves no
    /// event. Music was stored as 0 and reads off; sounds and haptics have no stored value and read
    /// on. The play time is taken from the tracker because it has moved on during the wait.
    /// </summary>
    [Fact]
    public void Settings_changes_in_the_first_two_seconds_after_a_scene_load_are_dropped()
    {
        var (kit, tracker) = Ready();
        using (kit)
        {
            kit.Prefs.SetInt("Music", 0);
            tracker.TrackSettingChanges(1);
            Assert.Empty(kit.Analytics.Events);
            kit.Host.RunSeconds(2f);
            tracker.TrackSettingChanges(1);
            Assert.Equal(new[] { $"settingsChanged|level=4;currencyBalanceCash=250;playtime={tracker.TotalPlayTime};stageID=1;music=off;sounds=on;haptics=on" }, kit.FirebaseEvents());
        }
    }

    /// <summary>
    /// The contradiction is logged, but the event still goes out: the 99 passed in is replaced by
    /// 0.
    /// </summary>
    [Fact]
    public void An_item_bought_through_a_rewarded_ad_with_a_cost_logs_the_error_and_reports_cost_zero()
    {
        var (kit, tracker) = Ready();
        using (kit)
        {
            tracker.TrackGameItemPurchased(1, PurchasableGameItemType.PowerUpExample, "x", 1, 99, GameItemPurchaseSources.RewardedAd);
            Assert.Contains("Event Tracker: Error: no need to spend coins if user watching rewarded ad", kit.Logs.Texts);
            Assert.EndsWith("itemCost=0", kit.FirebaseEvents().Single());
        }
    }

    /// <summary>
    /// offerCount is the running total of shown offers and goes 1, 1, 2, so the click doesn't raise
    /// it. interactionCount is kept per item: the power-up's first showing reports 1, though the
    /// vehicle was shown before it.
    /// </summary>
    [Fact]
    public void Offer_counts_grow_only_for_shown_offers()
    {
        var (kit, tracker) = Ready();
        using (kit)
        {
            tracker.TrackOfferInteractionStatus(InteractionStatusType.Shown, PurchasableGameItemType.VehicleUnlock, 1);
            tracker.TrackOfferInteractionStatus(InteractionStatusType.Clicked, PurchasableGameItemType.VehicleUnlock, 1);
            tracker.TrackOfferInteractionStatus(InteractionStatusType.Shown, PurchasableGameItemType.PowerUpExample, 1);
            var rows = kit.Analytics.Events.Select(e => (e.Name, Count(e, "interactionCount"), Count(e, "offerCount")));
            Assert.Equal(new[] { ("offerInteractionShown", "1", "1"), ("offerInteractionClicked", "1", "1"), ("offerInteractionShown", "1", "2") }, rows);
        }

        // The global:: prefix is needed because inside Plod.Monetization.Tests a bare Monetization
        // would resolve to Plod.Monetization. Single makes the helper fail if a parameter is
        // missing or sent twice.
        static string Count((string Name, global::Monetization.FirebaseParameter[]? Parameters) e, string key) => e.Parameters!.Single(p => p.Name == key).Text ?? "";
    }
}
