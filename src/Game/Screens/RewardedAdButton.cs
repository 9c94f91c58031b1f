using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;

namespace Plod.Game.Screens;

/// <summary>A button that plays a rewarded ad; its icon spins while no ad is ready.</summary>
public sealed class RewardedAdButton : Component
{
    public UiImage? adIconImage;
    public bool useSameColor;
    public Rgba loadingIconColor = Rgba.White;
    public bool clockWiseLoadingIconRotation;
    public float recheckingTime = 1f;
    public float loadingAdRotationAngle = 10f;

    public void CheckAdAvailability() { }
    public void EnableAdLoadingIcon() { }
}
