using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Hosting;
using Plod.Engine.Input;
using Plod.Engine.UI;

namespace Plod.App.Fuzz;

/// <summary>
/// Drives the pointer and the keys at random, as hands that know nothing would: taps on the buttons on
/// screen (some faster than a frame), presses anywhere, holds and drags, key presses. Seeded, so a failing
/// run is the same run again. Any exception a hook throws ends the run with its frame.
/// </summary>
internal sealed class Fuzzer
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();

    private readonly HeadlessHost _host;
    private readonly ScriptedKeys? _keys;
    private readonly Random _random;
    private readonly List<SceneObject> _roots = new();
    private readonly List<UiButton> _buttons = new();
    private readonly List<UiButton> _shown = new();
    private int _holdFrames;
    private Key? _heldKey;
    private int _keyFrames;

    internal Fuzzer(HeadlessHost host, int seed)
    {
        _host = host;
        _keys = host.Runtime.Keyboard.Source as ScriptedKeys;
        _random = new Random(seed);
        host.Runtime.Error += (component, e) => Failure ??= new FuzzFailure(host.Runtime.Clock.FrameCount, component?.GetType().Name, e);
    }

    /// <summary>The first exception seen, with its frame.</summary>
    internal FuzzFailure? Failure { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames of random input; stops at the first exception.</summary>
    internal long Run(long frames, CancellationToken cancel)
    {
        long n = 0;
        for (; n < frames && Failure is null && !cancel.IsCancellationRequested; n++)
        {
            Act();
            try
            {
                _host.Frame();
            }
            catch (Exception e)
            {
                Failure ??= new FuzzFailure(_host.Runtime.Clock.FrameCount, null, e);
            }
        }
        return n;
    }

    private void Act()
    {
        var pointer = _host.Pointer;
        var size = _host.Runtime.Device.ScreenSize;
        if (_heldKey is { } key && --_keyFrames <= 0)
        {
            _keys?.Release(key);
            _heldKey = null;
        }
        else if (_heldKey is null && _keys is not null && _random.NextDouble() < 0.01)
        {
            _heldKey = Keys[_random.Next(Keys.Length)];
            _keys.Press(_heldKey.Value);
            _keyFrames = 1 + _random.Next(20);
        }

        if (pointer.Held)
        {
            if (--_holdFrames <= 0) pointer.Release();
            else if (_random.NextDouble() < 0.4)
                pointer.MoveTo(Math.Clamp(pointer.Position.X + (float)(_random.NextDouble() - 0.5) * 120f, -20f, size.X + 20f),
                    Math.Clamp(pointer.Position.Y + (float)(_random.NextDouble() - 0.5) * 60f, -20f, size.Y + 20f));
            return;
        }

        double roll = _random.NextDouble();
        if (roll < 0.06 && PickButton() is { } at)
        {
            pointer.Press(at.X, at.Y);
            // Half the taps land and lift between two frames.
            if (_random.Next(2) == 0) pointer.Release();
            else _holdFrames = 1 + _random.Next(6);
        }
        else if (roll < 0.09)
        {
            pointer.Press((float)_random.NextDouble() * size.X, (float)_random.NextDouble() * size.Y);
            // Mostly short, sometimes a long hold: a race walked for a while.
            _holdFrames = _random.Next(4) == 0 ? 60 + _random.Next(900) : 1 + _random.Next(30);
        }
    }

    /// <summary>The centre of a button on screen now, picked at random.</summary>
    private Vector2? PickButton()
    {
        _roots.Clear();
        _shown.Clear();
        _host.Runtime.GetRootObjects(_roots);
        foreach (var root in _roots)
        {
            _buttons.Clear();
            root.GetComponentsInChildren(_buttons);
            foreach (var b in _buttons)
                if (b.IsActiveAndEnabled && b.Interactable) _shown.Add(b);
        }
        if (_shown.Count == 0) return null;
        var button = _shown[_random.Next(_shown.Count)];
        button.Owner.GetComponentInParent<UiCanvas>()?.Layout();
        var rect = button.Owner.GetComponent<UiRect>();
        return rect?.ScreenRect.Center;
    }
}

/// <summary>What went wrong in a fuzz run: the frame, the component whose hook threw (if one did) and the exception.</summary>
internal sealed record FuzzFailure(long Frame, string? Component, Exception Exception);
