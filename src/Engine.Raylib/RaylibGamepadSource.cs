using Plod.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Backends.Raylib;

/// <summary>The window's first gamepad.</summary>
public sealed class RaylibGamepadSource : IGamepadSource
{
    public GamepadSample Read()
    {
        if (!RL.IsGamepadAvailable(0)) return GamepadSample.None;
        // raylib reports a trigger from −1 (released) to 1 (pulled); a pad without the axis reads 0.
        float trigger = RL.GetGamepadAxisCount(0) > (int)GamepadAxis.RightTrigger
            ? (RL.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f
            : 0f;
        if (RL.IsGamepadButtonDown(0, GamepadButton.RightTrigger2)) trigger = 1f;
        return new GamepadSample(true, RL.IsGamepadButtonDown(0, GamepadButton.RightFaceDown), trigger,
            RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
    }
}
