/*
 * Covers LevelManager from choosing a level to paying out a race. LoadGame reads the stored level
 * and creates the matching template, so progress and snapshots have to be written to PrefsManager
 * before it is called. The upgrade calls count bought levels against those snapshots, and
 * RaceCompleted turns a zero-based place into cash, progress and an analytics event. The final
 * test reloads the game and checks that the static instances are let go.
 */
using Plod.Engine.Core;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Records;
using Plod.Game.Screens;

namespace Plod.Game.Tests.Race;

[Collection("Statics")]
public sealed class LevelManagerTests
{
    /// <summary>
    /// The list has 20 entries, so valid indexes run from 0 to 19, and the event number is the
    /// created index plus 1. With 25 stored, testing and index 3, the stored level becomes 1 while
    /// entry 3 is created and "4" is reported. Going past the end leads to entry 1, not 0; a
    /// negative value leads to 0.
    /// </summary>
    public static TheoryData<int, bool, int, int, int, string> Choices => new()
    {
        // stored, testing, levelIndex, stored afterwards, template created, level-started event
        { 20, false, 0, 1, 1, "2" },      // past the last of 20: back to the second entry
        { 19, false, 0, 19, 19, "20" },
        { 0, false, 0, 0, 0, "1" },
        { 25, true, 3, 1, 3, "4" },       // the reset happens even when testing
        { 2, true, 40, 2, 2, "3" },       // a testing index outside the list falls back to the progress
        { 2, true, -1, 2, 2, "3" },
        { -3, false, 0, 0, 0, "1" },      // a corrupt stored level starts from the first entry
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheLevelFollowsTheStoredProgress(int stored, bool testing, int index, int storedAfter, int created, string eventLevel)
    {
        using var f = new RaceFixture(BareLevel.List(20), m => { m.TestingLevel = testing; m.levelIndex = index; });
        PrefsManager.UserLevel = stored;
        f.LoadGame();
        Assert.Equal(storedAfter, PrefsManager.UserLevel);
        Assert.Equal("Bare " + created, f.Level.Owner.Name);
        Assert.Equal(new[] { eventLevel }, f.Events.LevelNumbers("levelLevelStarted"));
    }

    [Fact]
    public void TheLevelIsCreatedAtTheOriginWithTheSkyColour()
    {
        using var f = new RaceFixture().LoadGame();
        Assert.Equal(System.Numerics.Vector3.Zero, f.Level.Transform.Position);
        Assert.Equal(RaceFixture.Content.Levels[0].Sky, f.Levels.lighting!.SkyColor);
    }

    /// <summary>
    /// The number of increments is the bought level minus the snapshot and never drops below zero:
    /// 3 - 1 gives 2, while 1 - 3 gives 0 and leaves the base value as it is.
    /// </summary>
    public static TheoryData<int, int, int> Sums => new()
    {
        // bought level, snapshot, increments added
        { 3, 1, 2 },
        { 1, 3, 0 },
        { 0, 2, 0 },
        { 2, 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void UpgradesCountOnlyTheLevelsBoughtSinceTheSnapshot(int level, int snapshot, int increments)
    {
        using var f = new RaceFixture(new Template[] { new TunedLevel(), new TunedLevel() });
        PrefsManager.LastPlayerSpeedLevel = snapshot;
        PrefsManager.LastPlayerMovementLevel = snapshot;
        PrefsManager.LastPlayerBonusLevel = snapshot;
        f.LoadGame();
        var d = TunedLevel.Tuning;

        f.Levels.UpdateSpeedLevel(level);
        f.Levels.UpdateMovementSpeedLevel(level);
        f.Levels.UpdateBonusSpeedLevel(level);

        // Compared without a tolerance, so the expected value has to be built by the same float
        // additions.
        Assert.Equal(Added(d.movementSpeed, d.movementSpeedIncrement, increments), f.Runner.defaultSpeed);
        Assert.Equal(Added(d.handlingSpeed, d.handlingSpeedIncrement, increments), f.Runner.swerveSpeed);
        Assert.Equal(Added(d.bonus, d.bonusIncrement, increments), f.Level.bonusMultiplier);
    }

    /// <summary>
    /// Adds step by step instead of multiplying, because value + 2 * step can differ from two
    /// additions in the last bit.
    /// </summary>
    private static float Added(float value, float step, int times)
    {
        for (int i = 0; i < times; i++) value += step;
        return value;
    }

    /// <summary>
    /// Place 0 pays 49 and raises the level; places 1 and 4 both pay 30 and leave it. The 15 is the
    /// bonus price scaled by the multiplier of 1.5. With 20 gathered, a win gives 49 + 15 + 20 =
    /// 84, and the wallet goes from 200 to 284.
    /// </summary>
    public static TheoryData<int, int, int, int, int> Settlements => new()
    {
        // place, gathered bonus, prize, level afterwards, wallet afterwards (from 200)
        { 0, 0, 49 + 15, 1, 264 },
        { 0, 20, 49 + 15 + 20, 1, 284 },
        { 1, 0, 30 + 15, 0, 245 },
        { 4, 7, 30 + 15 + 7, 0, 252 },
    };

    [Theory]
    [MemberData(nameof(Settlements))]
    public void ARaceIsSettledWithThePlacePrizeAndTheBonus(int place, int gathered, int prize, int levelAfter, int wallet)
    {
        using var f = new RaceFixture(new Template[] { new TunedLevel(), new TunedLevel() });
        f.LoadGame();
        f.Level.bonusMultiplier = 1.5f;
        var game = GameManager.Instance!;
        game.levelBonus = gathered;

        f.Levels.RaceCompleted(place);

        Assert.Equal(prize, game.levelCashPrize);
        // The scaled price is written back into the level's data, not only added to the prize.
        Assert.Equal(15f, f.Level.levelData.bonusPrice);
        Assert.Equal(levelAfter, PrefsManager.UserLevel);
        Assert.Equal(wallet, PrefsManager.UserCash);
        if (place == 0) Assert.Equal(new[] { "1" }, f.Events.LevelNumbers("levelLevelCompleted"));
        else
        {
            Assert.Equal(new[] { "1" }, f.Events.LevelNumbers("levelLevelFailed"));
            // Find depends on the check above it: the event is known to exist, so the lookup
            // cannot come back empty.
            var failed = f.Events.Events.Find(e => e.Name == "levelLevelFailed");
            Assert.Equal("Position", failed.Parameters["Reason"]);
        }
    }

    [Fact]
    public void AWinSnapshotsTheUpgradeButtonsAndALossDoesNot()
    {
        using var f = new RaceFixture(new Template[] { new TunedLevel(), new TunedLevel() });
        f.LoadGame();
        var holder = f.Runtime.CreateObject("Buttons");
        var buttons = new[]
        {
            holder.AddComponent<ControllerBtnHandler>(b => { b.type = ControllerBtn.Speed; b.level = 4; }),
            holder.AddComponent<ControllerBtnHandler>(b => { b.type = ControllerBtn.Movement; b.level = 2; }),
            holder.AddComponent<ControllerBtnHandler>(b => { b.type = ControllerBtn.Bonus; b.level = 7; }),
        };
        GameManager.Instance!.btns = buttons;

        // The loss goes first, while the snapshot is still 0. After the win it would hold 4, and a
        // loss that wrote it again would go unseen.
        f.Levels.RaceCompleted(1);
        Assert.Equal(0, PrefsManager.LastPlayerSpeedLevel);

        f.Levels.RaceCompleted(0);
        Assert.Equal((4, 2, 7), (PrefsManager.LastPlayerSpeedLevel, PrefsManager.LastPlayerMovementLevel, PrefsManager.LastPlayerBonusLevel));
    }

    [Fact]
    public void TheWalletStopsAtTheLargestAmountInsteadOfWrapping()
    {
        using var f = new RaceFixture(new Template[] { new TunedLevel(), new TunedLevel() });
        // Only 10 below the limit, while a win pays at least 49, so a plain int addition would
        // wrap to a negative balance.
        PrefsManager.UserCash = int.MaxValue - 10;
        f.LoadGame();
        f.Levels.RaceCompleted(0);
        Assert.Equal(int.MaxValue, PrefsManager.UserCash);
    }

    /// <summary>
    /// -0.5 tells a floor from a cast, which would give 0. A value beyond the int range stops at
    /// the largest int, and NaN counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0.99f, 0)]
    [InlineData(-0.5f, -1)]
    [InlineData(3e10f, int.MaxValue)]
    [InlineData(float.NaN, 0)]
    public void PrizesRoundDown(float value, int cash) => Assert.Equal(cash, Cash.FloorToInt(value));

    [Fact]
    public void AReloadGoesBackThroughTheSplashAndLeavesNoDeadSingletons()
    {
        using var f = new RaceFixture().LoadGame();
        // Kept in a local so its IsDestroyed can still be asked once the scene is gone.
        var level = f.Level;
        GameManager.Instance!.ReloadLevel();
        // The reload has taken effect once this frame has run; scene 0 is then the active one.
        f.Host.Frame();
        Assert.Equal(0, f.Runtime.Scenes.Active!.BuildIndex);
        // Both static references must be null, or later code would find objects of the unloaded
        // scene through them.
        Assert.Null(GameManager.Instance);
        Assert.Null(LevelManager.instance);
        Assert.True(level.IsDestroyed);
    }
}
