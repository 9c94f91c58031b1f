using Plod.Engine.Core;
using Plod.Engine.UI;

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
    public int amount;
    public bool defaultSkin;
    public bool time;
    public bool rewardCollect;
    public bool level;
    public UiText? timeLeft;
    public DateTime rewardActivationTime;
    public TimeSpan timeLeftSpan;

    public void CheckButton() { }
    public void OnButtonClicked() { }
}
