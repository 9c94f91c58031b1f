using Plod.Engine.Core;

namespace Plod.Game.Screens;

/// <summary>The pool of floating "$" numbers.</summary>
public sealed class CounterTextManagerQuib : Component
{
    public static CounterTextManagerQuib? Instance { get; private set; }

    public void ShowPrice(int Value, Transform MyPos) { }
}
