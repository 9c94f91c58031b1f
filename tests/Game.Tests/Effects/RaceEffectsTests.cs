/*
 * Plays races through EffectsRace, and through BotRace in the last test, then compares what the
 * effects did with what happened to the bodies. The evidence comes from the counters in r.Effects,
 * the particles in r.Drawn and the race camera's ShakeOffset. A test builds its race, brings about
 * walking, a fall or a bear strike, steps the host, and then reads those values, so moving a Frame
 * or RunSeconds call changes which moment is checked. The last two tests run one scenario drawn
 * and headless and require the same outcome from both.
 */
using System.Numerics;
using Plod.Engine.Physics;
using Plod.Engine.Rendering;
using Plod.Game.Effects;
using Plod.Game.Player;
using Plod.Game.Race;
using Plod.Game.Tests.Harness;

namespace Plod.Game.Tests.Effects;

/// <summary>The race's visible feedback on the shipped levels: dust at the feet, a burst and a camera
/// jolt at a fall, a flash at each broken bone, and whether any of it runs where nothing is drawn.</summary>
[Collection("Statics")]
public class RaceEffectsTests
{
    /// <summary>
    /// Told apart by shape and colour alone. Red below 0.9 here and above 0.95 in IsBright keeps
    /// the two groups from overlapping; a sphere with red 0.92 belongs to neither.
    /// </summary>
    private static bool IsDust(ParticleItem p) => p.Shape == ParticleShape.Sphere && p.Color.R < 0.9f && p.Color.A < 0.7f;
    private static bool IsBright(ParticleItem p) => p.Color.R > 0.95f && p.Color.G > 0.7f && p.Color.B > 0.15f && p.Shape == ParticleShape.Sphere;

    /// <summary>Every opponent that has fallen, each counted once.</summary>
    private static int OpponentsDown(EffectsRace r) =>
        r.Level.ai.Concat(r.Level.reverseOpponents.SelectMany(w => w.ai)).Count(a => a.collisionDetection!.isRagDoll);

    /// <summary>
    /// Distance over the ground with height ignored, so particles that have risen still count as
    /// near: (3, 5, 4) is 5 from the origin.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void Walking_runners_raise_dust_at_their_feet_and_standing_ones_raise_none()
    {
        using var r = new EffectsRace();
        // A second before Play gives the baseline: the runners stand, so any plant or particle
        // here is an error.
        r.Host.RunSeconds(1f);
        Assert.Equal(0, r.Effects.FootPlants);
        Assert.Empty(r.Drawn);

        r.Play();
        r.Host.RunSeconds(3f);
        // Ten runners at one to three strides a second, two feet each.
        Assert.True(r.Effects.FootPlants > 30, $"{r.Effects.FootPlants} foot plants in 3 s");
        var dust = r.Drawn.Where(IsDust).ToArray();
        Assert.NotEmpty(dust);
        // The height band ties the dust to the ground; the checks below tie it to the runners,
        // within a metre of the player and of at least one opponent.
        Assert.All(dust, p => Assert.InRange(p.Position.Y, -0.1f, 0.8f));

        var player = r.Runner.collisionDetector!.Owner.Transform.Position;
        Assert.Contains(dust, p => Flat(p.Position, player) < 1f);
        var opponents = r.Level.ai.Select(a => a.collisionDetection!.model!.Transform.Position).ToArray();
        Assert.Contains(dust, p => opponents.Any(o => Flat(p.Position, o) < 1f));
    }

    /// <summary>
    /// Columns after the label: pictures on, quality, particles expected, jolt expected. The Low
    /// row separates the last two, since the camera still jolts with no particles.
    /// </summary>
    public static TheoryData<string, bool, GraphicsQuality, bool, bool> Settings => new()
    {
        { "window, High", true, GraphicsQuality.High, true, true },
        { "window, Low: no particles, the jolt stays", true, GraphicsQuality.Low, false, true },
        { "headless", false, GraphicsQuality.High, false, false },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_fall_bursts_and_jolts_the_race_camera_only_where_it_shows(string what, bool pictures, GraphicsQuality quality, bool particles, bool shake)
    {
        using var r = new EffectsRace(pictures, quality);
        int most = 0;
        // Keeps the highest count the callback sees, so particles that came and went during the
        // fall are still caught where none are allowed.
        r.FallIntoThePit(() => most = Math.Max(most, r.Render.Particles.Count));
        if (!particles) Assert.Equal(0, most);
        // Read before the next frame, so the burst is measured from where the hip was when the
        // fall was reported, not from where the body tumbles to.
        var hip = r.Runner.collisionDetector!.hip!.Transform.Position;
        r.Host.Frame();
        // Compares in both directions: a missing jolt fails the window rows and a stray one fails
        // the headless row.
        Assert.Equal(shake, r.RaceCamera.ShakeOffset != Vector3.Zero);
        var drawn = r.Drawn;
        if (particles)
        {
            // One for the player plus the opponents that are down by now; with two of them down,
            // three falls are expected.
            Assert.Equal(1 + OpponentsDown(r), r.Effects.Falls);
            Assert.True(drawn.Count(p => Flat(p.Position, hip) < 1.5f) >= 14, $"{what}: {drawn.Length} particles, none at the fall");
            Assert.Contains(drawn, p => p.Shape == ParticleShape.Box);
        }
        else Assert.Empty(drawn);

        r.Host.RunSeconds(0.5f);
        // Exactly zero, so the jolt has to end and leave no remainder on the camera.
        Assert.Equal(Vector3.Zero, r.RaceCamera.ShakeOffset);
    }

    [Fact]
    public void A_falling_body_raises_dust_again_where_it_hits_the_ground()
    {
        using var r = new EffectsRace();
        r.FallIntoThePit();
        var hip = r.Runner.collisionDetector!.hip!;
        // Height at the trip, the baseline that shows the later landing is at least 0.3 lower and
        // not a second count of the fall itself.
        float tripped = hip.Transform.Position.Y;
        Assert.True(r.Host.RunUntil(() => r.Effects.Landings > 0, 60 * 3), "the body never landed");
        var at = hip.Transform.Position;
        Assert.True(at.Y < tripped - 0.3f, $"landed at {at.Y}, tripped at {tripped}: not down on anything");
        Assert.True(r.Drawn.Count(p => IsDust(p) && Vector3.Distance(p.Position, at) < 1f) >= 10, "no dust where it landed");

        // Once the window has passed, the count may have grown with further impacts but must stay
        // within MostLandings.
        r.Host.RunSeconds(RaceEffects.LandingWindow);
        Assert.InRange(r.Effects.Landings, 1, RaceEffects.MostLandings);
    }

    [Fact]
    public void Every_broken_bone_flashes_where_it_broke()
    {
        using var r = new EffectsRace();
        r.FallIntoThePit();
        // Filled by the Broke handlers, which are attached after the fall, so bones broken before
        // that are not listed. The point is stored as a value when the event fires and stays put
        // while the body moves on.
        var breaks = new List<(BoneBreak Bone, Vector3 At)>();
        foreach (var bone in r.Runner.collisionDetector!.Owner.GetComponentsInChildren<BoneBreak>())
            bone.Broke += b => breaks.Add((b, b.collisionPoint));
        var flashed = new List<string>();
        for (int i = 0; i < 60 * 3; i++)
        {
            // Breaks raised during the coming frame get indexes from seen upwards. With seen at 2
            // and four entries afterwards, entries 2 and 3 are checked against that same frame's
            // particles.
            int seen = breaks.Count;
            r.Host.Frame();
            var drawn = r.Drawn;
            for (int k = seen; k < breaks.Count; k++)
                if (drawn.Any(p => IsBright(p) && Vector3.Distance(p.Position, breaks[k].At) < 0.3f)) flashed.Add(breaks[k].Bone.Owner.Name);
        }
        Assert.NotEmpty(breaks);
        // Compares names in order, so one break without a bright particle within 0.3 of it leaves
        // the second list short and fails.
        Assert.Equal(breaks.Select(b => b.Bone.Owner.Name), flashed);
        // Sparks die within half a second of the last break.
        r.Host.RunSeconds(0.6f);
        Assert.DoesNotContain(r.Drawn, IsBright);
    }

    [Fact]
    public void An_opponent_felled_by_the_bear_bursts_without_jolting_the_players_camera()
    {
        using var r = new EffectsRace(userLevel: 2);
        var bear = r.Level.bearAttack!;
        var opponent = r.Level.ai[0];
        var body = opponent.collisionDetection!;
        // Bear and target move by the same offset, which puts the target on the opponent while the
        // charge keeps its length and direction.
        var off = opponent.Transform.Position - bear.targetPos!.Position;
        bear.targetPos.Position += off;
        bear.Transform.Position += off;
        r.Host.RunFrames(2);

        bear.StartAttack();
        Assert.True(r.Host.RunUntil(() => body.isRagDoll, 60 * 3), "the strike never felled the opponent");
        r.Host.Frame();
        // Counted from the bodies instead of assumed to be one, as the strike may fell others too.
        // Nothing is added for the player, who must not fall here.
        int falls = OpponentsDown(r);
        Assert.Equal(falls, r.Effects.Falls);
        var at = body.model!.Transform.Find("Hip")!.Position;
        Assert.True(r.Drawn.Count(p => Flat(p.Position, at) < 2f) >= 14);
        Assert.Equal(Vector3.Zero, r.RaceCamera.ShakeOffset);

        // It freezes where it lies: no second burst, and a body on the ground raises no dust.
        int plants = r.Effects.FootPlants;
        r.Host.RunSeconds(6f);
        Assert.Equal(OpponentsDown(r), r.Effects.Falls);
        // Play is not called in this test, so the other runners are standing and a rise in this
        // count could not be put down to their steps.
        Assert.Equal(plants, r.Effects.FootPlants);
    }

    [Fact]
    public void Effects_leave_no_mark_on_the_race()
    {
        // The same careless race drawn and not drawn: the bodies land in the same places, the same bones
        // break, and the game's random sequence is where it would be.
        (Vector3[] Parts, string[] Broken, uint Next) Run(bool pictures)
        {
            using var r = new EffectsRace(pictures);
            r.FallIntoThePit();
            r.Host.RunSeconds(3f);
            var detection = r.Runner.collisionDetector!;
            var parts = detection.rbs.Select(b => b.Transform.Position).ToArray();
            var broken = detection.Owner.GetComponentsInChildren<BoneBreak>().Where(b => b.boneBreaked).Select(b => b.Owner.Name).ToArray();
            // Drawn last: one extra random draw by the effects anywhere in the race would shift
            // the sequence and change this number.
            return (parts, broken, r.Harness.Runtime.Random.NextUInt());
        }
        var drawn = Run(true);
        var headless = Run(false);
        Assert.Equal(headless.Broken, drawn.Broken);
        // Positions are compared without tolerance, so effects must not disturb the physics even
        // slightly.
        Assert.Equal(headless.Parts, drawn.Parts);
        Assert.Equal(headless.Next, drawn.Next);
    }

    [Fact]
    public void A_bot_race_drawn_with_every_effect_plays_as_the_headless_one_and_allocates_no_more_often()
    {
        (string Report, int Racing, int Allocating, long Bytes) Race(bool pictures)
        {
            // Seed and skill are the same for both races; the hook that switches pictures is the
            // one difference between them.
            using var race = BotRace.OnLevel(0, seed: 7, skill: 0.6f, before: g => EffectsRace.UsePictures(g, pictures));
            int racing = 0, allocating = 0;
            long bytes = 0, mark = 0;
            var lines = race.Play(() =>
            {
                // Bytes allocated since the end of the previous callback, so the callback's own
                // work is left out. On the first call mark is still 0 and the figure is the
                // thread's whole total, which the 60-frame warm-up below discards.
                long spent = GC.GetAllocatedBytesForCurrentThread() - mark;
                // The order of the conditions matters. racing goes up on each started frame,
                // whether or not it allocated, because spent is tested last; allocations count
                // from the 61st such frame on.
                if (race.Level?.playerMovementController is { isRaceStarted: true } && ++racing > 60 && spent > 0)
                {
                    allocating++;
                    bytes += spent;
                }
                mark = GC.GetAllocatedBytesForCurrentThread();
            });
            // Throws unless the bot wrote exactly one report, so a race that never finished cannot
            // pass as equal.
            var report = lines.Single();
            // Wall-clock waits differ run to run; what was played does not.
            string played = $"{report.GetProperty("result")} {report.GetProperty("place")} {report.GetProperty("prize")} {report.GetProperty("bonus")} " +
                $"{report.GetProperty("falls")} {report.GetProperty("knockdowns")} {report.GetProperty("bonesBroken")} {report.GetProperty("frames")}";
            return (played, racing, allocating, bytes);
        }
        // The headless race sets the allowance: if 2 of its frames allocate, the drawn race may
        // have up to 5.
        var headless = Race(false);
        var drawn = Race(true);
        Assert.Equal(headless.Report, drawn.Report);
        Assert.Equal(headless.Racing, drawn.Racing);
        // A frame's dust, bursts and their gathering allocate nothing; a few one-offs (the frame's
        // particle list growing to the pool) may show once.
        Assert.True(drawn.Allocating <= headless.Allocating + 3,
            $"drawn: {drawn.Allocating} allocating frames ({drawn.Bytes} B), headless: {headless.Allocating} ({headless.Bytes} B)");
    }
}
