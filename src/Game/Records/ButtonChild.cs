using Plod.Engine.Core;

namespace Plod.Game.Records;

/// <summary>A two-state button face: one object shown when selected, another when not.</summary>
public struct ButtonChild
{
    /// <summary>Shown when the button is selected.</summary>
    public SceneObject on;
    /// <summary>Shown when the button is not selected.</summary>
    public SceneObject off;

    /// <summary>Shows the face for <paramref name="isOn"/> first, then hides the other; exactly one is
    /// visible afterwards. A face left unauthored is skipped.</summary>
    public readonly void Status(bool isOn)
    {
        if (isOn)
        {
            on?.SetActive(true);
            off?.SetActive(false);
        }
        else
        {
            off?.SetActive(true);
            on?.SetActive(false);
        }
    }
}
