using Plod.Engine.Core;
using Plod.Engine.UI;

namespace Plod.Game.Screens;

/// <summary>The main screen's countdown to the next timed skin.</summary>
public sealed class SkinPanelBtn : Component
{
    public UiText? timeText;
    public UiImage? Image;
    public UiPicture[] Sprite = Array.Empty<UiPicture>();
    public SKinBtnHandler[] skinBtnHandler = Array.Empty<SKinBtnHandler>();
    public SKinBtnHandler[] allSkinBtnHandler = Array.Empty<SKinBtnHandler>();
    public SKinBtnHandler? skinBtn;
    public bool enabledOnce;
    public TimeSpan time;

    public void CheckTimeBtns() { }
    public void updateBtns() { }
}
