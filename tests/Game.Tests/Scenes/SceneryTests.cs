/*
 * Builds levels with and without a picture-drawing backend and compares what the two contain.
 * BuildLevel installs the backend and instantiates a level, then helpers turn its colliders, land
 * or set pieces into text, so that equal strings mean an equal world. Other tests load the whole
 * game scene and run frames to watch graphics quality, wings, wheels and light. The course check
 * measures the land's footprint against the sampled path. Land and SetPieceStarts destroy the
 * level they are given, so it can't be used afterwards.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Engine.Rendering;
using Plod.Game.Content;
using Plod.Game.Look;
using Plod.Game.Opponents;
using Plod.Game.Race;
using Plod.Game.Records;
using Plod.Game.Scenes;
using Plod.Game.Tests.Race;

namespace Plod.Game.Tests.Scenes;

/// <summary>The land around the course and the props' looks: built only where pictures are drawn,
/// never felt, the same for the same seed, and never on the course.</summary>
[Collection("Statics")]
public sealed class SceneryTests
{
    private static GameContent Content => RaceFixture.Content;

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Content.Levels.Count; i++) data.Add(i);
        return data;
    }

    private static SceneObject BuildLevel(RaceFixture f, LevelContent level, bool pictures)
    {
        // The backend has to be in place before Instantiate, because DrawsPictures decides during
        // the build whether the land and the other looks are made.
        RenderSystem.Install(f.Runtime, new NullRenderBackend { DrawsPictures = pictures });
        return new LevelTemplate(level, Content).Instantiate(f.Runtime);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Pictures_add_only_what_shows_and_leave_every_collider_and_body_as_it_was(int index)
    {
        using var f = new RaceFixture();
        var level = Content.Levels[index];

        var plain = BuildLevel(f, level, pictures: false);
        Assert.Null(plain.Transform.Find(Scenery.RootName));
        Assert.Empty(plain.GetComponentsInChildren<WingFlap>(includeInactive: true));
        // Taken as text before the level is destroyed, so it can still be compared with the second
        // build.
        string physicsPlain = Physics(plain);
        int renderersPlain = plain.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count;
        plain.Destroy();

        var drawn = BuildLevel(f, level, pictures: true);
        var land = drawn.Transform.Find(Scenery.RootName)?.Object;
        Assert.NotNull(land);
        var renderers = land!.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.True(r.IsStatic, r.Owner.Name + " of the land is not static"));
        Assert.Empty(land.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(land.GetComponentsInChildren<RigidBody>(includeInactive: true));

        // Whatever the looks add, the race feels exactly the same world.
        Assert.Equal(physicsPlain, Physics(drawn));
        // Being greater than the sum less one means at least the sum. With 100 plain and 40 land
        // renderers, 140 passes and 139 fails; looks outside the land may add more.
        Assert.True(drawn.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count > renderersPlain + renderers.Count - 1);
        drawn.Destroy();
    }

    [Fact]
    public void On_low_graphics_only_the_fences_stay()
    {
        using var f = new RaceFixture();
        RenderSystem.Install(f.Runtime, new NullRenderBackend { DrawsPictures = true });
        f.LoadGame();
        f.Host.RunFrames(2);
        var render = f.Runtime.GetService<RenderSystem>()!;
        var land = f.Level.Owner.Transform.Find(Scenery.RootName)!;
        var fences = land.Find("Fences")!.Object.GetComponentsInChildren<MeshRenderer>();
        // Inactive renderers are included so that the list holds all of this land whatever is
        // shown at the moment; the same list is checked on Low and again on High.
        var rest = land.Find("Land")!.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(fences);
        Assert.Contains(rest, r => r.Transform.Parent!.Object.Name == "Tree");
        Assert.Contains(rest, r => r.Transform.Parent!.Object.Name == "Hill");

        // Quality is switched on a running scene, and the frames that follow must apply it without
        // rebuilding the level.
        render.Quality = GraphicsQuality.Low;
        f.Host.RunFrames(2);
        var backend = (NullRenderBackend)render.Backend;
        Assert.All(fences, r => Assert.True(backend.Drew(r)));
        Assert.All(rest, r => Assert.False(backend.Drew(r), r.Transform.Parent!.Object.Name + " drawn on Low"));

        render.Quality = GraphicsQuality.High;
        f.Host.RunFrames(2);
        Assert.All(rest, r => Assert.True(backend.Drew(r)));
    }

    [Fact]
    public void The_same_seed_lays_the_same_land_and_another_seed_another()
    {
        using var f = new RaceFixture();
        var level = Content.Levels[0];
        string first = Land(BuildLevel(f, level, pictures: true));
        string again = Land(BuildLevel(f, level, pictures: true));
        Assert.Equal(first, again);

        // The with expressions copy the records, so the shared content keeps its seed for the
        // other tests.
        var reseeded = level with { Scenery = level.Scenery with { Seed = level.Scenery.Seed + 1 } };
        Assert.NotEqual(first, Land(BuildLevel(f, reseeded, pictures: true)));
    }

    [Fact]
    public void Building_the_looks_never_moves_the_flock_or_the_rock_fall()
    {
        // The set pieces scatter from the level's own numbers; the details that only show must not
        // draw from them, or a window would place the pigeons and rocks differently from a test.
        using var f = new RaceFixture();
        foreach (var level in Content.Levels)
        {
            // The starts cover position, rotation and clip length, so a changed flight time would
            // show as well as a moved bird or rock.
            string plain = SetPieceStarts(BuildLevel(f, level, pictures: false));
            string drawn = SetPieceStarts(BuildLevel(f, level, pictures: true));
            Assert.Equal(plain, drawn);
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Nothing_of_the_land_stands_on_the_course(int index)
    {
        using var f = new RaceFixture();
        var level = Content.Levels[index];
        var land = BuildLevel(f, level, pictures: true).Transform.Find(Scenery.RootName)!.Object;
        var path = CoursePath.Points(level.Line, level.Course).ToArray();
        var along = new float[path.Length];
        // Running length of the path up to each point: points 3 m and then 4 m apart give 0, 3 and
        // 7.
        for (int i = 1; i < path.Length; i++) along[i] = along[i - 1] + Vector3.Distance(path[i - 1], path[i]);

        int checkedParts = 0;
        foreach (var r in land.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var m = r.Transform.WorldMatrix;
            foreach (var (point, reach, low) in Footprint(r, m))
            {
                if (low > 10f) continue; // clouds: high above everything
                var (distance, at) = Nearest(path, along, point);
                // The nearest place picks the course segment whose width applies there. It is
                // clamped because the summed distances of the sampled points may differ slightly
                // from the line's own length.
                float half = level.Course[level.Line.SegmentIndexAt(Math.Clamp(at, 0f, level.Line.Length))].Width * 0.5f;
                float kerb = 0.2f;
                // The nearest edge of the part must clear half the width and the kerb. On a 4 m
                // wide course that is 2.2 m, so a trunk 3 m away with a reach of 1 m fails by 0.2
                // m.
                Assert.True(distance - reach >= half + kerb,
                    $"{level.File}: {r.Owner.Name} under {r.Transform.Parent?.Object.Name} reaches {half + kerb - (distance - reach):0.00} m onto the course at {at:0.0} m");
                checkedParts++;
            }
        }
        // Guards against passing on empty land. The count is of footprint points, eight for each
        // box, not of objects.
        Assert.True(checkedParts > 100, "hardly any land to check");
    }

    [Fact]
    public void Pigeons_beat_their_wings_only_once_they_lift()
    {
        using var f = new RaceFixture();
        RenderSystem.Install(f.Runtime, new NullRenderBackend { DrawsPictures = true });
        f.LoadGame();
        f.Host.RunFrames(2);
        var flock = f.Level.Owner.GetComponentsInChildren<EnvironmentInteraction>()
            .Single(e => e.soundType == SoundType.Pigeons && e.animation.Length > 0);
        var flaps = flock.animation.Select(p => p.Owner.GetComponent<WingFlap>()!).ToList();
        Assert.All(flaps, w => Assert.NotNull(w));

        // The folded pose is kept from before the clips play, as the reference for both the
        // grounded check and the flight below.
        var folded = flaps.ToDictionary(w => w, w => w.left!.LocalRotation);
        foreach (var p in flock.animation) p.Play();
        f.Host.RunFrames(1);
        // One frame in, birds whose from lies beyond 0.2 can't have lifted yet, so their wings
        // must still match the folded pose exactly.
        var grounded = flaps.Where(w => w.from > 0.2f).ToList();
        Assert.NotEmpty(grounded);
        Assert.All(grounded, w => Assert.Equal(folded[w], w.left!.LocalRotation));

        float longest = flock.animation.Max(p => p.CurrentState!.Length);
        // The extremes start reversed, so the first open pose sets both. For a bird that never
        // unfolds, high minus low stays hugely negative and fails the final check.
        var low = flaps.ToDictionary(w => w, _ => float.MaxValue);
        var high = flaps.ToDictionary(w => w, _ => float.MinValue);
        for (float t = 0f; t < longest - 0.1f; t += 1f / 60f)
        {
            f.Host.Frame();
            foreach (var w in flaps)
            {
                var left = w.left!.LocalRotation;
                // Folded poses are left out, so the single step from folded to open does not count
                // as a beat. The range is measured on the quaternion's Z component, not in
                // degrees.
                if (left != folded[w])
                {
                    low[w] = MathF.Min(low[w], left.Z);
                    high[w] = MathF.Max(high[w], left.Z);
                }
                // The two wings beat as mirror images of each other.
                Assert.Equal(left.Z, -w.right!.LocalRotation.Z, 4);
            }
        }
        // Every bird's wings swing up and down in flight, not just open once.
        Assert.All(flaps, w => Assert.True(high[w] - low[w] > 0.3f, w.Owner.Name + " never beat its wings"));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_stands_in_daylight_from_its_own_sky(int index)
    {
        using var f = new RaceFixture();
        // Stored before LoadGame, since the level to create is chosen from it while the scene
        // loads.
        Plod.Game.Progress.PrefsManager.UserLevel = index;
        f.LoadGame();
        var level = Content.Levels[index];
        var light = f.Levels.lighting!;
        Assert.Equal(level.Sky, light.SkyColor);
        // Overhead the sky is deeper and bluer than at the horizon, whatever the horizon's tint.
        var top = light.SkyTopColor;
        // The sum of the channels stands for brightness and blue's share of it for hue. A horizon
        // of 0.8, 0.8, 0.9 sums to 2.5 with 36 percent blue; a top of 0.2, 0.4, 0.8 sums to 1.4
        // with 57 percent and passes both checks.
        Assert.True(top.R + top.G + top.B < level.Sky.R + level.Sky.G + level.Sky.B, level.File + ": the sky is not deeper overhead");
        Assert.True(top.B / (top.R + top.G + top.B) > level.Sky.B / (level.Sky.R + level.Sky.G + level.Sky.B), level.File + ": the sky is not bluer overhead");
        Assert.True(light.FogDensity > 0f);
        Assert.NotEqual(light.Ambient, light.GroundAmbient);
        Assert.True(light.LightDirection.Y < 0f, "the sun shines up from below");
    }

    [Fact]
    public void The_tractors_wheels_roll_while_it_drives_and_stand_still_before()
    {
        using var f = new RaceFixture();
        RenderSystem.Install(f.Runtime, new NullRenderBackend { DrawsPictures = true });
        f.LoadGame();
        var drive = f.Level.Owner.GetComponentsInChildren<EnvironmentInteraction>()
            .Single(e => e.soundType == SoundType.Tractor && e.animation.Length > 0).animation[0];
        var wheels = new[] { "WheelBackLeft", "WheelFrontRight" }.Select(n => drive.Transform.Find(n)!).ToArray();
        Assert.NotNull(drive.Owner.GetComponent<WheelSpin>());
        f.Host.RunSeconds(1f);
        // Sampled after a second of running and compared a second later, so a wheel turning while
        // the tractor is parked would show.
        var parked = wheels.Select(w => w.LocalRotation).ToArray();
        f.Host.RunSeconds(1f);
        Assert.Equal(parked, wheels.Select(w => w.LocalRotation).ToArray());

        drive.Play();
        f.Host.RunSeconds(0.1f); // short enough that neither wheel turns half round
        var rolling = wheels.Select(w => w.LocalRotation).ToArray();
        Assert.All(Enumerable.Range(0, wheels.Length), i => Assert.NotEqual(parked[i], rolling[i]));
        // The small front wheel turns faster than the big rear one over the same ground.
        float Turned(int i) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(parked[i], rolling[i])), 0f, 1f));
        // Turned finds the angle from the quaternions' dot product and can't exceed half a turn. A
        // wheel 200 degrees round would read as 160, which could reverse this comparison if the
        // drive ran longer.
        Assert.True(Turned(1) > Turned(0), $"front {Turned(1)} rad, rear {Turned(0)} rad");
    }

    /// <summary>Every collider and body of a level, with all the race can feel of them.</summary>
    private static string Physics(SceneObject root)
    {
        var sb = new StringBuilder();
        // Components are written in the order the search returns them, inactive ones included, so
        // a collider added, lost or reordered changes the text just as a moved one does.
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            sb.Append(CultureInfo.InvariantCulture, $"{PathOf(c.Owner)} [{c.Owner.Tag}] {c.GetType().Name} trigger={c.IsTrigger} on={c.Enabled} at={c.Transform.Position} turn={c.Transform.Rotation} scale={c.Transform.LocalScale} centre={c.Center}");
            sb.Append(c switch
            {
                BoxCollider b => " size=" + b.Size,
                SphereCollider s => " r=" + s.Radius.ToString(CultureInfo.InvariantCulture),
                CapsuleCollider k => " r=" + k.Radius.ToString(CultureInfo.InvariantCulture) + " h=" + k.Height.ToString(CultureInfo.InvariantCulture),
                _ => "",
            }).Append('\n');
        }
        foreach (var b in root.GetComponentsInChildren<RigidBody>(includeInactive: true))
            sb.Append(CultureInfo.InvariantCulture, $"{PathOf(b.Owner)} body mass={b.Mass} kinematic={b.IsKinematic} gravity={b.UseGravity}\n");
        return sb.ToString();
    }

    private static string Land(SceneObject root)
    {
        var sb = new StringBuilder();
        // The world matrix covers position, turn and size in one, and shape, colour and texture
        // cover the look, so two lands match only if all of these do.
        foreach (var r in root.Transform.Find(Scenery.RootName)!.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            sb.Append(CultureInfo.InvariantCulture, $"{r.Transform.Parent!.Object.Name} {r.Shape} {r.Transform.WorldMatrix} {r.Color} {r.Texture}\n");
        root.Destroy();
        return sb.ToString();
    }

    private static string SetPieceStarts(SceneObject root)
    {
        var sb = new StringBuilder();
        foreach (var e in root.GetComponentsInChildren<EnvironmentInteraction>())
            foreach (var p in e.animation)
                sb.Append(CultureInfo.InvariantCulture, $"{p.Owner.Name} {p.Transform.Position} {p.Transform.Rotation} {p.DefaultClip!.Length}\n");
        root.Destroy();
        return sb.ToString();
    }

    private static string PathOf(SceneObject o)
    {
        var name = o.Name;
        // Climbs from the object to its topmost parent, putting each name in front, which tells
        // apart parts with equal names under different parents.
        for (var t = o.Transform.Parent; t is not null; t = t.Parent) name = t.Object.Name + "/" + name;
        return name;
    }

    /// <summary>Points a renderer's shape covers, how far it reaches around each (horizontally at
    /// least) and how low the shape comes.</summary>
    private static IEnumerable<(Vector3 Point, float Reach, float Low)> Footprint(MeshRenderer r, Matrix4x4 m)
    {
        // The matrix rows are the local axes in the world, so the longest is the largest stretch,
        // and the Y column gives the vertical reach. An unturned scale of 3, 1, 3 gives 3 and 1: a
        // sphere of radius 1 centred at height 2 reaches 3 sideways and comes down to 1.
        float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        // How far a unit of the local shape reaches up or down in the world.
        float vertical = new Vector3(m.M12, m.M22, m.M32).Length();
        var centre = Vector3.Transform(r.Center, m);
        switch (r.Shape)
        {
            case PrimitiveShape.Box:
            case PrimitiveShape.Plane:
                // A plane has no thickness, so its Y size is zeroed and its eight corners fall
                // together in pairs.
                var h = (r.Shape == PrimitiveShape.Plane ? r.Size with { Y = 0f } : r.Size) * 0.5f;
                var corners = new Vector3[8];
                float low = float.MaxValue;
                for (int i = 0; i < 8; i++)
                {
                    // Each of the three low bits of i picks the side on one axis. For i = 5,
                    // binary 101, the corner is at +X, -Y, +Z.
                    corners[i] = Vector3.Transform(r.Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), m);
                    low = MathF.Min(low, corners[i].Y);
                }
                // Returned only after the loop, because the lowest height is known once all eight
                // corners have been placed. Corners are exact points, hence no reach.
                foreach (var c in corners) yield return (c, 0f, low);
                break;
            case PrimitiveShape.Sphere:
                yield return (centre, r.Radius * scale, centre.Y - r.Radius * vertical);
                break;
            default:
                // Other shapes are wrapped in a sphere that holds them at any turn. A radius of 3
                // and a height of 8 give 5 before scaling, which may overstate the reach but not
                // understate it.
                float bound = MathF.Sqrt(r.Radius * r.Radius + r.Height * r.Height * 0.25f) * scale;
                yield return (centre, bound, centre.Y - bound);
                break;
        }
    }

    /// <summary>
    /// Works in plan, on X and Z only, so height does not add to the distance. Returns the gap to
    /// the closest segment and how far along the path that place lies.
    /// </summary>
    private static (float Distance, float At) Nearest(Vector3[] path, float[] along, Vector3 p)
    {
        float best = float.MaxValue, at = 0f;
        for (int i = 0; i + 1 < path.Length; i++)
        {
            var a = new Vector2(path[i].X, path[i].Z);
            var ab = new Vector2(path[i + 1].X, path[i + 1].Z) - a;
            var ap = new Vector2(p.X, p.Z) - a;
            // The projection is held between the segment's ends, and a segment of no length counts
            // as its first point, which avoids dividing by zero.
            float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            float d = (ap - ab * t).Length();
            // For a segment from 0, 0 to 10, 0 that starts 20 m along, the point 4, 3 gives t =
            // 0.4, a distance of 3 and a place at 24 m. On a tie the earlier segment is kept.
            if (d < best) { best = d; at = along[i] + t * ab.Length(); }
        }
        return (best, at);
    }
}
