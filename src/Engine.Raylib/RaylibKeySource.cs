/*
 * Translates an engine key to raylib's own key code and asks raylib for its state on each call,
 * storing nothing between calls.
 */
using Plod.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Backends.Raylib;

/// <summary>The keys the game listens to, read from the window's keyboard.</summary>
public sealed class RaylibKeySource : IKeySource
{
    /// <summary>
    /// A key without an arm here falls to Null, which raylib reports as not down, so it silently
    /// reads as unheld instead of throwing.
    /// </summary>
    public bool IsHeld(Key key) => RL.IsKeyDown(key switch
    {
        Key.Escape => KeyboardKey.Escape,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.F1 => KeyboardKey.F1,
        Key.F2 => KeyboardKey.F2,
        Key.F11 => KeyboardKey.F11,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.A => KeyboardKey.A,
        Key.D => KeyboardKey.D,
        _ => KeyboardKey.Null,
    });
}
