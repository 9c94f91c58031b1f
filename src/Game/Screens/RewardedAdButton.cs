/*
 * Shows on a button's icon whether a rewarded ad is ready; it does not start the ad itself. The
 * first frame records the icon's normal look and hooks the button, and the first press switches
 * the checks on for good. From then on a timer in OnFrame calls CheckAdAvailability, which either
 * restores the recorded look or puts up the loading one. OnFrame turns the icon for as long as the
 * last check found no ad.
 */
using System.Numerics;
using Monetization;
using Monetization.AdsManagement;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;

namespace Plod.Game.Screens;

/// <summary>A button that plays a rewarded ad; its icon spins while no ad is ready.</summary>
/// <remarks>Inert until its first press: from then on it re-checks every <see cref="recheckingTime"/>
/// seconds while the ads manager allows checks.</remarks>
public sealed class RewardedAdButton : Component
{
    public UiImage? adIconImage;
    public bool useSameColor;
    public Rgba loadingIconColor = Rgba.White;
    public bool clockWiseLoadingIconRotation;
    public float recheckingTime = 1f;
    /// <summary>
    /// Degrees turned per frame, not per second: at 10 a full turn takes 36 frames.
    /// </summary>
    public float loadingAdRotationAngle = 10f;

    private UiButton? _myButton;
    private UiPicture? _myDefaultAdIconSprite;
    private UiPicture? _loadingAdIconSprite;
    private Rgba _myDefaultAdIconColor = Rgba.White;
    private float _recheckingTimer = 3f;
    private Quaternion _adIconDefaultRotation = Quaternion.Identity;
    private Transform? _adIconRT;
    private bool _adAvailable;
    private bool _canShowLoadingIcon;
    /// <summary>
    /// Kept so that OnDestroyed removes the listener that OnFirstFrame added; null means none was
    /// added there.
    /// </summary>
    private Action? _enableAdLoadingIcon;

    /// <summary>Result of the last availability check.</summary>
    public bool AdAvailable => _adAvailable;

    /// <summary>True once the button has been pressed.</summary>
    public bool CanShowLoadingIcon => _canShowLoadingIcon;

    /// <summary>The picture shown while no ad is ready; none without an ads manager.</summary>
    public UiPicture? LoadingIcon => _loadingAdIconSprite;

    /// <summary>Seconds to the next check.</summary>
    public float RecheckingTimer => _recheckingTimer;

    protected override void OnFirstFrame()
    {
        _myButton = GetComponent<UiButton>();
        if (_myButton is not null) _myButton.AddListener(_enableAdLoadingIcon ??= EnableAdLoadingIcon);

        if (adIconImage is not null)
        {
            // The normal look has to be recorded before the check below, since the loading look
            // overwrites both colour and picture.
            _myDefaultAdIconColor = adIconImage.Color;
            _myDefaultAdIconSprite = adIconImage.Picture;
        }
        _recheckingTimer = recheckingTime;

        var ads = EconomyAds.Current;
        // Without an ads manager or an icon name this is null, and the loading look then clears
        // the icon's picture.
        _loadingAdIconSprite = ads.IsPresent ? LoadingPicture(ads.LoadingIconName) : null;

        if (adIconImage is not null)
        {
            _adIconRT = adIconImage.Transform;
            _adIconDefaultRotation = _adIconRT.LocalRotation;
        }

        CheckAdAvailability();

        if (useSameColor) loadingIconColor = _myDefaultAdIconColor;
        // The sign is flipped in the field itself, 10 becoming -10, so this must run only once.
        if (clockWiseLoadingIconRotation) loadingAdRotationAngle = -loadingAdRotationAngle;

        if (_myButton is not null)
        {
            var normal = _myButton.NormalColor;
            _myButton.HighlightedColor = normal;
            _myButton.SelectedColor = normal;
            _myButton.DisabledColor = normal;
            // Only a press changes the look: the other states share the normal colour, while a
            // press keeps 80% of its alpha, 1 becoming 0.8.
            _myButton.PressedColor = normal with { A = normal.A * 0.8f };
            _myButton.ColorMultiplier = 1f;
            _myButton.FadeDuration = 0.1f;
        }
    }

    /// <summary>The named loading picture: a needle that shows the spin.</summary>
    private static UiPicture? LoadingPicture(string? name) =>
        string.IsNullOrEmpty(name) ? null : new UiPicture(name, ImageShape.Wedge);

    public void CheckAdAvailability()
    {
        // When checks are barred, the last result and the current look both stay as they were.
        if (!AdsManager.CanCheckAdButtonAdAvailability || !_canShowLoadingIcon) return;

        if (Tarnix_Extensions.InternetAvailable)
        {
            var ads = EconomyAds.Current;
            _adAvailable = ads.IsPresent && ads.RewardedAdAvailable;
            if (_adAvailable)
            {
                if (adIconImage is not null)
                {
                    adIconImage.Picture = _myDefaultAdIconSprite;
                    adIconImage.Color = _myDefaultAdIconColor;
                }
                // The spin stops at an arbitrary angle, so the icon is set upright again along
                // with its picture and colour.
                if (_adIconRT is not null) _adIconRT.LocalRotation = _adIconDefaultRotation;
                return;
            }
        }
        else
        {
            _adAvailable = false;
        }
        // Reached both when offline and when online with no ad ready; the ready case has already
        // returned.
        ShowLoadingLook();
    }

    public void EnableAdLoadingIcon()
    {
        _canShowLoadingIcon = true;
        CheckAdAvailability();
    }

    protected override void OnFrame()
    {
        if (!_canShowLoadingIcon) return;
        _recheckingTimer -= Clock.DeltaTime;
        if (_recheckingTimer <= 0f)
        {
            // The timer restarts from the full interval and drops any overshoot; an interval of 0
            // or less checks on every frame.
            _recheckingTimer = recheckingTime;
            CheckAdAvailability();
        }
        if (!_adAvailable)
        {
            // The loading look is set again on each waiting frame, so it holds even when the
            // recheck was barred.
            ShowLoadingLook();
            if (_adIconRT is not null)
            {
                float radians = loadingAdRotationAngle * (MathF.PI / 180f);
                // Each step builds on the current rotation; normalizing keeps rounding errors from
                // piling up over many frames.
                _adIconRT.LocalRotation = Quaternion.Normalize(_adIconRT.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians));
            }
        }
    }

    private void ShowLoadingLook()
    {
        if (adIconImage is null) return;
        adIconImage.Picture = _loadingAdIconSprite;
        adIconImage.Color = loadingIconColor;
    }

    protected override void OnDestroyed()
    {
        if (_myButton is not null && _enableAdLoadingIcon is not null) _myButton.RemoveListener(_enableAdLoadingIcon);
    }
}
