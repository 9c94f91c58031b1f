using System.Numerics;
using Plod.Engine.Physics;
using Plod.Game.Opponents;
using Plod.Game.Records;

namespace Plod.Game.Tests.Falls;

/// <summary>The player's body passing obstacles and floor volumes.</summary>
[Collection("Statics")]
public class CourseContactTests
{
    [Fact]
    public void An_obstacle_turns_solid_at_the_first_hit_and_pays_its_bonus_once()
    {
        using var w = new FallsWorld();
        w.Ground(-30f, 30f);
        var (o, first) = w.Volume("crate", new Vector3(0f, 0.5f, 2f), new Vector3(1f, 1f, 0.6f), "Obstacle");
        // A second volume of the same obstacle, further on: entering it must not pay again.
        var second = o.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1f, 1f, 0.6f); c.Center = new Vector3(0f, 0f, 1.5f); });
        var body = o.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.Mass = 8f; });
        var obstacle = o.AddComponent<ObstacleTrigger>(t => t.collider = first);
        var r = w.Runner(0f, 1f);

        w.Host.RunUntil(() => obstacle.isCollected, 200);
        int bonus = w.Game.levelBonus;
        Assert.InRange(bonus, 5, 34);
        Assert.False(first.IsTrigger);
        Assert.True(second.IsTrigger);
        Assert.False(body.IsKinematic); // it can be knocked over now

        r.Walker.MetresPerSecond = 4f;
        w.Seconds(2f);
        Assert.True(r.Root.Transform.Position.Z > 5f);
        Assert.Equal(bonus, w.Game.levelBonus);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_bonus_is_drawn_from_5_to_34()
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            using var w = new FallsWorld(seed);
            w.Ground(-30f, 30f);
            var (o, c) = w.Volume("cone", new Vector3(0f, 0.5f, 1f), new Vector3(1f, 1f, 0.4f), "Obstacle");
            o.AddComponent<ObstacleTrigger>(t => t.collider = c); // no rigid body: only made solid
            w.Runner(0f, 1f);
            w.Seconds(1f);
            Assert.False(c.IsTrigger);
            Assert.Empty(w.Errors);
            seen.Add(w.Game.levelBonus);
        }
        Assert.All(seen, b => Assert.InRange(b, 5, 34));
        Assert.True(seen.Count > 10);
    }

    /// <summary>Floor volumes along +Z from the runner at z = 0, by name, type and extent, and the lists
    /// the body holds on its way through them (changes only).</summary>
    public static TheoryData<string, string> FloorWalks => new()
    {
        // A then B of another type, overlapping: B alone replaces A, and leaving A keeps B.
        { "A:Ground:1-4 B:Wood:3-6", "A | B | -" },
        // Two volumes of one type, overlapping: the second still starts a fresh list.
        { "A:Sand:1-4 B:Sand:3-6", "A | B | -" },
        // B lies inside A: leaving B leaves A's list empty, so the default footsteps come back inside A.
        { "A:Ground:1-7 B:Wood:3-5", "A | B | -" },
        // Apart: each one alone, and nothing between.
        { "A:Metal:1-2 B:Wood:4-5", "A | - | B | -" },
    };

    [Theory]
    [MemberData(nameof(FloorWalks))]
    public void Floor_volumes_keep_the_list_of_the_surfaces_underfoot(string layout, string expected)
    {
        using var w = new FallsWorld();
        w.Ground(-30f, 30f);
        var names = new Dictionary<FloorSound, string>();
        foreach (var item in layout.Split(' '))
        {
            var p = item.Split(':');
            var span = p[2].Split('-').Select(float.Parse).ToArray();
            var (o, _) = w.Volume(p[0], new Vector3(0f, 1.5f, (span[0] + span[1]) * 0.5f), new Vector3(4f, 3f, span[1] - span[0]));
            names[o.AddComponent<FloorSound>(f => f.type = Enum.Parse<floorType>(p[1]))] = p[0];
        }
        var r = w.Runner(0f, 1f);
        var seen = new List<string>();
        string last = "-";
        r.Walker.MetresPerSecond = 2f;
        for (int i = 0; i < 300; i++)
        {
            w.Steps(1);
            string now = r.Detection.sound.Count == 0 ? "-" : string.Join(",", r.Detection.sound.Select(f => names[f]));
            if (now != last) { seen.Add(now); last = now; }
        }
        Assert.Equal(expected, string.Join(" | ", seen));
    }
}
