/*
 * Lines both sides of the course with fence panels 3 m long, broken by random gaps. Fences walks
 * the course once per side, draws whether each run of spans is fenced or open, and sets a panel
 * where its ends and middle are clear. FencePost and FenceRails build the panel in the style the
 * look asks for. HalfWidth gives the course's edge, which the fence line follows at a fixed
 * distance.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Game.Look;

namespace Plod.Game.Scenes;

// Fences and rails along the sides of the course, in runs with gaps, open wherever a set piece crosses.
public static partial class Scenery
{
    /// <summary>Metres between fence posts.</summary>
    private const float FenceSpan = 3f;

    /// <summary>Metres from the kerb to the fence line.</summary>
    private const float FenceGap = 1.1f;

    private static readonly float[] BothSides = { -1f, 1f };

    private sealed partial class Builder
    {
        public void Fences()
        {
            if (_look.Fence == FenceKind.None) return;
            float length = _line.Length;
            foreach (float side in BothSides)
            {
                bool on = _random.Value < _look.FenceShare;
                // The loop takes one off before it tests, so this first run is a span shorter than
                // its count: a 3 drawn here lasts two spans, a 3 drawn later lasts three.
                int left = _random.Range(3, 9);
                // A panel sets only its near post, since the next panel's near post stands at its
                // far end. That far end waits in last until the run breaks, so three panels in a
                // row get four posts.
                bool postPending = false;
                Vector3 last = default;
                // Only whole panels are set: on a 20 m course d runs from 1 to 16 and the last
                // panel ends at 19, inside the 19.5 limit.
                for (float d = 1f; d + FenceSpan <= length - 0.5f; d += FenceSpan)
                {
                    if (--left <= 0)
                    {
                        on = _random.Value < _look.FenceShare;
                        left = _random.Range(3, 9);
                    }
                    // Each end takes the width at its own distance, so a panel slants where the
                    // course changes width.
                    float o0 = side * (HalfWidth(d) + Kerb + FenceGap), o1 = side * (HalfWidth(d + FenceSpan) + Kerb + FenceGap);
                    var p0 = _line.PointAt(d, o0);
                    var p1 = _line.PointAt(d + FenceSpan, o1);
                    bool fits = on && !InKeepout(d, o0) && !InKeepout(d + FenceSpan, o1) && !InKeepout(d + FenceSpan * 0.5f, (o0 + o1) * 0.5f)
                        && Fits(p0, 0.15f, EdgeClearance) && Fits(p1, 0.15f, EdgeClearance) && Fits((p0 + p1) * 0.5f, 0.15f, EdgeClearance);
                    if (!fits)
                    {
                        // The panel before the gap still lacks its far post.
                        if (postPending) FencePost(last);
                        postPending = false;
                        continue;
                    }
                    FencePost(p0);
                    FenceRails(p0, p1);
                    postPending = true;
                    last = p1;
                }
                // A run that lasts to the end of the course meets no gap to close it.
                if (postPending) FencePost(last);
            }
        }

        /// <summary>
        /// The clamp gives places before the start or past the end, which Scatter tries, the width
        /// at the nearest end of the course.
        /// </summary>
        private float HalfWidth(float at) => _level.Course[_line.SegmentIndexAt(Math.Clamp(at, 0f, _line.Length))].Width * 0.5f;

        private static readonly Rgba FenceWood = new(0.62f, 0.45f, 0.28f);
        private static readonly Rgba LogWood = new(0.5f, 0.34f, 0.2f);
        private static readonly Rgba Steel = new(0.7f, 0.72f, 0.75f);
        private static readonly Rgba Paint = new(0.25f, 0.35f, 0.5f);

        private void FencePost(Vector3 at)
        {
            var o = Piece("FencePost", at, 0f, fence: true);
            switch (_look.Fence)
            {
                case FenceKind.Wood:
                    Part(o, PrimitiveShape.Box, new Vector3(0f, 0.55f, 0f), Vary(FenceWood, 0.08f), Surfaces.Planks, size: new Vector3(0.13f, 1.1f, 0.13f));
                    break;
                case FenceKind.Log:
                    Part(o, PrimitiveShape.Cylinder, new Vector3(0f, 0.5f, 0f), LogWood, Surfaces.Bark, radius: 0.09f, height: 1f);
                    break;
                case FenceKind.Metal:
                    Part(o, PrimitiveShape.Cylinder, new Vector3(0f, 0.55f, 0f), Paint, null, radius: 0.05f, height: 1.1f);
                    break;
                default:
                    Part(o, PrimitiveShape.Box, new Vector3(0f, 0.4f, 0f), Steel, Surfaces.Metal, size: new Vector3(0.1f, 0.8f, 0.1f));
                    break;
            }
        }

        private void FenceRails(Vector3 from, Vector3 to)
        {
            var mid = (from + to) * 0.5f;
            var dir = to - from;
            // Horizontal length, with 6 cm added so the rails run into the posts.
            float len = MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z) + 0.06f;
            // The rails are long on Z, so yaw is measured from +Z and X comes first: a span of (3,
            // 0, 0) gives 90 degrees.
            float yaw = MathF.Atan2(dir.X, dir.Z) * Mathx.Rad2Deg;
            var o = Piece("FenceRails", mid, yaw, fence: true);
            switch (_look.Fence)
            {
                case FenceKind.Wood:
                    Part(o, PrimitiveShape.Box, new Vector3(0f, 0.45f, 0f), Vary(FenceWood, 0.08f), Surfaces.Planks, size: new Vector3(0.05f, 0.14f, len));
                    Part(o, PrimitiveShape.Box, new Vector3(0f, 0.9f, 0f), Vary(FenceWood, 0.08f), Surfaces.Planks, size: new Vector3(0.05f, 0.14f, len));
                    break;
                case FenceKind.Log:
                    Part(o, PrimitiveShape.Box, new Vector3(0f, 0.75f, 0f), LogWood, Surfaces.Bark, size: new Vector3(0.12f, 0.12f, len));
                    break;
                case FenceKind.Metal:
                    Part(o, PrimitiveShape.Box, new Vector3(0f, 0.5f, 0f), Paint, null, size: new Vector3(0.04f, 0.05f, len));
                    Part(o, PrimitiveShape.Box, new Vector3(0f, 1.05f, 0f), Paint, null, size: new Vector3(0.06f, 0.06f, len));
                    break;
                default:
                    Part(o, PrimitiveShape.Box, new Vector3(0f, 0.6f, 0f), Steel, Surfaces.Metal, size: new Vector3(0.05f, 0.3f, len));
                    break;
            }
        }
    }
}
