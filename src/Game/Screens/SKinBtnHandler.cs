/*
 * Shows one skin as locked, unlocked or in use and handles its selection, claim or purchase.
 * CheckButton derives the look from stored progress whenever the button is shown or the panel
 * refreshes. For a timed skin OnFrame counts down to the activation time, then opens the look and
 * allows a claim. A click stores the selection first and refreshes the panel's buttons afterwards,
 * so the skin worn before loses its in-use look.
 */
using System.Globalization;
using Monetization;
using Monetization.EventsTracking;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Plod.Game.Audio;
using Plod.Game.Progress;
using Plod.Game.Race;

namespace Plod.Game.Screens;

/// <summary>One skin button of the skins panel: worn, owned or locked, unlocked by level, time or default.</summary>
public sealed class SKinBtnHandler : Component
{
    public SceneObject? inUse;
    public SceneObject? locked;
    public SceneObject? unLocked;
    public SceneObject? text;
    public int skinType;
    public int skinIndex;
    /// <summary>
    /// Serves both as the level compared with UserLevel and as the price taken from the balance.
    /// </summary>
    public int amount;
    public bool defaultSkin;
    /// <summary>
    /// True while the countdown runs; OnFrame clears it on expiry, so the steps that follow expiry
    /// run once.
    /// </summary>
    public bool time;
    /// <summary>
    /// Set when the countdown ends; lets a click claim the skin without paying.
    /// </summary>
    public bool rewardCollect;
    public bool level;
    public UiText? timeLeft;
    public DateTime rewardActivationTime;
    public TimeSpan timeLeftSpan;
    /// <summary>The runner in this skin, darkened while the locked look shows.</summary>
    public UiTargetImage? preview;

    /// <summary>What a locked skin's runner is multiplied by.</summary>
    public static readonly Rgba LockedTint = new(0.55f, 0.55f, 0.6f);

    private CountdownText _countdown;

    /// <summary>True when the stored state says the player owns this skin.</summary>
    public bool Owned => defaultSkin || PrefsManager.GetSkinPaid(skinType, skinIndex) == 1;

    /// <summary>True when this is the skin the player wears.</summary>
    public bool Worn => PrefsManager.PlayerSkinIndex == skinIndex && PrefsManager.PlayerSkinType == skinType;

    protected override void OnShown() => CheckButton();

    public void CheckButton()
    {
        // Worn is applied last, further down, because it replaces the unlocked look set here.
        if (Owned) Look(inUseOn: false, lockedOn: false, unLockedOn: true);
        else Look(inUseOn: false, lockedOn: true, unLockedOn: false);

        if (timeLeft is not null)
        {
            // An owned skin has nothing left to unlock: its label goes.
            timeLeft.Text = Owned ? "" : "Unlock At Level " + (amount + 1).ToString(CultureInfo.InvariantCulture);
            // The label now holds other text than the countdown last wrote.
            _countdown.Forget();
        }

        if (Worn)
        {
            unLocked?.SetActive(false);
            inUse?.SetActive(true);
        }
    }

    protected override void OnFrame()
    {
        if (!time) return;
        // Measured against the device's local clock, so the wait goes on while the game is closed;
        // exactly zero left counts as expired.
        timeLeftSpan = rewardActivationTime - Runtime.Device.LocalNow;
        if (timeLeftSpan > TimeSpan.Zero)
        {
            text?.SetActive(true);
            _countdown.Show(timeLeft, timeLeftSpan);
            return;
        }

        Tarnix_Extensions.LogDebug("Checking");
        text?.SetActive(false);
        time = false;
        rewardCollect = true;
        locked?.SetActive(false);
        unLocked?.SetActive(true);
        Darken(false);
        if (Worn)
        {
            // A skin already worn needs no claim.
            rewardCollect = false;
            unLocked?.SetActive(false);
            inUse?.SetActive(true);
        }
    }

    public void OnButtonClicked()
    {
        // Ownership is tested first, so clicking an owned skin only puts it on and never charges
        // again.
        if (Owned)
        {
            Select();
            Look(inUseOn: true, lockedOn: false, unLockedOn: false);
            UpdateAll();
        }
        else if (time || PrefsManager.UserLevel < amount)
        {
            // Without a finished countdown to claim, a click here changes nothing and only plays
            // the sound.
            if (rewardCollect)
            {
                rewardCollect = false;
                PrefsManager.SetSkinPaid(skinType, skinIndex);
                Select();
                text?.SetActive(true);
                Look(inUseOn: true, lockedOn: false, unLockedOn: false);
                UpdateAll();
                Report();
            }
        }
        else if (UIManager.Balance >= amount)
        {
            // The price is taken before the skin is marked paid; a balance equal to the price is
            // enough.
            UIManager.Credit(-amount);
            PrefsManager.SetSkinPaid(skinType, skinIndex);
            Select();
            Look(inUseOn: true, lockedOn: false, unLockedOn: false);
            UpdateAll();
            Report();
        }
        Sound_Haptics_Manager.instance?.SKinBtnClicked();
    }

    private void Select()
    {
        // Both halves of the choice are stored even when no level is loaded; only the runner's
        // update is skipped then.
        PrefsManager.PlayerSkinIndex = skinIndex;
        PrefsManager.PlayerSkinType = skinType;
        LevelManager.instance?.currLevel?.playerMovementController?.UpdateSkinAnimation(skinType, skinIndex);
    }

    private void Look(bool inUseOn, bool lockedOn, bool unLockedOn)
    {
        inUse?.SetActive(inUseOn);
        locked?.SetActive(lockedOn);
        unLocked?.SetActive(unLockedOn);
        Darken(lockedOn);
    }

    /// <summary>
    /// The parameter hides the field of the same name. White multiplies by one and so leaves the
    /// runner's own colours.
    /// </summary>
    private void Darken(bool locked)
    {
        if (preview is not null) preview.Color = locked ? LockedTint : Rgba.White;
    }

    private static void UpdateAll() => UIManager.Instance?.skinPanelBtn?.updateBtns();

    private void Report() =>
        EventsTracker.Instance?.TrackEventSkinUnlocked(EconomyText.Gender(skinType), skinIndex.ToString(CultureInfo.InvariantCulture));
}
