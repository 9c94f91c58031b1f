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

/// <summary>The main screen: play, panels, first-boot layout, tutorial and the wallet's working copy.</summary>
public sealed class UIManager : Component
{
    public static UIManager? Instance { get; private set; }

    public SceneObject? playBtn;
    public SceneObject? characterSelectPanel;
    public SceneObject? statsPanel;
    public SceneObject? moveIndicator;
    public SceneObject? settingPanel;
    public SceneObject? SkinPanel;
    public SceneObject? CharacterBtn;
    public SceneObject? ControllerBtn;
    public SceneObject? settingBtn;
    public SceneObject? revivePanel;
    public UiText[] cashText = Array.Empty<UiText>();
    public UiText? ticketText;
    public ControllerBtnHandler[] controllerBtns = Array.Empty<ControllerBtnHandler>();
    public SKinBtnHandler[] timeButtons = Array.Empty<SKinBtnHandler>();
    public SkinPanelBtn? skinPanelBtn;
    public FinalPanel? finalPanel;
    public SceneObject? currPanel;
    public int cash;
    public int ticket;
    public DateTime time;
    public int btnIndex;
    public bool btnTutorial;

    // The main screen's start-up must precede the level manager's (-10) and the game manager's (0).
    public override int RunOrder => -20;

    protected override void OnFirstFrame()
    {
        Instance = this;
        cash = PrefsManager.UserCash;
        ticket = PrefsManager.UserTicket;
        UpdateCash();
        UpdateTicket();

        time = ReferenceTime();
        var t = time;
        for (int k = 0; k < timeButtons.Length; k++)
        {
            t = t.AddHours(24);
            if (timeButtons[k] is not null) timeButtons[k].rewardActivationTime = t;
        }
        time = t;
        skinPanelBtn?.CheckTimeBtns();

        if (PrefsManager.FirstLoad == 0)
        {
            EnableFirstBoot();
            // A body chosen before quitting the first race would otherwise leave no way to play.
            if (!PrefsManager.CharacterSelected)
            {
                playBtn?.SetActive(true);
                moveIndicator?.SetActive(true);
            }
        }

        if (PrefsManager.FirstLoadEnvt == 0)
        {
            PrefsManager.FirstLoadEnvt = 1;
            EventsTracker.Instance?.TrackEventFirstLaunch();
        }
        else if (PrefsManager.UserLevel == 0 && PrefsManager.ButtonTutorial == 0)
        {
            btnTutorial = true;
            EnableButtonTutorial();
        }
    }

    // The reference of the timed skins: fixed at the first start; text that is not a tick count, or
    // a time too near the end of the calendar to count the skins' days from, counts as unset rather
    // than stopping the main screen.
    private DateTime ReferenceTime()
    {
        if (PrefsManager.SetRewardTime != 0)
        {
            if (ParseTicks(PrefsManager.SavedRewardTime) is { } d && DateTime.MaxValue - d >= TimeSpan.FromHours(24.0 * timeButtons.Length))
                return d;
        }
        var now = Runtime.Device.LocalNow;
        PrefsManager.SavedRewardTime = now.Ticks.ToString(CultureInfo.InvariantCulture);
        PrefsManager.SetRewardTime = 1;
        return now;
    }

    private static DateTime? ParseTicks(string text)
    {
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)) return null;
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return null;
        return new DateTime(ticks);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void UpdateBtns()
    {
        foreach (var b in controllerBtns) b?.SetOnStart();
        EnableFreeBtn();
    }

    public void EnableButtonTutorial()
    {
        if (btnIndex < controllerBtns.Length && btnTutorial)
        {
            controllerBtns[btnIndex]?.EnableHand();
            btnIndex++;
        }
    }

    public void EnableFirstBoot()
    {
        playBtn?.SetActive(false);
        settingBtn?.SetActive(false);
        CharacterBtn?.SetActive(false);
        ControllerBtn?.SetActive(false);
        statsPanel?.SetActive(false);
    }

    private readonly List<ControllerBtnHandler> _locked = new();

    public void EnableFreeBtn()
    {
        _locked.Clear();
        foreach (var b in controllerBtns)
            if (b is not null && b.locked) _locked.Add(b);
        if (_locked.Count < 2) return;
        int r = Runtime.Random.Range(0, _locked.Count);
        foreach (var b in controllerBtns) b?.DisableFree();
        _locked[r].EnableFree();
    }

    public void OnClickPlay()
    {
        playBtn?.SetActive(false);
        settingBtn?.SetActive(false);
        LevelManager.instance?.Play();
        moveIndicator?.SetActive(false);
        CharacterBtn?.SetActive(false);
        ControllerBtn?.SetActive(false);
        statsPanel?.SetActive(false);
        Sound_Haptics_Manager.instance?.Do_Haptic(HapticsType.Small);
    }

    public void UpdateCurrPanel(SceneObject obj)
    {
        if (currPanel is not null && currPanel != obj) currPanel.SetActive(false);
        currPanel = obj;
    }

    public void EnableRevivePanel() => revivePanel?.SetActive(true);

    public void OpenSettingPanel()
    {
        if (settingPanel is not null)
        {
            settingPanel.SetActive(true);
            UpdateCurrPanel(settingPanel);
        }
        Sound_Haptics_Manager.instance?.Do_Haptic(HapticsType.Small);
    }

    public void OnClickSkinPanel()
    {
        if (SkinPanel is not null)
        {
            SkinPanel.SetActive(true);
            UpdateCurrPanel(SkinPanel);
        }
        AdsManager.Instance?.PlayInterstitialAd(AdCallLocation.skinPanelAd);
        Sound_Haptics_Manager.instance?.Do_Haptic(HapticsType.Small);
    }

    public void OnCLickBackButton(SceneObject obj)
    {
        obj?.SetActive(false);
        Sound_Haptics_Manager.instance?.Do_Haptic(HapticsType.Small);
    }

    public void MoveIndicator(bool isEnable) => moveIndicator?.SetActive(isEnable);

    public void AddCash(int amount)
    {
        cash = Cash.Add(cash, amount);
        PrefsManager.UserCash = cash;
        UpdateCash();
    }

    public void DeductCash(int amount)
    {
        cash = Cash.Saturate((long)cash - amount);
        PrefsManager.UserCash = cash;
        UpdateCash();
    }

    /// <summary>The balance prices are compared with: the main screen's working copy, or the stored
    /// wallet when no main screen is up.</summary>
    public static int Balance => Instance?.cash ?? PrefsManager.UserCash;

    /// <summary>Adds <paramref name="amount"/> (negative to take) to the wallet: through the main
    /// screen's working copy when one is up, else straight into the store, so no prize is lost.</summary>
    public static void Credit(int amount)
    {
        if (Instance is { } ui) ui.AddCash(amount);
        else PrefsManager.UserCash = Cash.Add(PrefsManager.UserCash, amount);
    }

    public void UpdateCash()
    {
        var text = MoneyForm(cash);
        foreach (var t in cashText) if (t is not null) t.Text = text;
    }

    public void UpdateTicket()
    {
        if (ticketText is not null) ticketText.Text = CountForm(ticket);
    }

    /// <summary>A cash amount in the short form: "200.00", "1.50K", "2.50M".</summary>
    public static string MoneyForm(int n) => ShortForm(n, "F2");

    /// <summary>A count in the short form: "2", "15K".</summary>
    public static string CountForm(int n) => ShortForm(n, "F0");

    private static string ShortForm(int n, string format)
    {
        var inv = CultureInfo.InvariantCulture;
        if (n < 1000) return n.ToString(format, inv);
        if (n <= 999999) return ((float)n / 1000f).ToString(format, inv) + "K";
        return ((float)n / 1000000f).ToString(format, inv) + "M";
    }
}
