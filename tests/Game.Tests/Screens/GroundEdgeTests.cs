using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Game.Scenes;
using Plod.Game.Tests.Race;

namespace Plod.Game.Tests.Screens;

/// <summary>The grass under every shipped level reaches past the cameras' far clip from anywhere over
/// the course, in every direction and on either setting, so its edge is never drawn; what lies
/// beyond the clip is lost in full haze.</summary>
[Collection("Statics")]
public sealed class GroundEdgeTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < RaceFixture.Content.Levels.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_grass_reaches_past_the_far_clip_all_round_every_point_of_the_course(int index)
    {
        var content = RaceFixture.Content;
        var level = content.Levels[index];
        using var f = new RaceFixture();
        RenderSystem.Install(f.Runtime, new NullRenderBackend { DrawsPictures = true });
        var root = new LevelTemplate(level, content).Instantiate(f.Runtime);
        var land = root.Transform.Find(Scenery.RootName)!.Find("Land")!;

        var grass = new List<MeshRenderer>();
        foreach (var m in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // The ground's planes, not a pit's floor or a verge.
            if (m.Shape != PrimitiveShape.Plane || MathF.Max(m.Size.X, m.Size.Z) < 100f) continue;
            // Low hides the land; the grass must not depend on it.
            for (var t = m.Transform; t is not null; t = t.Parent)
                Assert.False(ReferenceEquals(t, land), $"{m.Owner.Name} is shown on High only");
            grass.Add(m);
        }
        bool OnGrass(Vector3 p)
        {
            foreach (var m in grass)
            {
                var local = m.Transform.InverseTransformPoint(p) - m.Center;
                if (MathF.Abs(local.X) <= m.Size.X * 0.5f && MathF.Abs(local.Z) <= m.Size.Z * 0.5f) return true;
            }
            return false;
        }

        float far = content.Camera.Far;
        for (float at = 0f; at <= level.Line.Length; at += 10f)
        {
            var centre = root.Transform.TransformPoint(level.Line.PointAt(at, 0f));
            for (int k = 0; k < 36; k++)
            {
                float a = MathF.Tau * k / 36f;
                var p = centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (far + 5f);
                p.Y = grass[0].Transform.Position.Y;
                Assert.True(OnGrass(p), $"level {index + 1}: no grass {far + 5f} m from the course at {at} m, towards {k * 10}°");
            }
        }
    }
}
