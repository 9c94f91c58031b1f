using Plod.Engine.Core;
using Plod.Engine.UI;

namespace Plod.Game.Screens;

/// <summary>The loading splash of scene 0: loads the game scene in the background with its bar.</summary>
public sealed class SplashManager : Component
{
    public static bool firstTime;

    public UiImage? fillImage;
    public float target;
}
