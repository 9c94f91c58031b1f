using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.UI;

namespace Plod.Game.Screens;

/// <summary>
/// Places a UI element at its transform's local position (X right, Y down, reference units), so code
/// that moves screen markers by transform moves them on screen. Runs after the frame's other hooks.
/// </summary>
public sealed class LayoutFollow : Component
{
    private UiRect? _rect;

    public override int RunOrder => 100;

    protected override void OnFrame() => Apply();

    /// <summary>Copies the position into the rectangle now.</summary>
    public void Apply()
    {
        _rect ??= GetComponent<UiRect>();
        if (_rect is null) return;
        var p = Transform.LocalPosition;
        var o = new Vector2(p.X, p.Y);
        if (_rect.Offset != o) _rect.Offset = o;
    }
}
