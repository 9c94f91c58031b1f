using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Engine.Rendering;
using Plod.Game.Content;
using Plod.Game.Opponents;

namespace Plod.Game.Scenes;

// The solid ground under the course, and the pits cut into it.
public static partial class LevelWorldBuilder
{
    private static readonly Rgba PitDark = new(0.12f, 0.09f, 0.07f);
    private static readonly Rgba PitWall = new(0.36f, 0.27f, 0.19f);

    private sealed partial class Builder
    {
        /// <summary>The solid ground the ragdolls and knocked obstacles land on: boxes with their tops at the
        /// surface, following the course and reaching past its edges, open over every pit.</summary>
        public void Ground()
        {
            var ground = Create("SolidGround");
            var line = _level.Line;
            float half = 0f;
            foreach (var seg in _level.Course) half = MathF.Max(half, seg.Width * 0.5f);
            half += GroundMargin;

            var cuts = new List<float> { -GroundMargin, line.Length + GroundMargin };
            for (int i = 0; i < line.SegmentCount; i++) cuts.Add(line.SegmentStart(i));
            foreach (var pit in _level.Pits) { cuts.Add(pit.Box.At); cuts.Add(pit.Box.End); }
            cuts.Sort();
            for (int i = 0; i + 1 < cuts.Count; i++)
            {
                float a = cuts[i], b = cuts[i + 1];
                if (b - a < 1e-3f) continue;
                int pieces = Math.Max(1, (int)MathF.Ceiling((b - a) / GroundPiece));
                float step = (b - a) / pieces;
                for (int k = 0; k < pieces; k++) GroundStrip(ground, a + step * k, a + step * (k + 1), half);
            }
        }

        private void GroundStrip(SceneObject ground, float from, float to, float half)
        {
            float mid = (from + to) * 0.5f;
            float length = to - from + 0.05f; // a little overlap so no seam opens on a bend
            PitContent? hole = null;
            foreach (var pit in _level.Pits)
                if (pit.Box.At <= mid && mid <= pit.Box.End) { hole = pit; break; }
            if (hole is null)
            {
                GroundBox(ground, mid, 0f, 2f * half, length);
                return;
            }
            float left = hole.Box.Offset - hole.Box.Width * 0.5f, right = hole.Box.Offset + hole.Box.Width * 0.5f;
            if (left > -half) GroundBox(ground, mid, (-half + left) * 0.5f, left + half, length);
            if (right < half) GroundBox(ground, mid, (right + half) * 0.5f, half - right, length);
        }

        private void GroundBox(SceneObject ground, float at, float offset, float width, float length)
        {
            // Before the start and past the end the course runs on straight.
            var line = _level.Line;
            float d = Math.Clamp(at, 0f, line.Length);
            var pose = line.PoseAt(d);
            var centre = pose.Position + pose.Forward * (at - d) + pose.Right * offset + new Vector3(0f, -0.5f, 0f);
            var o = Create("Ground", ground.Transform);
            o.Transform.LocalPosition = centre;
            o.Transform.LocalRotation = Yaw(pose.Yaw);
            o.AddComponent<BoxCollider>(c => c.Size = new Vector3(width, 1f, length));
        }

        public void Pits()
        {
            for (int i = 0; i < _level.Pits.Count; i++)
            {
                var pit = _level.Pits[i];
                var box = pit.Box;
                float volumeHeight = PitDepth + PitVolumeTop;
                var (o, volume) = Volume("PitHole" + i, box, volumeHeight, "PitHole", PitVolumeTop - volumeHeight * 0.5f);
                o.AddComponent<PitHoleTrigger>(p =>
                {
                    p.colliders = new Collider[] { volume };
                    p.enableCollider = pit.EnableCollider;
                    p.aiInteraction = pit.AiInteraction;
                });

                // The hole: a dark mouth at the surface, walls and a floor down below.
                Shape(o, "Mouth", PrimitiveShape.Plane, new Vector3(0f, 0.01f, 0f), new Vector3(box.Width, 0f, box.Length), PitDark);
                PitSlab(o, "PitFloor", new Vector3(0f, -PitDepth - 0.5f, 0f), new Vector3(box.Width + 2f, 1f, box.Length + 2f), new Vector3(box.Width, 1f, box.Length), PitDark);
                float h = PitDepth;
                var across = new Vector3(box.Width, h, 0.1f);
                var along = new Vector3(0.1f, h, box.Length);
                PitSlab(o, "Wall", new Vector3(0f, -h * 0.5f, -box.Length * 0.5f - 0.05f), across, across, PitWall);
                PitSlab(o, "Wall", new Vector3(0f, -h * 0.5f, box.Length * 0.5f + 0.05f), across, across, PitWall);
                PitSlab(o, "Wall", new Vector3(-box.Width * 0.5f - 0.05f, -h * 0.5f, 0f), along, along, PitWall);
                PitSlab(o, "Wall", new Vector3(box.Width * 0.5f + 0.05f, -h * 0.5f, 0f), along, along, PitWall);

                if (pit.AiMarker is { } marker)
                {
                    var (m, _) = Volume("PitMarker" + i, marker.Box, VolumeHeight);
                    m.AddComponent<AiObstacleDetector>(d =>
                    {
                        d.Left = marker.Pass == PassSide.Left;
                        d.right = marker.Pass == PassSide.Right;
                        d.middle = marker.Pass == PassSide.Middle;
                    });
                }
            }
        }

        /// <summary>A solid, drawn box of a pit; its collider may reach wider than it is drawn.</summary>
        private void PitSlab(SceneObject pit, string name, Vector3 local, Vector3 solid, Vector3 drawn, Rgba colour)
        {
            var o = Create(name, pit.Transform);
            o.Transform.LocalPosition = local;
            o.AddComponent<BoxCollider>(c => c.Size = solid);
            o.AddComponent<MeshRenderer>(r => { r.Shape = PrimitiveShape.Box; r.Size = drawn; r.Color = colour; r.IsStatic = true; });
        }
    }
}
