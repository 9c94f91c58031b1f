using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Monetization.EventsTracking;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Game.Audio;
using Plod.Game.Progress;
using Plod.Game.Records;
using Plod.Game.Screens;

namespace Plod.Game.Race;

/// <summary>Owns the level list, creates the level for the saved progress and settles races.</summary>
public sealed class LevelManager : Component
{
    public static LevelManager? instance { get; private set; }

    public Template[] levels = Array.Empty<Template>();
    public LevelHandler? currLevel;
    public GamePlayPanelHandler? gamePlayPanelHandler;
    public bool TestingLevel;
    public int levelIndex;

    /// <summary>The scene's lighting; the level's sky colour goes here.</summary>
    public SceneLighting? lighting;

    private ILogger? _log;

    // After the main screen (-20), before the game manager (0).
    public override int RunOrder => -10;

    private ILogger Log => _log ??= Runtime.Logs.CreateLogger("Race");

    protected override void OnFirstFrame() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Index into <see cref="levels"/> for the stored progress; resets the stored level when
    /// it has run past the list (the game goes on with the second entry).</summary>
    public int ChooseLevelIndex()
    {
        int k = PrefsManager.UserLevel;
        if (k >= levels.Length)
        {
            PrefsManager.UserLevel = 1;
            k = 1;
        }
        else if (k < 0)
        {
            // A corrupt store must not crash the scene: start over from the first level.
            Log.LogWarning("Stored level {Level} is below 0; using the first level", k);
            PrefsManager.UserLevel = 0;
            k = 0;
        }
        if (TestingLevel)
        {
            if (levelIndex >= 0 && levelIndex < levels.Length) k = levelIndex;
            else Log.LogWarning("Testing level {Index} is outside the {Count} levels; using the stored progress", levelIndex, levels.Length);
        }
        return IndexFor(k, levels.Length);
    }

    /// <summary>The level a stored progress plays, for a list of <paramref name="count"/> levels: past
    /// the list the game goes on with the second entry, below 0 with the first.</summary>
    public static int IndexFor(int userLevel, int count)
    {
        int k = userLevel >= count ? 1 : Math.Max(0, userLevel);
        return k >= count ? 0 : k; // a one-level list has no second entry
    }

    public void InstantiateLevel()
    {
        if (levels.Length == 0)
        {
            Log.LogError("No levels to create");
            return;
        }
        int k = ChooseLevelIndex();
        var template = levels[k];
        if (template is null)
        {
            Log.LogError("Level {Index} has no template", k);
            return;
        }
        var root = template.Instantiate(Runtime);
        root.Transform.Position = System.Numerics.Vector3.Zero;
        root.Transform.Rotation = System.Numerics.Quaternion.Identity;
        currLevel = root.GetComponent<LevelHandler>();
        if (currLevel is null)
        {
            Log.LogError("Level {Index} has no level handler", k);
            return;
        }
        currLevel.playerMovementController?.SetPlayerSKinAinmation();
        SettingsHandlerSOUND_HAPTICS.instance?.Initialize();
        UIManager.Instance?.UpdateBtns();
        lighting ??= GetComponent<SceneLighting>() ?? Owner.AddComponent<SceneLighting>();
        Plod.Game.Look.Daylight.Apply(lighting, currLevel.skybox);
        EventsTracker.Instance?.TrackLevelProgressionStatus(LevelProgressionType.LevelStarted, Text(k + 1));
    }

    public void Play()
    {
        if (currLevel is null) return;
        currLevel.OnRaceStart();
        gamePlayPanelHandler?.SetPanel(currLevel);
    }

    public void PlayerRevived()
    {
        if (currLevel is null) return;
        currLevel.isRaceEnd = false;
        currLevel.cam1?.SetActive(true);
        currLevel.cam2?.SetActive(false);
        currLevel.PlayerRevived();
        currLevel.playerMovementController?.Revive();
    }

    public void RaceCompleted(int playerPosition)
    {
        var level = currLevel;
        if (level is null) return;
        var game = GameManager.Instance;
        var ui = UIManager.Instance;
        // Without a game manager the prize is still credited; it just has nowhere to be shown.
        int prize;
        if (playerPosition == 0)
        {
            level.PlayerWon();
            prize = Cash.FloorToInt(level.levelData.firstReward);
            if (game is not null) game.levelCashPrize = prize;
            game?.SaveControllerBtnLevels();
            PrefsManager.UserLevel += 1;
            ui?.finalPanel?.EnablePanel(Result.Win);
            EventsTracker.Instance?.TrackLevelProgressionStatus(LevelProgressionType.LevelCompleted, Text(PrefsManager.UserLevel));
        }
        else
        {
            level.RaceCompleted();
            prize = Cash.FloorToInt(level.levelData.maxReward);
            if (game is not null) game.levelCashPrize = prize;
            ui?.finalPanel?.EnablePanel(Result.Failed);
            ui?.finalPanel?.ShowPlace(playerPosition + 1);
            float pathTime = level.playerMovementController?.state?.Time ?? 0f;
            EventsTracker.Instance?.TrackEventLevelFailed(LevelProgressionType.LevelFailed, Text(PrefsManager.UserLevel + 1),
                pathTime.ToString("F2", CultureInfo.InvariantCulture), "Position");
        }

        level.levelData.bonusPrice *= level.bonusMultiplier;
        int bonus = Cash.FloorToInt(level.levelData.bonusPrice);
        if (game is null)
        {
            UIManager.Credit(Cash.Add(prize, bonus));
            return;
        }
        game.levelBonus = Cash.Add(game.levelBonus, bonus);
        game.levelCashPrize = Cash.Add(game.levelCashPrize, game.levelBonus);
        UIManager.Credit(game.levelCashPrize);
    }

    /// <summary>Waits 4 s, then goes back through the splash. Nothing starts it.</summary>
    public IEnumerator ResetLevel()
    {
        yield return Wait.Seconds(4f);
        Runtime.Scenes.Load(GameManager.SplashScene);
    }

    public void UpdateSpeedLevel(int level)
    {
        if (currLevel is null) return;
        var d = currLevel.levelData;
        currLevel.UpgradeSpeed(Upgraded(d.movementSpeed, d.movementSpeedIncrement, level, PrefsManager.LastPlayerSpeedLevel));
    }

    public void UpdateMovementSpeedLevel(int level)
    {
        if (currLevel is null) return;
        var d = currLevel.levelData;
        currLevel.UpgradeMovement(Upgraded(d.handlingSpeed, d.handlingSpeedIncrement, level, PrefsManager.LastPlayerMovementLevel));
    }

    public void UpdateBonusSpeedLevel(int level)
    {
        if (currLevel is null) return;
        var d = currLevel.levelData;
        currLevel.bonusMultiplier = Upgraded(d.bonus, d.bonusIncrement, level, PrefsManager.LastPlayerBonusLevel);
    }

    // One float addition per level bought since the snapshot, as the prices were tuned with.
    private static float Upgraded(float value, float increment, int level, int snapshot)
    {
        if (level > 0)
        {
            int n = level - snapshot;
            for (int i = 0; i < n; i++) value += increment;
        }
        return value;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
