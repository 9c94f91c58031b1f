/*
 * Places the level's obstacles and gives each one its look. For each entry a tagged volume is made
 * first, then an optional rigid body, then the trigger that holds the volume's collider, and last
 * the drawn shapes. The look is chosen by kind and scaled from the same width, height and length
 * as the volume, so resizing an obstacle in the level resizes both. Crates and hay bales have
 * helpers of their own, and the finer parts depend on the Pictures flag.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Engine.Rendering;
using Plod.Game.Content;
using Plod.Game.Look;
using Plod.Game.Opponents;

namespace Plod.Game.Scenes;

// The obstacles a runner trips over, each with its look.
public static partial class LevelWorldBuilder
{
    private sealed partial class Builder
    {
        public void Obstacles()
        {
            for (int i = 0; i < _level.Obstacles.Count; i++)
            {
                var ob = _level.Obstacles[i];
                var box = ob.Box;
                // The list index goes into the name, so two crates at places 0 and 3 become Crate0
                // and Crate3.
                var (o, collider) = Volume(ob.Kind + "" + i, box, ob.Height, "Obstacle");
                // A mass of zero or less counts as not given and becomes 10. The body starts
                // kinematic, so forces and knocks do not move it for as long as that flag stays
                // set.
                if (ob.RigidBody)
                    o.AddComponent<RigidBody>(r => { r.Mass = ob.Mass > 0f ? ob.Mass : 10f; r.IsKinematic = true; });
                o.AddComponent<ObstacleTrigger>(t => t.collider = collider);
                ObstacleLook(o, ob.Kind, new Vector3(box.Width, ob.Height, box.Length));
            }
        }

        private static readonly Rgba CrateWood = new(0.7f, 0.5f, 0.28f);
        private static readonly Rgba CrateFrame = new(0.5f, 0.33f, 0.17f);
        private static readonly Rgba HayGold = new(0.93f, 0.8f, 0.42f);
        private static readonly Rgba HayEnd = new(0.8f, 0.64f, 0.3f);
        private static readonly Rgba Twine = new(0.62f, 0.22f, 0.16f);

        /// <summary>What an obstacle looks like inside its collider's box; the details that only show are
        /// built only where pictures are drawn.</summary>
        private void ObstacleLook(SceneObject o, ObstacleKind kind, Vector3 size)
        {
            // Heights below are measured from the obstacle's base at y = 0, so a part centred at
            // half its own height stands on the ground.
            float half = size.Y * 0.5f;
            // The narrower side decides the radius, so a round part fits the footprint both ways:
            // 0.8 by 0.6 gives 0.3.
            float round = MathF.Min(size.X, size.Z) * 0.5f;
            switch (kind)
            {
                case ObstacleKind.Crate:
                    // Drawn at 94 percent, the body leaves a 3 percent gap on every side, so the
                    // frame or slat stands out from it instead of sharing its faces.
                    Shape(o, "Crate", PrimitiveShape.Box, new Vector3(0f, half, 0f), size * 0.94f, CrateWood, texture: Surfaces.Planks);
                    if (Pictures) CrateFrameLook(o, size);
                    else Shape(o, "Slat", PrimitiveShape.Box, new Vector3(0f, half, 0f), new Vector3(size.X * 1.02f, size.Y * 0.15f, size.Z * 1.02f), CrateFrame);
                    break;
                case ObstacleKind.Barrel:
                    Shape(o, "Barrel", PrimitiveShape.Cylinder, new Vector3(0f, half, 0f), Vector3.Zero, new Rgba(0.6f, 0.36f, 0.18f), round, size.Y, euler: new Vector3(0f, 0f, 0f), texture: Surfaces.Planks);
                    // The hoops need a slightly larger radius than the barrel, or they would be
                    // buried in its side.
                    Shape(o, "Hoop", PrimitiveShape.Cylinder, new Vector3(0f, half, 0f), Vector3.Zero, new Rgba(0.3f, 0.3f, 0.32f), round * 1.04f, size.Y * 0.08f);
                    if (Pictures)
                    {
                        Shape(o, "HoopTop", PrimitiveShape.Cylinder, new Vector3(0f, size.Y * 0.85f, 0f), Vector3.Zero, new Rgba(0.3f, 0.3f, 0.32f), round * 1.03f, size.Y * 0.06f);
                        Shape(o, "HoopBottom", PrimitiveShape.Cylinder, new Vector3(0f, size.Y * 0.15f, 0f), Vector3.Zero, new Rgba(0.3f, 0.3f, 0.32f), round * 1.03f, size.Y * 0.06f);
                        // Centred on the barrel's top edge, the 0.02 thick lid shows 0.01 above
                        // it.
                        Shape(o, "Lid", PrimitiveShape.Cylinder, new Vector3(0f, size.Y, 0f), Vector3.Zero, new Rgba(0.5f, 0.3f, 0.15f), round * 0.9f, 0.02f);
                    }
                    break;
                case ObstacleKind.Cone:
                    Shape(o, "Cone", PrimitiveShape.Cylinder, new Vector3(0f, half, 0f), Vector3.Zero, new Rgba(1f, 0.45f, 0.05f), round * 0.6f, size.Y);
                    Shape(o, "Base", PrimitiveShape.Box, new Vector3(0f, 0.02f, 0f), new Vector3(size.X, 0.04f, size.Z), new Rgba(1f, 0.45f, 0.05f));
                    Shape(o, "Band", PrimitiveShape.Cylinder, new Vector3(0f, half * 1.2f, 0f), Vector3.Zero, Rgba.White, round * 0.62f, size.Y * 0.12f);
                    if (Pictures)
                    {
                        // Narrower towards the top, as a cone is.
                        Shape(o, "Tip", PrimitiveShape.Cylinder, new Vector3(0f, size.Y * 0.85f, 0f), Vector3.Zero, new Rgba(1f, 0.45f, 0.05f), round * 0.38f, size.Y * 0.3f);
                        // Spans the lowest 30 percent of the height (0.15 plus and minus 0.15) and
                        // is wider than the main cylinder, 0.8 against 0.6, so the cone flares at
                        // the bottom.
                        Shape(o, "Foot", PrimitiveShape.Cylinder, new Vector3(0f, size.Y * 0.15f, 0f), Vector3.Zero, new Rgba(1f, 0.45f, 0.05f), round * 0.8f, size.Y * 0.3f);
                    }
                    break;
                case ObstacleKind.Hurdle:
                    Shape(o, "Bar", PrimitiveShape.Box, new Vector3(0f, size.Y * 0.85f, 0f), new Vector3(size.X, size.Y * 0.15f, 0.06f), Rgba.White);
                    Shape(o, "LegLeft", PrimitiveShape.Box, new Vector3(-size.X * 0.45f, half, 0f), new Vector3(0.06f, size.Y, 0.06f), new Rgba(0.8f, 0.1f, 0.1f));
                    Shape(o, "LegRight", PrimitiveShape.Box, new Vector3(size.X * 0.45f, half, 0f), new Vector3(0.06f, size.Y, 0.06f), new Rgba(0.8f, 0.1f, 0.1f));
                    if (Pictures)
                    {
                        // Red stripes on the white bar, and feet that keep it standing.
                        for (int i = 0; i < 3; i++)
                            Shape(o, "Stripe" + i, PrimitiveShape.Box, new Vector3(size.X * (i - 1) * 0.3f, size.Y * 0.85f, 0f), new Vector3(size.X * 0.12f, size.Y * 0.16f, 0.07f), new Rgba(0.85f, 0.12f, 0.1f));
                        // Feet are at least 0.4 long however thin the hurdle is: a length of 0.1
                        // still gives 0.4, while 0.6 gives 0.6.
                        Shape(o, "FootLeft", PrimitiveShape.Box, new Vector3(-size.X * 0.45f, 0.03f, 0f), new Vector3(0.08f, 0.06f, MathF.Max(0.4f, size.Z)), new Rgba(0.25f, 0.25f, 0.27f));
                        Shape(o, "FootRight", PrimitiveShape.Box, new Vector3(size.X * 0.45f, 0.03f, 0f), new Vector3(0.08f, 0.06f, MathF.Max(0.4f, size.Z)), new Rgba(0.25f, 0.25f, 0.27f));
                    }
                    break;
                case ObstacleKind.HayBale:
                    HayBaleLook(o, size);
                    break;
                // Any kind without a case of its own is drawn as a log. The quarter turn about Z
                // makes the cylinder's height run across the course, so size.X is its length and
                // size.Y its thickness; size.Z is not used.
                default:
                    Shape(o, "Log", PrimitiveShape.Cylinder, new Vector3(0f, half, 0f), Vector3.Zero, new Rgba(0.5f, 0.34f, 0.2f), size.Y * 0.5f, size.X, new Vector3(0f, 0f, 90f), texture: Surfaces.Bark);
                    if (Pictures)
                        foreach (float side in Sides)
                            Shape(o, "Rings", PrimitiveShape.Cylinder, new Vector3(side * size.X * 0.5f, half, 0f), Vector3.Zero, new Rgba(0.85f, 0.7f, 0.48f), size.Y * 0.42f, 0.02f, new Vector3(0f, 0f, 90f));
                    break;
            }
        }

        /// <summary>Left and right (or the two ends), for parts that come in pairs.</summary>
        private static readonly float[] Sides = { -1f, 1f };

        /// <summary>A round bale lying across the course: a roll of straw with darker, spiral-faced ends
        /// and two bands of twine.</summary>
        private void HayBaleLook(SceneObject o, Vector3 size)
        {
            // The smaller of height and length sets the radius, and the roll is centred one radius
            // up so that it rests on the ground. A bale 1.2 high and 0.8 long gets 0.4 and so
            // reaches only 0.8 up.
            float radius = MathF.Min(size.Y, size.Z) * 0.5f;
            var across = new Vector3(0f, 0f, 90f);
            Shape(o, "Hay", PrimitiveShape.Cylinder, new Vector3(0f, radius, 0f), Vector3.Zero, HayGold, radius, size.X * 0.96f, across, Surfaces.Straw);
            if (!Pictures) return;
            foreach (float side in Sides)
            {
                // The end faces step outwards so that each shows in front of the last. At a width
                // of 2 the hay stops at 0.96, this disc reaches 0.975 and the core 0.995, still
                // inside the half width of 1.
                Shape(o, "End", PrimitiveShape.Cylinder, new Vector3(side * size.X * 0.48f, radius, 0f), Vector3.Zero, HayEnd, radius * 0.82f, 0.03f, across, Surfaces.Straw);
                Shape(o, "Core", PrimitiveShape.Cylinder, new Vector3(side * size.X * 0.49f, radius, 0f), Vector3.Zero, HayEnd * new Rgba(0.8f, 0.8f, 0.8f), radius * 0.35f, 0.03f, across, Surfaces.Straw);
                Shape(o, "Twine", PrimitiveShape.Cylinder, new Vector3(side * size.X * 0.22f, radius, 0f), Vector3.Zero, Twine, radius * 1.02f, 0.05f, across);
            }
        }

        /// <summary>A crate's frame: corner posts, rails round the top and bottom, a cross plank on every side.</summary>
        private void CrateFrameLook(SceneObject o, Vector3 size)
        {
            const float t = 0.1f;
            // Pulling the centres in by half a post keeps the outer faces flush with the box: at a
            // width of 1 the centre is 0.45 and the post fills 0.4 to 0.5.
            float hx = size.X * 0.5f - t * 0.5f, hz = size.Z * 0.5f - t * 0.5f, h = size.Y;
            foreach (float sx in Sides)
                foreach (float sz in Sides)
                    Shape(o, "Post", PrimitiveShape.Box, new Vector3(sx * hx, h * 0.5f, sz * hz), new Vector3(t, h, t), CrateFrame, texture: Surfaces.Planks);
            foreach (float y in new[] { t * 0.5f, h - t * 0.5f })
            {
                // Each pair of rails is one slab through the whole crate, of which only the rim
                // shows past the body. The two slabs overlap, so each is 2 percent short in the
                // other's direction and the second a little thinner; with equal sizes their faces
                // would coincide and flicker.
                Shape(o, "RailFrontBack", PrimitiveShape.Box, new Vector3(0f, y, 0f), new Vector3(size.X, t, size.Z * 0.98f), CrateFrame, texture: Surfaces.Planks);
                Shape(o, "RailSides", PrimitiveShape.Box, new Vector3(0f, y, 0f), new Vector3(size.X * 0.98f, t * 0.98f, size.Z), CrateFrame, texture: Surfaces.Planks);
            }
            // The cross plank runs along the diagonal of the opening inside the frame, which is
            // the side less one post or rail at each end. A crate 1 wide and 0.8 high has an
            // opening of 0.8 by 0.6, so the angle is about 36.9 degrees and the length 1. This
            // presumes sides longer than 0.2, twice the frame's thickness.
            float frontAngle = MathF.Atan2(h - 2f * t, size.X - 2f * t) * Mathx.Rad2Deg;
            float sideAngle = MathF.Atan2(h - 2f * t, size.Z - 2f * t) * Mathx.Rad2Deg;
            float frontLength = MathF.Sqrt((h - 2f * t) * (h - 2f * t) + (size.X - 2f * t) * (size.X - 2f * t));
            float sideLength = MathF.Sqrt((h - 2f * t) * (h - 2f * t) + (size.Z - 2f * t) * (size.Z - 2f * t));
            // The sign of the side also flips the angle, so opposite faces show the same slant
            // when each is seen from outside. Centred on the box's face, the 0.04 thick plank
            // stands out by 0.02.
            foreach (float sz in Sides)
                Shape(o, "Cross", PrimitiveShape.Box, new Vector3(0f, h * 0.5f, sz * size.Z * 0.5f), new Vector3(frontLength, t, 0.04f), CrateFrame, euler: new Vector3(0f, 0f, sz * frontAngle), texture: Surfaces.Planks);
            // Here the plank's length lies along Z, so it tilts about X instead.
            foreach (float sx in Sides)
                Shape(o, "Cross", PrimitiveShape.Box, new Vector3(sx * size.X * 0.5f, h * 0.5f, 0f), new Vector3(0.04f, t, sideLength), CrateFrame, euler: new Vector3(sx * sideAngle, 0f, 0f), texture: Surfaces.Planks);
        }
    }
}
