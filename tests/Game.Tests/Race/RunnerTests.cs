/*
 * Runs the first shipped level on a headless host with a scripted pointer and checks how the
 * runner speeds up, slows, steers, falls, arrives, dresses and sounds. Tests of a running race
 * start from Racing, while those that must change a setting or saved progress first build the
 * fixture themselves and load or start the race afterwards. Time moves only when the host runs
 * frames, so each check sees the state left by the last frame. The fixture installs process-wide
 * services, so each test disposes it and the class shares the "Statics" collection.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Game.Player;
using Plod.Game.Progress;

namespace Plod.Game.Tests.Race;

[Collection("Statics")]
public sealed class RunnerTests
{
    private const float X = 270f, Y = 800f;

    /// <summary>The first shipped level with its race started and the finger down for one frame.</summary>
    private static RaceFixture Racing()
    {
        // The order matters: LoadGame creates the level that Play starts, and the press comes
        // before the frame so that this frame already reads the finger as down.
        var f = new RaceFixture().LoadGame();
        f.Levels.Play();
        f.Host.Pointer.Press(X, Y);
        f.Host.Frame();
        return f;
    }

    [Fact]
    public void BeforeTheRaceTheRunnerWaitsAtTheStartLine()
    {
        using var f = new RaceFixture().LoadGame();
        var r = f.Runner;
        f.Host.RunSeconds(1f);
        Assert.Equal(r.startTime, r.state!.Time, 4);
        Assert.Equal(0f, r.state.Speed);
        Assert.Equal(0f, r.mapPosition);
        var level = RaceFixture.Content.Levels[0];
        // Only Z is compared, against the path point at the start distance, so a sideways or
        // vertical offset of the runner would not fail here.
        Assert.Equal(level.Line.PointAt(level.StartDistance, 0f).Z, r.Transform.Position.Z, 2);
    }

    [Fact]
    public void HoldingAcceleratesToOneStepShortOfTheTargetSpeed()
    {
        using var f = Racing();
        var r = f.Runner;
        // The share of the target speed gained in one frame. The speed changes linearly, so a full
        // change takes about 1 / step frames.
        float step = 2f * r.animationSensitivity * f.Host.FrameTime;
        f.Host.RunUntil(() => !r.run, 600);
        f.Host.RunFrames(30);
        // The ramp ends one step below the target, so the range runs from two steps to half a step
        // short. A runner that reached defaultSpeed exactly would fail.
        Assert.InRange(r.movementSpeed, r.defaultSpeed * (1f - 2f * step), r.defaultSpeed * (1f - step * 0.5f));
        Assert.Equal(r.movementSpeed, r.state!.Speed, 5);
        Assert.True(r.mapPosition > 0f);
    }

    [Fact]
    public void ReleasingAtFullSpeedDeceleratesToASmallResidue()
    {
        using var f = Racing();
        var r = f.Runner;
        float step = 2f * r.animationSensitivity * f.Host.FrameTime;
        f.Host.RunUntil(() => !r.run, 600);
        float full = r.movementSpeed;

        f.Host.Pointer.Release();
        f.Host.Frame();
        Assert.Equal(full, r.movementSpeed);           // S = 0 on the first frame
        Assert.True(r.Stop);
        f.Host.Frame();
        // The second frame is the first with progress S = step, and the speed is the full speed
        // times 1 - S.
        Assert.Equal(full * (1f - step), r.movementSpeed, 5);

        int frames = 2;
        // The count starts at 2 for the two frames already run since the release. Slowing lasts 1
        // / (2 * sensitivity) seconds within 10 percent: a sensitivity of 1 would give 0.5 s,
        // accepted from 0.45 to 0.55. The cap of 600 ends the loop if Stop never clears.
        while (r.Stop && frames < 600) { f.Host.Frame(); frames++; }
        Assert.InRange(frames * f.Host.FrameTime, 0.9f / (2f * r.animationSensitivity), 1.1f / (2f * r.animationSensitivity));
        float residue = r.movementSpeed;
        Assert.True(residue > 0f && residue < 0.05f * full, residue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        f.Host.RunSeconds(1f);
        Assert.Equal(residue, r.movementSpeed);
        var d = RaceFixture.Content.Levels[0].LevelData;
        // The path state gets the speed clamped to the level's range, while movementSpeed keeps
        // the raw residue. A residue below minSpeed therefore still moves the path at minSpeed.
        Assert.Equal(Mathx.Clamp(residue, d.minSpeed, d.maxSpeed), r.state!.Speed);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(-5f, false)]
    [InlineData(5.01f, true)]
    [InlineData(-5.01f, true)]
    public void OnlyMoreThanFiveCanvasUnitsIsASwerve(float dx, bool swerve)
    {
        using var f = Racing();
        var r = f.Runner;
        f.Host.Pointer.MoveTo(X + dx, Y);
        f.Host.Frame();
        Assert.Equal(swerve, r.MovingLeft || r.MovingRight);
        Assert.Equal(swerve && dx < 0, r.MovingLeft);
        Assert.Equal(!swerve, r.noRotation);
        // The move is recorded even when it is too small to swerve. It is compared with dx
        // unscaled, which holds only while one pixel of the fixture's window is one canvas unit.
        Assert.Equal(dx, r._moveFactorX, 3);
    }

    [Fact]
    public void ARestingFingerIsMarkedAfterASecond()
    {
        using var f = Racing();
        var r = f.Runner;
        // The two waits add up to 1.1 s and so straddle the one second mark, with a margin of
        // about 0.1 s on either side.
        f.Host.RunSeconds(0.9f);
        Assert.False(r.Reset);
        f.Host.RunSeconds(0.2f);
        Assert.True(r.Reset);
        f.Host.Pointer.MoveTo(X + 20f, Y);
        f.Host.Frame();
        Assert.False(r.Reset);
    }

    [Fact]
    public void SwervingLeansTheModelAndStaysWithinTheLane()
    {
        using var f = Racing();
        var r = f.Runner;
        // Steering needs speed, so the runner gets a second to build it up before the drag begins.
        f.Host.RunSeconds(1f);
        float x = X;
        float furthest = 0f;
        bool leaned = false;
        for (int i = 0; i < 240; i++)
        {
            x += 40f;
            f.Host.Pointer.MoveTo(x, Y);
            f.Host.Frame();
            var p = r.modelParent!.LocalPosition;
            Assert.InRange(p.X, r.minX, r.maxX);
            Assert.Equal(0f, p.Y);
            Assert.Equal(0f, p.Z);
            furthest = MathF.Max(furthest, p.X);
            // A lean counts only away from the lane's edge, so the flag proves that the model
            // turned while it was still sliding.
            leaned |= !r.isBoundry && r.modelRotation!.LocalRotation != Quaternion.Identity;
        }
        Assert.True(leaned);
        Assert.Equal(r.maxX, furthest);
        Assert.True(r.isBoundry);
        // Twice the frames of the first drag, because this one crosses the whole lane and the
        // first began in its middle.
        for (int i = 0; i < 480; i++)
        {
            x -= 40f;
            f.Host.Pointer.MoveTo(x, Y);
            f.Host.Frame();
            Assert.InRange(r.modelParent!.LocalPosition.X, r.minX, r.maxX);
        }
        Assert.Equal(r.minX, r.modelParent!.LocalPosition.X);
    }

    [Fact]
    public void WithNoTargetSpeedTheRunnerNeitherSwervesNorLeans()
    {
        using var f = new RaceFixture().LoadGame();
        // Both values are set before Play, and the test relies on the zero target still standing
        // once the race runs.
        f.Level.isSpeedSet = true;
        f.Runner.defaultSpeed = 0f;
        f.Levels.Play();
        f.Host.Pointer.Press(X, Y);
        f.Host.Frame();
        var r = f.Runner;
        float x = X;
        for (int i = 0; i < 60; i++)
        {
            x += 30f;
            f.Host.Pointer.MoveTo(x, Y);
            f.Host.Frame();
        }
        // A NaN from dividing by the zero target would fail this check too, and would otherwise
        // spread into the position and the lean.
        Assert.Equal(0f, r.perc);
        Assert.Equal(Vector3.Zero, r.modelParent!.LocalPosition);
        Assert.Equal(Quaternion.Identity, r.modelRotation!.LocalRotation);
    }

    [Theory]
    [InlineData(1.5f, 1.5f)]   // within 2 s of the start line: back at the fall point
    [InlineData(2f, 2f)]
    [InlineData(5f, 3f)]       // later: 2 s of path time earlier
    public void ARevivedRunnerResumesBeforeItsFall(float fallAfterStart, float resumeAfterStart)
    {
        using var f = Racing();
        var r = f.Runner;
        // The path time is written directly so that the fall point is exact. A fall at 5 s resumes
        // at 3 s, but one at exactly 2 s stays at 2 s instead of going back to the line.
        r.state!.Time = r.startTime + fallAfterStart;
        r.PlayerFall();
        Assert.False(r.isRaceStarted);
        Assert.True(r.disablePosition);
        f.Host.RunSeconds(1f);
        Assert.Equal(r.startTime + fallAfterStart, r.state.Time, 4); // frozen while down

        r.Revive();
        Assert.Equal(r.startTime + resumeAfterStart, r.state.Time, 4);
        Assert.Equal(0f, r.movementSpeed);
        Assert.True(r.Stop);
        // The finger is still down from Racing, yet the frame after a revival must leave the
        // runner standing and upright.
        f.Host.Frame();
        Assert.Equal(0f, r.movementSpeed);
        Assert.Equal(Quaternion.Identity, r.modelRotation!.LocalRotation);
    }

    [Fact]
    public void AnObstacleSlowsTheRunnerTo65PercentThenItAcceleratesAgain()
    {
        using var f = Racing();
        var r = f.Runner;
        f.Host.RunUntil(() => !r.run, 600);
        float v = r.state!.Speed;
        r.ObstaclesHit();
        // Just long enough for the slowdown to finish and run to be set again, before the new
        // acceleration has moved the speed noticeably.
        f.Host.RunSeconds(0.31f);
        Assert.Equal(v * 0.65f, r.movementSpeed, 3);
        Assert.True(r.run);
        float step = 2f * r.animationSensitivity * f.Host.FrameTime;
        Assert.InRange(r.S, 0.65f * v / r.defaultSpeed, 0.65f * v / r.defaultSpeed + 3f * step); // restarted from there
        f.Host.RunSeconds(1f);
        Assert.True(r.movementSpeed > v * 0.9f);
    }

    [Fact]
    public void ASlowArrivalGlidesToItsSlotAtSpeedOne()
    {
        using var f = Racing();
        var r = f.Runner;
        var slot = f.Runtime.CreateObject("Slot");
        slot.Transform.Position = r.Transform.Position + new Vector3(1f, 0f, 3f);
        slot.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        // Below 1 on purpose, so that RaceEnd has to raise it. The glide then lasts maxSpeed / 1
        // seconds, and the checks fall 0.1 s before that moment and 0.4 s after it.
        r.movementSpeed = 0.5f;
        r.RaceEnd(slot.Transform);
        Assert.Equal(1f, r.movementSpeed);
        Assert.True(f.Level.isRaceEnd);
        Assert.False(r.ispress);

        float glide = RaceFixture.Content.Levels[0].LevelData.maxSpeed; // maxSpeed / 1
        f.Host.RunSeconds(glide - 0.1f);
        Assert.NotEqual(slot.Transform.Position, r.Transform.Position);
        f.Host.RunSeconds(0.5f);
        Assert.True(Vector3.Distance(slot.Transform.Position, r.Transform.Position) < 1e-3f);
        Assert.Equal(Vector3.Zero, r.modelParent!.LocalPosition);
        // The absolute value is taken because a yaw of 180 and one of -180 degrees are the same
        // pose.
        Assert.InRange(MathF.Abs(Mathx.ToEuler(r.modelRotation!.LocalRotation).Y), 179f, 181f);
    }

    [Fact]
    public void TheRaceCameraFollowsTheRunner()
    {
        using var f = Racing();
        f.Host.RunSeconds(4f);
        var runner = f.Runner.Transform;
        // The authored camera position is local to the runner, so it is carried into the world
        // before comparing. Half a unit is allowed for the camera trailing behind.
        var wanted = runner.TransformPoint(RaceFixture.Content.Levels[0].Cameras.Race.Position);
        Assert.True(Vector3.Distance(wanted, f.Level.cam1!.Transform.Position) < 0.5f);
    }

    public static TheoryData<int, int, int, int> Looks => new()
    {
        // stored type, stored index, worn type, worn index
        { 1, 2, 1, 2 },
        { 5, 0, 0, 0 },
        { -1, 0, 0, 0 },
        { 0, 9, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void TheSavedLookIsWornAndAnUnknownOneFallsBackToTheFirst(int type, int index, int wornType, int wornIndex)
    {
        using var f = new RaceFixture();
        // Saved after the fixture has put its memory store behind PrefsManager and before LoadGame
        // builds the runner that reads it.
        PrefsManager.PlayerSkinType = type;
        PrefsManager.PlayerSkinIndex = index;
        f.LoadGame();
        var r = f.Runner;
        // A body built with fewer skins than the stored index also falls back to its first.
        if (r.AllSkinAnim[wornType].skins.Length <= wornIndex) wornIndex = 0;
        Assert.Equal((wornType, wornIndex), (r.skinType, r.skinIndex));
        for (int t = 0; t < r.AllSkinAnim.Length; t++)
            Assert.Equal(t == wornType, r.AllSkinAnim[t].skinType.ActiveSelf);
    }

    [Fact]
    public void FootstepsStartAboveWalkingPaceAndTheirPitchFollowsTheSpeed()
    {
        using var f = new RaceFixture().LoadGame();
        var r = f.Runner;
        // A body state machine as the bodies carry it.
        r.animator = r.Owner.AddComponent<Plod.Engine.Animation.StateMachine>(m =>
            m.Graph = Plod.Engine.Animation.StateGraphs.Biped(gate: "RaceStart"));
        f.Levels.Play();
        f.Host.Pointer.Press(X, Y);
        f.Host.Frame();
        var source = f.Level.walkingSource!;
        Assert.False(source.IsPlaying);
        f.Host.RunUntil(() => r.movementSpeed > PlayerMovementController.FootstepSpeed, 600);
        f.Host.Frame();
        Assert.True(r.footSound);
        Assert.True(source.IsPlaying);

        f.Host.RunUntil(() => !r.run, 600);
        f.Host.Frame();
        var d = RaceFixture.Content.Levels[0].LevelData;
        // The pitch runs linearly from minPitch to maxPitch with the speed's share of the level's
        // maximum. A share of 0.5 gives the middle pitch, and anything above 1 stays at maxPitch.
        float expected = r.minPitch + (r.maxPitch - r.minPitch) * Mathx.Clamp01(r.movementSpeed / d.animOffSet / d.maxSpeed);
        Assert.Equal(expected, source.Pitch, 4);
        Assert.True(r.animator.GetBool("RaceStart"));
        Assert.True(r.animator.GetFloat("Walk") > 0f);

        f.Host.Pointer.Release();
        f.Host.RunSeconds(2f);
        Assert.False(source.IsPlaying); // slowed below walking pace with the finger up
    }
}
