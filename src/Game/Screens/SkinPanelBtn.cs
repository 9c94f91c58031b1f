/*
 * Shows the time left for one timed skin and moves on to another when it runs out. CheckTimeBtns
 * must be called once before anything happens; after that, each showing and each expiry picks
 * again, and the object hides itself when no skin is left waiting.
 */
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

    private CountdownText _countdown;

    protected override void OnShown()
    {
        if (enabledOnce) CheckTimeBtns();
    }

    public void CheckTimeBtns()
    {
        skinBtn = null;
        enabledOnce = true;
        _countdown.Forget();
        var now = Runtime.Device.LocalNow;
        // Array order decides, not the shortest wait: with 3 hours left on the first and 1 on the
        // second, the first is shown. Sprite is matched by the same index.
        for (int i = 0; i < skinBtnHandler.Length; i++)
        {
            var button = skinBtnHandler[i];
            if (button is null) continue;
            time = button.rewardActivationTime - now;
            if (time > TimeSpan.Zero)
            {
                skinBtn = button;
                // A missing picture leaves the image as it was rather than failing the countdown.
                if (Image is not null && i < Sprite.Length) Image.Picture = Sprite[i];
                return;
            }
        }
        Owner.SetActive(false);
    }

    public void updateBtns()
    {
        // Each button rereads stored progress, so callers must store their change first.
        for (int i = 0; i < allSkinBtnHandler.Length; i++) allSkinBtnHandler[i]?.CheckButton();
    }

    protected override void OnFrame()
    {
        if (!enabledOnce || skinBtn is null) return;
        time = skinBtn.rewardActivationTime - Runtime.Device.LocalNow;
        if (time <= TimeSpan.Zero)
        {
            // Picks the next waiting skin, or hides this object if there is none.
            CheckTimeBtns();
            return;
        }
        _countdown.Show(timeText, time);
    }
}
