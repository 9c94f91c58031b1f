/*
 * Exercises LevelHandler, which runs one race: opponent pacing, player upgrades, opponent waves,
 * footstep sounds and camera changes. Pacing is called directly as a static function, while the
 * other tests load a level through RaceFixture and drive the handler it exposes as f.Level.
 * Results are read from the runner, the audio source and the cameras that the handler controls.
 * Upgrades have to be applied before OnRaceStart, which puts the base speeds back when none has
 * been set.
 */
using Plod.Engine.Audio;
using Plod.Engine.Core;
using Plod.Game.Opponents;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Records;

namespace Plod.Game.Tests.Race;

[Collection("Statics")]
public sealed class LevelHandlerTests
{
    /// <summary>
    /// With base 1, player speed 2.5 and four opponents, index 2 gains 1 in walk blend and 0.5 in
    /// path speed, and index 3 gains 1.5 and 0.75. The blend thus rises twice as fast as the path
    /// speed, and index 0 gains nothing. The blend starts from 1 whatever the base is; the path
    /// speed starts from the base, as the last row shows.
    /// </summary>
    public static TheoryData<float, float, int, int, float, float> PacingTable => new()
    {
        // base m, player D, index i, count n, walk blend, path speed
        { 1f, 2.5f, 0, 4, 1f, 1f },
        { 1f, 2.5f, 2, 4, 2f, 1.5f },
        { 1f, 2.5f, 3, 4, 2.5f, 1.75f },
        { 1f, 4f, 3, 4, 3f, 2f },        // beyond 2.5 the opponents are held at the top
        { 1f, 2.5f, 0, 1, 1f, 1f },      // a single opponent keeps the base pacing
        { 1f, 1f, 3, 4, 1f, 1f },        // an unupgraded player meets the base pacing
        { 2.5f, 4f, 3, 4, 1f, 2.5f },    // a base of 2.5 never raises them
    };

    [Theory]
    [MemberData(nameof(PacingTable))]
    public void OpponentsArePacedFromThePlayersSpeed(float m, float d, int i, int n, float walk, float anim)
    {
        var (w, a) = LevelHandler.Pacing(m, d, i, n);
        Assert.Equal(walk, w, 4);
        Assert.Equal(anim, a, 4);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void TheFirstLevelKeepsTheAuthoredPacing(int userLevel, bool paced)
    {
        // Two templates, because a stored level of 1 selects the second entry. Both get opponents,
        // so the two cases differ only in the level index.
        using var f = new RaceFixture(new Template[] { new TunedLevel(extra: AddOpponents), new TunedLevel(extra: AddOpponents) });
        // Set after the fixture exists, since PrefsManager needs a store, and before LoadGame,
        // which picks the level from it.
        PrefsManager.UserLevel = userLevel;
        f.LoadGame();
        // Has to come before OnRaceStart: the opponents are paced from the player's speed at that
        // moment, already cut from 2.5 to 1.5.
        f.Level.UpgradeSpeed(2.5f);
        f.Level.OnRaceStart();
        // The last of the two is checked because index 0 gets the plain base pace and would not
        // show the player's influence.
        var last = f.Level.ai[1];
        // The speed is held at the level's ceiling 1.5: v = 1.25, b = 1/6.
        if (paced)
        {
            Assert.Equal(1f + 2f / 6f, last.walkSpeed, 4);
            Assert.Equal(1f + 1f / 6f, last.animSpeed, 4);
        }
        else Assert.Equal((0.7f, 0.9f), (last.walkSpeed, last.animSpeed));
        Assert.Equal(1.5f, f.Runner.defaultSpeed); // the ceiling of the tuned level
    }

    private static void AddOpponents(SceneObject root, LevelHandler h)
    {
        // 0.7 and 0.9 lie below the base pace of 1, so an untouched opponent cannot be mistaken
        // for a paced one.
        h.ai = new Ai[2];
        for (int i = 0; i < 2; i++)
            h.ai[i] = root.Runtime.CreateObject("Ai " + i, root.Transform).AddComponent<Ai>(a => { a.walkSpeed = 0.7f; a.animSpeed = 0.9f; });
    }

    [Fact]
    public void WithoutUpgradesTheRaceStartsAtTheBaseSpeeds()
    {
        using var f = new RaceFixture(new Template[] { new TunedLevel(), new TunedLevel() });
        f.LoadGame();
        // Planted values that OnRaceStart has to replace; without them, speeds that were already
        // right would prove nothing.
        f.Runner.defaultSpeed = 9f;
        f.Runner.swerveSpeed = 9f;
        f.Level.OnRaceStart();
        Assert.Equal((1f, 0.05f), (f.Runner.defaultSpeed, f.Runner.swerveSpeed));
        Assert.True(f.Runner.isRaceStarted);
    }

    /// <summary>
    /// The last column is isSpeedSet, which turns true only when the value is above the base of 1.
    /// A value equal to the base does not count as an upgrade.
    /// </summary>
    public static TheoryData<float, float, bool> SpeedCases => new()
    {
        { 0.5f, 1f, false },   // below the base: the base
        { 1f, 1f, false },
        { 1.2f, 1.2f, true },
        { 3f, 1.5f, true },    // above the ceiling: the ceiling
    };

    [Theory]
    [MemberData(nameof(SpeedCases))]
    public void UpgradeSpeedStaysBetweenTheBaseAndTheCeiling(float value, float speed, bool set)
    {
        using var f = new RaceFixture(new Template[] { new TunedLevel(), new TunedLevel() });
        f.LoadGame();
        f.Level.UpgradeSpeed(value);
        Assert.Equal(speed, f.Runner.defaultSpeed);
        Assert.Equal(set, f.Level.isSpeedSet);
    }

    /// <summary>
    /// The lean rate follows the swerve speed's place between the base and the ceiling of 0.09. For
    /// 0.07 over a base of 0.05 that is 0.02 / 0.04 = 0.5, and halfway from 0.16 to 0.26 is 0.21.
    /// With the base at 0.09 the range is empty, and the rate stays at 0.16 although the flag is
    /// set.
    /// </summary>
    public static TheoryData<float, float, float, float, bool> MovementCases => new()
    {
        // base handling, value, swerve speed, lean rate, set
        { 0.05f, 0.2f, 0.09f, 0.26f, true },
        { 0.05f, 0.01f, 0.05f, 0.16f, false },
        { 0.05f, 0.07f, 0.07f, 0.21f, true },
        { 0.09f, 0.2f, 0.09f, 0.16f, true },   // a base at the ceiling leans at the lowest rate
    };

    [Theory]
    [MemberData(nameof(MovementCases))]
    public void UpgradeMovementHasAFixedCeiling(float handling, float value, float swerve, float lean, bool set)
    {
        // Only the handling base varies per case; both templates receive the same tuning, so the
        // choice of level does not matter.
        var data = TunedLevel.Tuning;
        data.handlingSpeed = handling;
        using var f = new RaceFixture(new Template[] { new TunedLevel(data), new TunedLevel(data) });
        f.LoadGame();
        f.Level.UpgradeMovement(value);
        Assert.Equal(swerve, f.Runner.swerveSpeed, 5);
        Assert.Equal(lean, f.Runner.rotationSenisitivity, 4);
        Assert.Equal(set, f.Level.isMovementSet);
    }

    [Fact]
    public void WavesAreReleasedByIndexOnceEach()
    {
        using var f = new RaceFixture(new Template[] { new TunedLevel(), new TunedLevel() });
        f.LoadGame();
        var h = f.Level;
        // Listed out of order: the release goes by WaveIndex, not by place in the list.
        h.reverseOpponents = new[]
        {
            new AiOpponentWave { WaveIndex = 1, ai = Array.Empty<Ai>() },
            new AiOpponentWave { WaveIndex = 0, ai = Array.Empty<Ai>() },
        };
        var seen = new List<int>();
        // Three calls for two waves: the index goes to 1, then 2, and the third call finds no wave
        // and leaves it at 2. The waves hold no opponents, so the counter alone shows the release.
        for (int i = 0; i < 3; i++)
        {
            h.InitailizeWave();
            seen.Add(h.reverseWaveIndex);
        }
        Assert.Equal(new[] { 1, 2, 2 }, seen);
    }

    /// <summary>
    /// The clip is 64 silent samples; the tests tell surfaces apart by clip name and pitch range.
    /// </summary>
    private static SoundCollection Floor(floorType type, string clip, float min, float max) =>
        new() { Type = type, audioClip = new AudioClip(clip, new float[64], 44100), Fall = Array.Empty<AudioClip>(), minPitch = min, maxPitch = max };

    /// <summary>
    /// The fixture is returned undisposed, and the caller takes ownership with "using var _ = f".
    /// </summary>
    private static (RaceFixture, LevelHandler, AudioSource) FloorLevel()
    {
        var f = new RaceFixture(new Template[] { new TunedLevel(), new TunedLevel() });
        f.LoadGame();
        var h = f.Level;
        var src = h.Owner.AddComponent<AudioSource>();
        h.walkingSource = src;
        h.floorSounds = new[] { Floor(floorType.Ground, "ground", 0.7f, 1.1f), Floor(floorType.Wood, "wood", 0.9f, 1.4f) };
        h.Default = Floor(floorType.Concrete, "concrete", 1f, 1.2f);
        // The current floor and the source's clip are set to the default by hand, so the handler
        // starts in a consistent state and Ground or Wood counts as a change.
        h.currFloor = h.Default;
        src.Clip = h.Default.audioClip;
        return (f, h, src);
    }

    [Fact]
    public void AFloorChangeSwitchesTheFootstepsAndTheirPitch()
    {
        var (f, h, src) = FloorLevel();
        using var _ = f;
        // With the finger down, the new surface's loop starts at once; the next test covers the
        // finger being up.
        f.Runner.ispress = true;

        h.OnFloorChange(floorType.Wood);
        Assert.Equal("wood", src.Clip!.Name);
        Assert.Equal((0.9f, 1.4f), (f.Runner.minPitch, f.Runner.maxPitch));
        Assert.True(src.IsPlaying);

        h.OnFloorChange(floorType.Metal); // no entry: the current one stays
        Assert.Equal(floorType.Wood, h.currFloor.Type);

        // Concrete is not in floorSounds, so this has to come from Default and not from a search
        // of the list.
        h.WalkSoundDefault();
        Assert.Equal("concrete", src.Clip!.Name);
        Assert.Equal((1f, 1.2f), (f.Runner.minPitch, f.Runner.maxPitch));
    }

    [Fact]
    public void OnlyARealChangeStopsTheFootsteps()
    {
        var (f, h, src) = FloorLevel();
        using var _ = f;
        h.OnFloorChange(floorType.Ground);
        f.Runner.ispress = false;
        // Started by hand while ispress is false: a stop becomes visible, and nothing in the
        // handler has a reason to start the loop again.
        src.Play();

        h.OnFloorChange(floorType.Ground); // the surface in use: nothing happens
        Assert.True(src.IsPlaying);

        h.WalkSoundDefault(); // leaving the floors does not stop the loop
        Assert.True(src.IsPlaying);

        h.OnFloorChange(floorType.Wood); // a new surface stops it; with the finger up it stays off
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void AFallSwitchesTheCameraAtTwoSecondsAndEndsAtFour()
    {
        using var f = new RaceFixture().LoadGame();
        var h = f.Level;
        // The waits add up to 1.9, 2.1, 3.9 and 4.1 seconds, so each limit is checked a tenth of a
        // second before and after it.
        var routine = h.StartRoutine(h.PlayerDied());
        f.Host.RunSeconds(1.9f);
        Assert.True(h.cam1!.ActiveSelf);
        Assert.False(h.cam2!.ActiveSelf);
        f.Host.RunSeconds(0.2f);
        Assert.False(h.cam1.ActiveSelf);
        Assert.True(h.cam2.ActiveSelf);
        f.Host.RunSeconds(1.8f);
        Assert.False(routine.IsDone);
        f.Host.RunSeconds(0.2f);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void AtTheFinishTheEndCameraTakesOverAndStaysPut()
    {
        using var f = new RaceFixture().LoadGame();
        var h = f.Level;
        var runner = f.Runner;
        f.Levels.Play();
        f.Host.Pointer.Press(270, 800);
        // Moves the runner away from the start, carrying the end camera along, before the position
        // is recorded.
        f.Host.RunSeconds(2f);
        var placed = h.cam2!.Transform.Position;

        h.PlayerWon();
        Assert.True(h.cam2.ActiveSelf);
        Assert.False(h.cam1!.ActiveSelf);
        // The camera was a child of the runner. It has to be detached with its world position
        // kept, or it would go on following.
        Assert.Null(h.cam2.Transform.Parent);
        Assert.Equal(placed, h.cam2.Transform.Position);

        f.Host.RunSeconds(1f);
        Assert.Equal(placed, h.cam2.Transform.Position);
        // Guards the check before it: the runner must have moved on in that second, otherwise a
        // camera still attached would also have stayed put.
        Assert.NotEqual(placed, runner.Transform.TransformPoint(RaceFixture.Content.Levels[0].Cameras.End.Position));
    }

    [Fact]
    public void ARevivedPlayerGetsTheRaceCameraBack()
    {
        using var f = new RaceFixture().LoadGame();
        var h = f.Level;
        // The state after a fall is set up by hand, without waiting out the four seconds of
        // PlayerDied.
        h.StartRoutine(h.switchCamera(false));
        h.isRaceEnd = true;
        f.Levels.PlayerRevived();
        Assert.True(h.cam1!.ActiveSelf);
        Assert.False(h.cam2!.ActiveSelf);
        Assert.False(h.isRaceEnd);
        Assert.True(f.Runner.isRaceStarted);
    }
}
