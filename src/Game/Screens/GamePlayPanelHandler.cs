using Plod.Engine.Core;
using Plod.Engine.UI;
using Plod.Game.Race;

namespace Plod.Game.Screens;

/// <summary>The race display: progress markers, place, distance and the back button.</summary>
public sealed class GamePlayPanelHandler : Component
{
    public Transform[] opponentPoints = Array.Empty<Transform>();
    public Transform? playerPoint;
    public Transform? lerpPt1;
    public Transform? lerpPt2;
    public UiText? positionText;
    public UiText? distanceText;
    public LevelHandler? level;
    public int position;

    public void SetPanel(LevelHandler currlevel) { }
    public void onClickBackButton() { }
}
