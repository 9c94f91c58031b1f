/*
 * Starts the race scene and keeps the figures of its settlement. On the first frame it has
 * LevelManager create the level, may start the routine that opens the character panel, and
 * schedules the ad banner. When a race ends, LevelManager reaches this component through Instance,
 * writes the prize and bonus into it and, after a win, has it save the upgrade levels.
 */
using System.Collections;
using Monetization.AdsManagement;
using Plod.Engine.Core;
using Plod.Game.Progress;
using Plod.Game.Records;
using Plod.Game.Screens;

namespace Plod.Game.Race;

/// <summary>Bootstraps the game scene and holds the race's prize and bonus.</summary>
public sealed class GameManager : Component
{
    /// <summary>Build index of the loading splash; every reload goes back through it.</summary>
    public const int SplashScene = 0;

    public static GameManager? Instance { get; private set; }

    public ControllerBtnHandler[] btns = Array.Empty<ControllerBtnHandler>();
    public int levelCashPrize;
    public int levelBonus;

    private Action? _showBanner;

    // The main screen (-20) and the level manager (-10) must have run their first frame before this one.
    public override int RunOrder => 0;

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame()
    {
        LevelManager.instance?.InstantiateLevel();
        if (PrefsManager.CharacterSelected) StartRoutine(GenderSelection());
        _showBanner ??= showBanner;
        Invoke(_showBanner, 3f);
    }

    protected override void OnDestroyed()
    {
        // A newer manager may already have taken Instance; only the current holder clears it.
        if (Instance == this) Instance = null;
    }

    public IEnumerator GenderSelection()
    {
        var ui = UIManager.Instance;
        ui?.playBtn?.SetActive(false);
        ui?.moveIndicator?.SetActive(false);
        yield return Wait.Seconds(0.5f);
        // Looked up again, as the screens may have been replaced or destroyed during the wait.
        UIManager.Instance?.characterSelectPanel?.SetActive(true);
    }

    public void showBanner()
    {
        var ads = AdsManager.Instance;
        if (ads is null) return;
        ads.ShowBanner();
        ads.RepositionBanner(AdmobAdPosition.Bottom, MaxBannerPosition.BottomCenter);
    }

    /// <summary>
    /// Stores each button's level as the snapshot that LevelManager.Upgraded subtracts: with 5
    /// stored, a level of 7 adds two increments and a level of 5 adds none.
    /// </summary>
    public void SaveControllerBtnLevels()
    {
        foreach (var b in btns)
        {
            if (b is null) continue;
            switch (b.type)
            {
                case ControllerBtn.Speed: PrefsManager.LastPlayerSpeedLevel = b.level; break;
                case ControllerBtn.Movement: PrefsManager.LastPlayerMovementLevel = b.level; break;
                case ControllerBtn.Bonus: PrefsManager.LastPlayerBonusLevel = b.level; break;
            }
        }
    }

    public void ReloadLevel() => Runtime.Scenes.Load(SplashScene);
}
