using Plod.Engine.Core;
using Plod.Engine.UI;

namespace Plod.Game.Screens;

/// <summary>The revive offer after a fall, with its countdown ring.</summary>
public sealed class RevivePanel : Component
{
    public UiImage? fill;
    public float fillTime = 5f;
    public float time;
    public float l;
    public bool isTimeOver;

    public void OnClickRevive() { }
    public void OnClickNO() { }
}
