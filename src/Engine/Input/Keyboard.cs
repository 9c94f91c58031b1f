namespace Plod.Engine.Input;

/// <summary>The few keys the game and its tools listen to.</summary>
public enum Key
{
    Escape,
    Space,
    Enter,
    F1,
    F2,
    F11,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
}

/// <summary>Where key states come from: the window, or a script.</summary>
public interface IKeySource
{
    bool IsHeld(Key key);
}

/// <summary>Keys as the game sees them this frame; edges are derived from consecutive polls.</summary>
public sealed class Keyboard
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _was = new bool[KeyCount];

    internal Keyboard(IKeySource source) => Source = source;

    public IKeySource Source { get; set; }

    public bool Held(Key key) => _held[(int)key];
    public bool WentDown(Key key) => _held[(int)key] && !_was[(int)key];
    public bool WentUp(Key key) => !_held[(int)key] && _was[(int)key];

    internal void Poll()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            _was[i] = _held[i];
            _held[i] = Source.IsHeld((Key)i);
        }
    }
}

/// <summary>Keys driven by code, for tests and bots.</summary>
public sealed class ScriptedKeys : IKeySource
{
    private readonly HashSet<Key> _held = new();
    public void Press(Key key) => _held.Add(key);
    public void Release(Key key) => _held.Remove(key);
    public bool IsHeld(Key key) => _held.Contains(key);
}
