using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Engine.Rendering;
using Plod.Game.Content;
using Plod.Game.Look;
using Plod.Game.Opponents;
using Plod.Game.Records;

namespace Plod.Game.Scenes;

// The solid ground under the course, and the pits cut into it.
public static partial class LevelWorldBuilder
{
    private static readonly Rgba PitDark = new(0.07f, 0.05f, 0.04f);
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
                if (Pictures) PitEdges(o, box, i);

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

        private static readonly Rgba PitLip = new(0.4f, 0.29f, 0.18f);
        private static readonly Rgba BrokenPlank = new(0.6f, 0.43f, 0.25f);

        /// <summary>What makes the dark mouth read as a hole from the race camera: the far wall seen
        /// going down, lit at the top and darker below, the side walls' edges, a raised lip of dirt all
        /// round and the broken planks of the cover hanging over the edge. Drawn only, never felt: the
        /// pit's colliders are its volume, walls and floor.</summary>
        private void PitEdges(SceneObject pit, CourseBox box, int index)
        {
            float w = box.Width, l = box.Length;
            // Looking along the race, the far wall fills the back of the mouth.
            Shape(pit, "FarWallTop", PrimitiveShape.Plane, new Vector3(0f, 0.012f, l * 0.4f), new Vector3(w, 0f, l * 0.2f), PitWall, texture: Surfaces.Dirt, isStatic: true);
            Shape(pit, "FarWall", PrimitiveShape.Plane, new Vector3(0f, 0.011f, l * 0.2f), new Vector3(w, 0f, l * 0.22f), PitWall * new Rgba(0.6f, 0.6f, 0.6f), texture: Surfaces.Dirt, isStatic: true);
            foreach (float side in Sides)
                Shape(pit, "SideWall", PrimitiveShape.Plane, new Vector3(side * w * 0.44f, 0.013f, 0f), new Vector3(w * 0.12f, 0f, l), PitWall * new Rgba(0.45f, 0.45f, 0.45f), texture: Surfaces.Dirt, isStatic: true);

            // The lip is broken-up floor: planks on a boardwalk, kerb on concrete, heaped dirt elsewhere.
            const float lip = 0.3f, lipHeight = 0.07f;
            var floor = _level.Course[_level.Line.SegmentIndexAt(box.Middle)].FloorType;
            var lipColour = floor == floorType.Ground ? PitLip : LevelTemplate.FloorColour(floor) * new Rgba(0.8f, 0.8f, 0.8f);
            var lipTexture = Surfaces.ForFloor(floor, _level.Scenery.Theme);
            foreach (float end in Sides)
                Shape(pit, "Lip", PrimitiveShape.Box, new Vector3(0f, lipHeight * 0.5f, end * (l + lip) * 0.5f), new Vector3(w + 2f * lip, lipHeight, lip), lipColour, texture: lipTexture, isStatic: true);
            foreach (float side in Sides)
                Shape(pit, "Lip", PrimitiveShape.Box, new Vector3(side * (w + lip) * 0.5f, lipHeight * 0.5f, 0f), new Vector3(lip, lipHeight, l), lipColour, texture: lipTexture, isStatic: true);

            // Two planks of the cover that gave way: one still across the near corner, one hanging into
            // the hole from the far edge. Where they lie follows the pit's place in the level, not chance.
            float flip = (index & 1) == 0 ? 1f : -1f;
            Shape(pit, "BrokenPlank", PrimitiveShape.Box, new Vector3(flip * w * 0.3f, 0.05f, -l * 0.45f), new Vector3(0.26f, 0.05f, MathF.Min(1.2f, l * 0.5f)), BrokenPlank,
                euler: new Vector3(-6f, flip * 25f, 0f), texture: Surfaces.Planks, isStatic: true);
            Shape(pit, "BrokenPlank", PrimitiveShape.Box, new Vector3(-flip * w * 0.25f, -0.12f, l * 0.42f), new Vector3(0.26f, 0.05f, MathF.Min(1f, l * 0.4f)), BrokenPlank * new Rgba(0.85f, 0.85f, 0.85f),
                euler: new Vector3(28f, -flip * 15f, 0f), texture: Surfaces.Planks, isStatic: true);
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
