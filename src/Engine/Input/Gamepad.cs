namespace Plod.Engine.Input;

/// <summary>The first gamepad at one instant: the bottom face button (A on most pads), the right
/// trigger (0 released to 1 fully pulled) and the left stick's x (−1 left to 1 right).</summary>
public readonly record struct GamepadSample(bool Connected, bool South, float RightTrigger, float StickX)
{
    public static readonly GamepadSample None = default;
}

/// <summary>Where gamepad samples come from: the window's first gamepad, or a script.</summary>
public interface IGamepadSource
{
    GamepadSample Read();
}

/// <summary>The first gamepad as the game sees it this frame. A disconnected pad reads as nothing
/// pressed and the stick at rest.</summary>
public sealed class Gamepad
{
    internal Gamepad(IGamepadSource source) => Source = source;

    public IGamepadSource Source { get; set; }

    public GamepadSample State { get; private set; }

    internal void Poll()
    {
        var s = Source.Read();
        State = s.Connected ? s : GamepadSample.None;
    }
}

/// <summary>A gamepad driven by code, for tests.</summary>
public sealed class ScriptedGamepad : IGamepadSource
{
    public GamepadSample Sample { get; set; }
    public GamepadSample Read() => Sample;
}
