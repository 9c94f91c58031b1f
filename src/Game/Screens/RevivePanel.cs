using System.Globalization;
using Monetization.EventsTracking;
using Plod.Engine.Core;
using Plod.Engine.UI;
using Plod.Game.Audio;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Records;

namespace Plod.Game.Screens;

/// <summary>The revive offer after a fall, with its countdown ring.</summary>
/// <remarks>Each showing is settled once: by a revive or by the decline prize, never both. A reward
/// that arrives after the ring has emptied, after the decline, or from an earlier showing is ignored.
/// The countdown runs on game time, so it stands still while the app is paused under a full-screen ad.</remarks>
public sealed class RevivePanel : Component
{
    public UiImage? fill;
    public float fillTime = 5f;
    public float time;
    public float l;
    public bool isTimeOver;

    private int _showing;
    private int _askedInShowing = -1;
    private bool _settled;
    private Action<bool>? _onReviveAd;

    /// <summary>True once this showing has revived the runner or paid the decline prize.</summary>
    public bool Settled => _settled;

    /// <summary>The completion callback handed to the ads manager.</summary>
    public Action<bool> ReviveCallback => _onReviveAd ??= OnReviveAd;

    protected override void OnShown()
    {
        time = 0f;
        isTimeOver = false;
        _settled = false;
        _showing++;
    }

    protected override void OnFrame()
    {
        time += Clock.DeltaTime;
        l = fillTime == 0f ? 0f : Mathx.Clamp01(time / fillTime);
        float amount = 1f - l;
        if (fill is not null) fill.FillAmount = amount;
        if (amount <= 0f && !isTimeOver)
        {
            isTimeOver = true;
            OnClickNO();
        }
    }

    public void OnClickRevive()
    {
        if (isTimeOver || _settled) return;
        var ads = EconomyAds.Current;
        if (!ads.IsPresent) return;
        _askedInShowing = _showing;
        ads.PlayRewardedAd(ReviveCallback, AdCallLocation.Revive);
    }

    /// <summary>The rewarded ad's answer: true revives the runner, false leaves the offer running.</summary>
    public void OnReviveAd(bool status)
    {
        if (!status) return;
        if (isTimeOver || _settled || _askedInShowing != _showing || !Owner.ActiveInHierarchy) return;
        _settled = true;

        LevelManager.instance?.PlayerRevived();
        Owner.SetActive(false);
        Sound_Haptics_Manager.instance?.Do_Haptic(HapticsType.Small);

        var player = LevelManager.instance?.currLevel?.playerMovementController;
        float distance = player?.state?.Time ?? 0f;
        EventsTracker.Instance?.TrackEventPlayerRevive(
            (PrefsManager.UserLevel + 1).ToString(CultureInfo.InvariantCulture),
            distance.ToString("F2", CultureInfo.InvariantCulture));
    }

    public void OnClickNO()
    {
        if (_settled) return;
        var game = GameManager.Instance;
        var handler = LevelManager.instance?.currLevel;
        if (game is null || handler is null) return;
        _settled = true;

        var data = handler.levelData;
        float progress = Mathx.Clamp01(handler.playerMovementController?.mapPosition ?? 0f);
        game.levelCashPrize = Cash.FloorToInt(data.minReward + (data.maxReward - data.minReward) * progress);

        data.bonusPrice *= handler.bonusMultiplier;
        handler.levelData = data;
        game.levelBonus = Cash.Add(game.levelBonus, Cash.FloorToInt(data.bonusPrice));
        game.levelCashPrize = Cash.Add(game.levelCashPrize, game.levelBonus);

        UIManager.Credit(game.levelCashPrize);
        UIManager.Instance?.finalPanel?.EnablePanel(Result.Failed);
        Owner.SetActive(false);
    }
}
