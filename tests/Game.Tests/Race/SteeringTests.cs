/*
 * Compares how far the runner's model slides sideways under pointer, keyboard and gamepad.
 * AtFullSpeed prepares a race in a given window and hands back the canvas fit and finger position,
 * which Drag then moves on in canvas units. Input sources and window size are set on the runtime
 * before the game scene loads. Distances are read from the model parent's local X, a few frames
 * after the input ends.
 */
using System.Numerics;
using Plod.Engine.Device;
using Plod.Engine.Input;
using Plod.Engine.UI;
using Plod.Game.Player;

namespace Plod.Game.Tests.Race;

/// <summary>Steering on the shipped first level: the same drag in canvas units moves the runner the
/// same distance in any window, and keys and the gamepad steer through the same rules.</summary>
[Collection("Statics")]
public sealed class SteeringTests
{
    /// <summary>The first level racing in a window of that size, the finger held until full speed.</summary>
    private static RaceFixture AtFullSpeed(float width, float height, out CanvasFit fit, out Vector2 finger)
    {
        var f = new RaceFixture();
        ((DeviceFacts)f.Runtime.Device).ScreenSize = new Vector2(width, height);
        f.LoadGame();
        f.Levels.Play();
        fit = UiCanvas.FitFor(new Vector2(width, height));
        finger = fit.ToScreen(new Vector2(540f, 1400f));
        f.Host.Pointer.Press(finger.X, finger.Y);
        f.Host.RunSeconds(1f);
        // The slide depends on the share of full speed reached, so distances from two runs compare
        // only when both are near full speed.
        Assert.True(f.Runner.perc > 0.95f, "not at full speed");
        return f;
    }

    /// <summary>Drags the finger by <paramref name="units"/> canvas units over <paramref name="frames"/>
    /// frames, then rests it long enough for the last move to reach the physics.</summary>
    private static void Drag(RaceFixture f, CanvasFit fit, ref Vector2 finger, float units, int frames)
    {
        // Canvas units become pixels through the fit's scale. At a scale of 0.5, 360 units over 30
        // frames are 6 pixels a frame, or 12 canvas units, well above the 5 that a swerve needs.
        float perFrame = units * fit.Scale / frames;
        for (int i = 0; i < frames; i++)
        {
            finger.X += perFrame;
            f.Host.Pointer.MoveTo(finger.X, finger.Y);
            f.Host.Frame();
        }
        f.Host.RunFrames(3);
    }

    [Theory]
    [InlineData(540f, 960f)]
    [InlineData(1280f, 720f)]
    [InlineData(1920f, 1080f)]
    [InlineData(400f, 700f)]
    public void ADragAcrossAThirdOfTheScreenMovesAboutHalfTheLaneInAnyWindow(float width, float height)
    {
        using var f = AtFullSpeed(width, height, out var fit, out var finger);
        var r = f.Runner;
        // The drag is longer than the way to the edge, so the runner ends exactly at minX and the
        // next drag starts from a known place.
        Drag(f, fit, ref finger, -1080f, 40);        // against the left edge first
        Assert.Equal(r.minX, r.modelParent!.LocalPosition.X);

        Drag(f, fit, ref finger, 360f, 30);
        float moved = r.modelParent.LocalPosition.X - r.minX;
        float halfLane = (r.maxX - r.minX) / 2f;
        Assert.InRange(moved, 0.8f * halfLane, 1.2f * halfLane);
    }

    /// <summary>
    /// Each entry steers right, so the slide must come out positive. They are applied while Space
    /// already walks the runner.
    /// </summary>
    public static TheoryData<string, Action<ScriptedKeys, ScriptedGamepad>> Steerers => new()
    {
        { "Right", (k, _) => k.Press(Key.Right) },
        { "D", (k, _) => k.Press(Key.D) },
        { "Space and Right", (k, _) => { k.Press(Key.Space); k.Press(Key.Right); } },
        { "stick", (_, p) => p.Sample = new GamepadSample(true, false, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Steerers))]
    public void AHeldSteeringInputSwervesAsABriskDragWould(string name, Action<ScriptedKeys, ScriptedGamepad> hold)
    {
        // The same swerve by the pointer: the key's slide rate as a drag.
        float byDrag;
        // This race is disposed before the next fixture is built, because disposing clears the
        // static services that the second one installs. The drag covers what a key slides in half
        // a second, spread over the 30 frames the key is held below.
        using (var f = AtFullSpeed(540f, 960f, out var fit, out var finger))
        {
            float x0 = f.Runner.modelParent!.LocalPosition.X;
            Drag(f, fit, ref finger, RunnerInput.KeySlideRate * 0.5f, 30);
            byDrag = f.Runner.modelParent.LocalPosition.X - x0;
        }

        using var g = new RaceFixture();
        var keys = new ScriptedKeys();
        var pad = new ScriptedGamepad();
        g.Runtime.Keyboard.Source = keys;
        g.Runtime.Gamepad.Source = pad;
        ((DeviceFacts)g.Runtime.Device).ScreenSize = new Vector2(540f, 960f);
        g.LoadGame();
        g.Levels.Play();
        keys.Press(Key.Space);
        g.Host.RunSeconds(1f);
        var r = g.Runner;
        Assert.True(r.perc > 0.95f, "Space did not walk");
        float start = r.modelParent!.LocalPosition.X;
        hold(keys, pad);
        g.Host.RunFrames(30);
        // Only the steering is let go. Space stays down, which is why ispress must still be true
        // at the end, and the three frames match the rest that Drag ends with.
        keys.Release(Key.Right); keys.Release(Key.D);
        pad.Sample = default;
        g.Host.RunFrames(3);
        float byKey = r.modelParent.LocalPosition.X - start;
        Assert.True(byKey > 0f, name);
        Assert.InRange(byKey, 0.85f * byDrag, 1.15f * byDrag);
        Assert.True(r.ispress, "still walking while Space is held");
    }

    [Fact]
    public void LettingGoOfTheWalkKeysSlowsTheRunnerAsLiftingAFingerDoes()
    {
        using var f = new RaceFixture();
        var keys = new ScriptedKeys();
        var pad = new ScriptedGamepad();
        f.Runtime.Keyboard.Source = keys;
        f.Runtime.Gamepad.Source = pad;
        f.LoadGame();
        f.Levels.Play();
        var r = f.Runner;
        f.Host.RunFrames(2);
        keys.Press(Key.Up);
        f.Host.Frame();
        Assert.True(r.run);
        f.Host.RunSeconds(1f);
        keys.Release(Key.Up);
        // Key and trigger change before the same frame, so no frame sees both up. A trigger at 0.9
        // walks, while 0.2 below counts as released.
        pad.Sample = new GamepadSample(true, false, 0.9f, 0f); // the trigger takes over: still walking
        f.Host.Frame();
        Assert.False(r.Stop);
        pad.Sample = new GamepadSample(true, false, 0.2f, 0f);
        f.Host.Frame();
        Assert.True(r.Stop);
        Assert.False(r.ispress);
        f.Host.RunSeconds(1.5f);
        Assert.True(r.movementSpeed < 0.1f * r.defaultSpeed);
    }

    [Fact]
    public void MovingTheMouseUnpressedWhileAKeyWalksDoesNotSteer()
    {
        using var f = new RaceFixture();
        var keys = new ScriptedKeys();
        f.Runtime.Keyboard.Source = keys;
        f.LoadGame();
        f.Levels.Play();
        keys.Press(Key.Space);
        f.Host.RunSeconds(1f);
        var r = f.Runner;
        for (int i = 0; i < 30; i++)
        {
            // Steps of 20 would be far over the swerve threshold if the unpressed pointer were
            // read as a drag.
            f.Host.Pointer.MoveTo(100f + 20f * i, 500f);
            f.Host.Frame();
        }
        Assert.Equal(0f, r.modelParent!.LocalPosition.X);
    }
}
