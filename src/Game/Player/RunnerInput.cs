using Plod.Engine.Core;
using Plod.Engine.Input;
using Plod.Engine.UI;

namespace Plod.Game.Player;

/// <summary>
/// The finger as the runner reads it. The pointer is measured in the screens' canvas units (the
/// 1080-wide reference column), so a drag across a third of the game's screen is the same drag in a
/// 540-pixel window and in a fullscreen one. Keys and the gamepad act as a second finger: a walk key
/// (Space, Up, the pad's A or right trigger) holds it down, a steering key (Left/Right, A/D, the
/// stick) holds it down and slides it sideways at <see cref="KeySlideRate"/>, so they walk and swerve
/// through exactly the pointer's rules. A steering key walks too because a finger cannot swerve
/// without walking: a standing runner does not swerve.
/// </summary>
public sealed class RunnerInput
{
    /// <summary>Canvas units per second a held steering key slides the finger (a brisk drag).</summary>
    public const float KeySlideRate = 480f;
    /// <summary>Stick travel below this reads as centred.</summary>
    public const float StickDeadZone = 0.25f;
    /// <summary>Trigger pull from which it counts as held.</summary>
    public const float TriggerHeld = 0.5f;

    private bool _wasHeld;
    private bool _pointerWasHeld;
    private bool _shielded;
    private float _lastPointerX;

    public bool WentDown { get; private set; }
    public bool Held { get; private set; }
    public bool WentUp { get; private set; }

    /// <summary>The finger's x in canvas units. Only drags and steering keys move it (a mouse that
    /// moves unpressed while a key walks does not steer), so it is a running sum rather than the
    /// pointer's place; only its change from frame to frame means anything.</summary>
    public float X { get; private set; }

    /// <summary>Reads this frame's input; <paramref name="dt"/> is the frame time in seconds.</summary>
    public void Update(Runtime runtime, float dt)
    {
        var pointer = runtime.Pointer;
        // A press that starts on a shield (the ads debug panel) is the panel's, to its release.
        if (pointer.WentDown && UiInput.Of(runtime).IsShielded(pointer.Position)) _shielded = true;
        else if (!pointer.Held) _shielded = false;
        bool pointerHeld = pointer.Held && !_shielded;
        if (pointerHeld)
        {
            float px = UiCanvas.FitFor(runtime.Device.ScreenSize).ToReference(pointer.Position).X;
            if (_pointerWasHeld) X += px - _lastPointerX;
            _lastPointerX = px;
        }
        _pointerWasHeld = pointerHeld;

        float steer = 0f;
        bool walk = false;
        if (!pointer.Blocked)
        {
            var keys = runtime.Keyboard;
            var pad = runtime.Gamepad.State;
            walk = keys.Held(Key.Space) || keys.Held(Key.Up) || pad.South || pad.RightTrigger >= TriggerHeld;
            if (keys.Held(Key.Right) || keys.Held(Key.D)) steer += 1f;
            if (keys.Held(Key.Left) || keys.Held(Key.A)) steer -= 1f;
            if (MathF.Abs(pad.StickX) >= StickDeadZone) steer += Mathx.Clamp(pad.StickX, -1f, 1f);
            steer = Mathx.Clamp(steer, -1f, 1f);
        }
        bool held = pointerHeld || walk || steer != 0f;
        if (held && _wasHeld) X += steer * KeySlideRate * dt;

        WentDown = held && !_wasHeld;
        WentUp = !held && _wasHeld;
        Held = held;
        _wasHeld = held;
    }
}
