/*
 * Strews trees, bushes, rocks, bales and crates beside the course, as many as the look asks for
 * per 100 m. Scatter turns those densities into counts, and Spread looks for a place for each
 * piece by drawing a distance along the course, a side and a gap from the kerb. Along turns these
 * into a world point, Free accepts or refuses it, and Build hands an accepted one to the method
 * that makes that kind. Accepted pieces go into _placed, which later pieces are tested against, so
 * kinds spread first have first pick of the land.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Game.Look;

namespace Plod.Game.Scenes;

// Trees, bushes, rocks, bales and crates beside the course: a few well-placed, low-poly pieces.
public static partial class Scenery
{
    /// <summary>
    /// A new kind needs its own case in Away, Reach and Build: the first two fall back to the
    /// bale's figures, while Build falls back to crates.
    /// </summary>
    private enum Kind { Tree, Bush, Rock, Bale, Crates }

    /// <summary>Tries for a place before a piece is given up.</summary>
    private const int Attempts = 12;

    private sealed partial class Builder
    {
        /// <summary>
        /// Foot and horizontal reach of each piece Spread has set down, read by Free to keep pieces
        /// from overlapping.
        /// </summary>
        private readonly List<(Vector3 At, float Reach)> _placed = new();

        public void Scatter()
        {
            // Densities are per 100 m, so a look with 6 trees on a 250 m course asks for 15. These
            // are upper limits, as Spread may leave pieces out.
            float per100 = _line.Length / 100f;
            Spread(Kind.Tree, (int)MathF.Round(_look.Trees * per100));
            Spread(Kind.Bush, (int)MathF.Round(_look.Bushes * per100));
            Spread(Kind.Rock, (int)MathF.Round(_look.Rocks * per100));
            Spread(Kind.Bale, (int)MathF.Round(_look.Bales * per100));
            Spread(Kind.Crates, (int)MathF.Round(_look.Crates * per100));
        }

        private void Spread(Kind kind, int count)
        {
            for (int n = 0; n < count; n++)
            {
                // A piece that finds no free place in a few tries is left out: the land grows thinner
                // there rather than onto the course or a set piece's path.
                float at = _random.Range(-5f, _line.Length + 25f);
                float side = _random.Value < 0.5f ? -1f : 1f;
                // For trees Away multiplies two random values, which crowds them towards the near
                // end of their range and thins them out farther off.
                float away = Away(kind);
                float yaw = _random.Range(0f, 360f);
                // Size and yaw are drawn once and kept through the retries; only the place
                // changes.
                float size = _random.Range(0.8f, 1.25f);
                int tries = Attempts;
                while (tries-- > 0)
                {
                    // Trees, bushes and rocks grow with size, so their reach must too. Bales and
                    // crates keep their dimensions and use size only to decide on an extra part.
                    float reach = Reach(kind) * (kind is Kind.Tree or Kind.Bush or Kind.Rock ? size : 1f);
                    // Adding the reach puts the piece's near edge, not its middle, away metres
                    // from the kerb. HalfWidth is asked again on each try because the course may
                    // be wider at the new place.
                    float offset = side * (HalfWidth(at) + Kerb + away + reach);
                    var p = Along(at, offset);
                    if (Free(kind, at, offset, p, reach))
                    {
                        Build(kind, p, yaw, size);
                        _placed.Add((p, reach));
                        break;
                    }
                    // The next try changes sides as well as place, so a piece is not lost because
                    // one side is crowded.
                    at = _random.Range(-5f, _line.Length + 25f);
                    side = -side;
                    away = Away(kind);
                }
            }
        }

        /// <summary>Metres between the kerb and the nearest edge of a piece: bushes and rocks hug the
        /// course, trees stand back so the race camera sees the course ahead past them.</summary>
        private float Away(Kind kind) => kind switch
        {
            Kind.Tree => 5f + 22f * _random.Value * _random.Value,
            Kind.Bush => 1.8f + 8f * _random.Value,
            Kind.Rock => 1.8f + 14f * _random.Value,
            Kind.Crates => 2f + 6f * _random.Value,
            _ => 6f + 18f * _random.Value,
        };

        /// <summary>How far a piece reaches from its foot, horizontally.</summary>
        private float Reach(Kind kind) => kind switch
        {
            Kind.Tree => _look.Tree switch { TreeKind.Acacia => 2.8f, TreeKind.Pine => 2.1f, TreeKind.Fruit => 1.9f, _ => 2.6f },
            Kind.Bush => 1.3f,
            Kind.Rock => 1.5f,
            Kind.Crates => 1.9f,
            _ => 2.2f,
        };

        /// <summary>A course coordinate as a world point; before the start and past the end the course runs on straight.</summary>
        private Vector3 Along(float at, float offset)
        {
            // The part of the distance beyond either end is walked straight along the end's
            // heading: 10 m past the finish gives d at the finish and 10 m forward, while -5 gives
            // 5 m back from the start.
            float d = Math.Clamp(at, 0f, _line.Length);
            var pose = _line.PoseAt(d);
            return pose.Position + pose.Forward * (at - d) + pose.Right * offset;
        }

        /// <summary>
        /// Refuses a place in a set piece's keepout, too near the course, or overlapping an earlier
        /// piece. The keepout test takes course coordinates, the other two the world point p, so
        /// both must describe the same place.
        /// </summary>
        private bool Free(Kind kind, float at, float offset, Vector3 p, float reach)
        {
            bool tall = kind == Kind.Tree;
            if (InKeepout(at, offset)) return false;
            // Inside a bend the camera looks across the corner: keep tall pieces well back there.
            float clear = EdgeClearance + (tall && InsideBend(at, offset) ? 6f : 0f);
            if (!Fits(p, reach, clear)) return false;
            foreach (var (q, r) in _placed)
            {
                // Pieces count as circles on the ground, with height ignored. Squares are compared
                // to save a root: two bushes of reach 1.3 are refused under 2.6 m apart and may
                // just touch.
                float dx = p.X - q.X, dz = p.Z - q.Z;
                if (dx * dx + dz * dz < (r + reach) * (r + reach)) return false;
            }
            return true;
        }

        /// <summary>
        /// Offsets are positive to the right, so a bend's inner side is the one whose sign matches
        /// its turn: with a turn of 90, offset 8 is inside and -8 outside. A straight has no
        /// inside.
        /// </summary>
        private bool InsideBend(float at, float offset)
        {
            float turn = _level.Course[_line.SegmentIndexAt(Math.Clamp(at, 0f, _line.Length))].Turn;
            return turn != 0f && MathF.Sign(turn) == MathF.Sign(offset);
        }

        private void Build(Kind kind, Vector3 p, float yaw, float size)
        {
            switch (kind)
            {
                case Kind.Tree: Tree(p, yaw, size); break;
                case Kind.Bush: Bush(p, yaw, size); break;
                case Kind.Rock: Rock(p, yaw, size); break;
                case Kind.Bale: Bale(p, yaw, size); break;
                default: Crates(p, yaw, size); break;
            }
        }

        private static readonly Rgba Trunk = new(0.46f, 0.32f, 0.2f);

        private void Tree(Vector3 p, float yaw, float s)
        {
            var o = Piece("Tree", p, yaw);
            // Scaling the whole piece lets the parts below keep the measures of a size 1 tree,
            // which Reach also assumes.
            o.Transform.LocalScale = new Vector3(s, s, s);
            var leaves = Vary(_look.Leaves, 0.12f);
            switch (_look.Tree)
            {
                case TreeKind.Pine:
                    Part(o, PrimitiveShape.Cylinder, new Vector3(0f, 0.7f, 0f), Trunk, Surfaces.Bark, radius: 0.16f, height: 1.4f);
                    // Tiers of boughs narrowing to the top: cheaper than balls and read as a fir.
                    Part(o, PrimitiveShape.Cylinder, new Vector3(0f, 1.7f, 0f), leaves, Surfaces.Leaves, radius: 1.5f, height: 1.2f);
                    // Tiers overlap by 5 cm so no gap shows between them: the lowest ends at 2.3 m
                    // and this one starts at 2.25. Each is also a little brighter than the one
                    // below.
                    Part(o, PrimitiveShape.Cylinder, new Vector3(0f, 2.8f, 0f), leaves * new Rgba(1.08f, 1.08f, 1.08f), Surfaces.Leaves, radius: 1.1f, height: 1.1f);
                    Part(o, PrimitiveShape.Cylinder, new Vector3(0f, 3.8f, 0f), leaves * new Rgba(1.16f, 1.16f, 1.16f), Surfaces.Leaves, radius: 0.65f, height: 1f);
                    Part(o, PrimitiveShape.Cylinder, new Vector3(0f, 4.6f, 0f), leaves * new Rgba(1.22f, 1.22f, 1.22f), Surfaces.Leaves, radius: 0.25f, height: 0.7f);
                    break;
                case TreeKind.Acacia:
                    Part(o, PrimitiveShape.Cylinder, new Vector3(0f, 1.4f, 0f), Trunk, Surfaces.Bark, radius: 0.13f, height: 2.8f, euler: new Vector3(0f, 0f, 6f));
                    Part(o, PrimitiveShape.Sphere, new Vector3(0.2f, 3f, 0f), leaves, Surfaces.Leaves, radius: 2.4f, scale: new Vector3(1f, 0.26f, 0.85f));
                    Part(o, PrimitiveShape.Sphere, new Vector3(-0.7f, 2.7f, 0.5f), leaves * new Rgba(0.9f, 0.9f, 0.9f), Surfaces.Leaves, radius: 1.3f, scale: new Vector3(1f, 0.3f, 1f));
                    break;
                case TreeKind.Fruit:
                    Part(o, PrimitiveShape.Cylinder, new Vector3(0f, 0.75f, 0f), Trunk, Surfaces.Bark, radius: 0.14f, height: 1.5f);
                    Part(o, PrimitiveShape.Sphere, new Vector3(0f, 2.1f, 0f), leaves, Surfaces.Leaves, radius: 1.4f, scale: new Vector3(1f, 0.85f, 1f));
                    var fruit = _random.Value < 0.5f ? new Rgba(0.85f, 0.15f, 0.1f) : new Rgba(0.95f, 0.6f, 0.1f);
                    for (int i = 0; i < 4; i++)
                    {
                        // Steps of 1.7 radians, about 97 degrees, spread the four fruits round the
                        // crown, and the odd ones hang 0.3 m higher.
                        float a = i * 1.7f + yaw;
                        Part(o, PrimitiveShape.Box, new Vector3(MathF.Cos(a) * 1.15f, 1.7f + 0.3f * (i & 1), MathF.Sin(a) * 1.15f), fruit, null, size: new Vector3(0.2f, 0.2f, 0.2f), euler: new Vector3(45f, 45f, 0f));
                    }
                    break;
                default:
                    Part(o, PrimitiveShape.Cylinder, new Vector3(0f, 1.2f, 0f), Trunk, Surfaces.Bark, radius: 0.2f, height: 2.4f);
                    Part(o, PrimitiveShape.Sphere, new Vector3(0f, 3f, 0f), leaves, Surfaces.Leaves, radius: 1.6f, scale: new Vector3(1.1f, 0.95f, 1f));
                    if (s > 1f)
                        Part(o, PrimitiveShape.Sphere, new Vector3(0.9f, 2.5f, 0.3f), leaves * new Rgba(0.9f, 0.9f, 0.9f), Surfaces.Leaves, radius: 0.9f);
                    break;
            }
        }

        private void Bush(Vector3 p, float yaw, float s)
        {
            var o = Piece("Bush", p, yaw);
            o.Transform.LocalScale = new Vector3(s, s, s);
            var colour = Vary(_look.Bush, 0.12f);
            // Flattened to a half height of 0.56 round a centre at 0.35, the ball sinks about 0.2
            // m into the ground and shows no gap beneath.
            Part(o, PrimitiveShape.Sphere, new Vector3(0f, 0.35f, 0f), colour, Surfaces.Leaves, radius: 0.8f, scale: new Vector3(1f, 0.7f, 0.9f));

        }

        private void Rock(Vector3 p, float yaw, float s)
        {
            // Size goes into the radius here and not into the piece's scale; doing both would
            // enlarge the rock twice and break the reach Spread reserved.
            var o = Piece("Rock", p, yaw);
            var colour = Vary(_look.Rock, 0.1f);
            // A boulder is a lumpy, half-sunk ball.
            float big = 0.9f * s;
            Part(o, PrimitiveShape.Sphere, new Vector3(0f, big * 0.15f, 0f), colour, Surfaces.Rock, radius: big,
                scale: new Vector3(_random.Range(1f, 1.3f), _random.Range(0.55f, 0.8f), _random.Range(0.8f, 1f)), euler: new Vector3(0f, 0f, _random.Range(-12f, 12f)));

        }

        private static readonly Rgba Straw = new(0.9f, 0.77f, 0.42f);

        private void Bale(Vector3 p, float yaw, float s)
        {
            var o = Piece("Bale", p, yaw);
            // The quarter turn about Z lays the cylinder on its side, so its centre sits one
            // radius, 0.6 m, above the ground.
            Part(o, PrimitiveShape.Cylinder, new Vector3(0f, 0.6f, 0f), Vary(Straw, 0.06f), Surfaces.Straw, radius: 0.6f, height: 1.2f, euler: new Vector3(0f, 0f, 90f));
            // The second bale lies 1.3 m along, 0.1 m clear of the first, and its far corner is
            // about 2 m from the foot, within the 2.2 m reach.
            if (s > 1f)
                Part(o, PrimitiveShape.Cylinder, new Vector3(0f, 0.6f, 1.3f), Vary(Straw, 0.06f), Surfaces.Straw, radius: 0.6f, height: 1.2f, euler: new Vector3(0f, 0f, 90f));
        }

        private static readonly Rgba CrateWood = new(0.66f, 0.47f, 0.27f);

        private void Crates(Vector3 p, float yaw, float s)
        {
            var o = Piece("Crates", p, yaw);
            Part(o, PrimitiveShape.Box, new Vector3(0f, 0.5f, 0f), Vary(CrateWood, 0.1f), Surfaces.Planks, size: new Vector3(1f, 1f, 1f));
            Part(o, PrimitiveShape.Box, new Vector3(1.05f, 0.45f, 0.1f), Vary(CrateWood, 0.1f), Surfaces.Planks, size: new Vector3(0.9f, 0.9f, 0.9f), euler: new Vector3(0f, 12f, 0f));
            // The third crate's centre at 1.4 less its half height of 0.4 puts its base at 1 m,
            // the top of the first crate.
            if (s > 1f)
                Part(o, PrimitiveShape.Box, new Vector3(0.4f, 1.4f, 0f), Vary(CrateWood, 0.1f), Surfaces.Planks, size: new Vector3(0.8f, 0.8f, 0.8f), euler: new Vector3(0f, -20f, 0f));
        }
    }
}
