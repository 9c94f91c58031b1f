using Plod.Engine.Core;
using Plod.Engine.UI;
using Plod.Game.Records;

namespace Plod.Game.Screens;

/// <summary>One upgrade button: Speed, Movement or Bonus, bought with cash or free for an ad.</summary>
public sealed class ControllerBtnHandler : Component
{
    public ControllerBtn type;
    public ControllerBtnHandler[] btns = Array.Empty<ControllerBtnHandler>();
    public SceneObject? btnColor;
    public SceneObject? free;
    public SceneObject? tutorialHand;
    public UiText? levelText;
    public UiText? priceText;
    public SceneObject[] lightBar = Array.Empty<SceneObject>();
    public float incrementalFactor;
    public int startingPrice;
    public int price;
    public SceneObject[] freeConversion = Array.Empty<SceneObject>();
    public int level;
    public bool locked;
    public bool onReward;

    public void SetOnStart() { }
    public void SetBtn() { }
    public void EnableHand() { }
    public void EnableFree() { }
    public void DisableFree() { }
    public void OnCLickUpdatePower() { }
}
