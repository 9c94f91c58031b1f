using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Plod.Engine.Physics;

/// <summary>What a collider's primitive is, for <see cref="SureOverlap"/>: a box of half extents, or
/// a round shape (a sphere, or a capsule: a segment of half length along its local Y axis, with a
/// radius).</summary>
internal struct ShapeOutline
{
    public bool IsBox;
    public bool IsRound;
    public JVector Half;      // a box's half extents
    public float Radius;      // a round shape's radius
    public float HalfLength;  // a capsule's segment, half of it (0 for a sphere)

    public static ShapeOutline Of(RigidBodyShape primitive) => primitive switch
    {
        BoxShape b => new ShapeOutline { IsBox = true, Half = b.Size * 0.5f },
        SphereShape s => new ShapeOutline { IsRound = true, Radius = s.Radius },
        CapsuleShape c => new ShapeOutline { IsRound = true, Radius = c.Radius, HalfLength = c.Length * 0.5f },
        _ => default,
    };
}

/// <summary>
/// The answer of the overlap test where the shapes are plainly apart or plainly overlapping: nearly
/// every pair the trigger pass meets is a runner's capsule against a box volume, the ground, or
/// another runner's capsule. Only answers with a millimetre to spare are given, so anything near
/// touching still goes to the general narrow phase and gets the answer it always got.
/// </summary>
internal static class SureOverlap
{
    public enum Answer : byte { Unsure, Apart, Overlapping }

    private const float Margin = 1e-3f;

    /// <summary>Shapes <paramref name="a"/> (world bounds <paramref name="aBox"/>) and
    /// <paramref name="b"/>, both attached to bodies.</summary>
    public static Answer Test(ColliderShape a, in JBoundingBox aBox, ColliderShape b)
    {
        ref readonly var oa = ref a.Collider.Outline;
        ref readonly var ob = ref b.Collider.Outline;
        if (oa.IsRound && ob.IsRound) return Rounds(a, in oa, b, in ob);
        if (ob.IsBox)
        {
            if (oa.IsRound) return RoundBox(a, in oa, b, in ob);
            if (oa.IsBox) return BoxBox(a, in aBox, b, in ob);
        }
        else if (oa.IsBox && ob.IsRound)
        {
            return RoundBox(b, in ob, a, in oa);
        }
        return Answer.Unsure;
    }

    // ---- placement ----

    private static void Segment(ColliderShape s, in ShapeOutline o, out JVector p0, out JVector p1)
    {
        var body = s.RigidBody!;
        var centre = body.Position + JVector.Transform(s.Translation, body.Orientation);
        if (o.HalfLength <= 0f)
        {
            p0 = p1 = centre;
            return;
        }
        var t = s.Transformation;
        var local = new JVector(t.M12, t.M22, t.M32) * o.HalfLength; // the capsule's Y axis in its body
        var along = JVector.Transform(local, body.Orientation);
        p0 = centre - along;
        p1 = centre + along;
    }

    private static void Frame(ColliderShape box, out JMatrix rotation, out JVector centre)
    {
        var body = box.RigidBody!;
        var rb = JMatrix.CreateFromQuaternion(body.Orientation);
        rotation = JMatrix.Multiply(rb, box.Transformation);
        centre = body.Position + JVector.Transform(box.Translation, rb);
    }

    // ---- the cases ----

    private static Answer Rounds(ColliderShape a, in ShapeOutline oa, ColliderShape b, in ShapeOutline ob)
    {
        Segment(a, in oa, out var a0, out var a1);
        Segment(b, in ob, out var b0, out var b1);
        float reach = oa.Radius + ob.Radius;
        float d2 = SegmentDistanceSquared(a0, a1, b0, b1);
        float inner = reach - Margin;
        if (inner > 0f && d2 < inner * inner) return Answer.Overlapping;
        float outer = reach + Margin;
        return d2 > outer * outer ? Answer.Apart : Answer.Unsure;
    }

    private static Answer RoundBox(ColliderShape round, in ShapeOutline or, ColliderShape box, in ShapeOutline ob)
    {
        Frame(box, out var r, out var at);
        Segment(round, in or, out var p0, out var p1);
        if (Clear(in p0, in p1, or.Radius, in r, in at, in ob.Half)) return Answer.Apart;
        // The segment's ends and middle: if one of their spheres reaches into the box, so does the shape.
        float inner = or.Radius - Margin;
        if (inner <= 0f) return Answer.Unsure;
        float limit = inner * inner;
        if (PointBoxDistanceSquared(p0, in r, in at, in ob.Half) < limit) return Answer.Overlapping;
        if (or.HalfLength <= 0f) return Answer.Unsure;
        if (PointBoxDistanceSquared(p1, in r, in at, in ob.Half) < limit) return Answer.Overlapping;
        if (PointBoxDistanceSquared((p0 + p1) * 0.5f, in r, in at, in ob.Half) < limit) return Answer.Overlapping;
        return Answer.Unsure;
    }

    private static Answer BoxBox(ColliderShape a, in JBoundingBox aBox, ColliderShape b, in ShapeOutline ob)
    {
        Frame(b, out var r, out var at);
        if (Clear(in aBox, in r, in at, in ob.Half)) return Answer.Apart;
        // A box's centre lies inside it.
        var body = a.RigidBody!;
        var centre = body.Position + JVector.Transform(a.Translation, body.Orientation);
        var c = JVector.TransposedTransform(centre - at, r);
        var h = ob.Half;
        if (MathF.Abs(c.X) < h.X - Margin && MathF.Abs(c.Y) < h.Y - Margin && MathF.Abs(c.Z) < h.Z - Margin) return Answer.Overlapping;
        return Answer.Unsure;
    }

    // ---- geometry ----

    /// <summary>Whether world bounds <paramref name="b"/> lie clear of a box (rotation
    /// <paramref name="r"/>, centre <paramref name="at"/>) along one of the box's own axes.</summary>
    private static bool Clear(in JBoundingBox b, in JMatrix r, in JVector at, in JVector half)
    {
        var h = (b.Max - b.Min) * 0.5f;
        var d = JVector.TransposedTransform((b.Min + b.Max) * 0.5f - at, r);
        float ex = MathF.Abs(r.M11) * h.X + MathF.Abs(r.M21) * h.Y + MathF.Abs(r.M31) * h.Z;
        float ey = MathF.Abs(r.M12) * h.X + MathF.Abs(r.M22) * h.Y + MathF.Abs(r.M32) * h.Z;
        float ez = MathF.Abs(r.M13) * h.X + MathF.Abs(r.M23) * h.Y + MathF.Abs(r.M33) * h.Z;
        return MathF.Abs(d.X) - ex > half.X + Margin
            || MathF.Abs(d.Y) - ey > half.Y + Margin
            || MathF.Abs(d.Z) - ez > half.Z + Margin;
    }

    /// <summary>Whether a round shape (segment <paramref name="p0"/>–<paramref name="p1"/>, radius
    /// <paramref name="radius"/>) lies clear of a box: the segment misses the box grown by the radius
    /// on every side (which holds the shape's reach and more).</summary>
    private static bool Clear(in JVector p0, in JVector p1, float radius, in JMatrix r, in JVector at, in JVector half)
    {
        var a = JVector.TransposedTransform(p0 - at, r);
        var d = JVector.TransposedTransform(p1 - p0, r);
        float grow = radius + Margin;
        float enter = 0f, leave = 1f;
        return !Slab(a.X, d.X, half.X + grow, ref enter, ref leave)
            || !Slab(a.Y, d.Y, half.Y + grow, ref enter, ref leave)
            || !Slab(a.Z, d.Z, half.Z + grow, ref enter, ref leave);
    }

    /// <summary>Narrows the part of the segment (start <paramref name="a"/>, run <paramref name="d"/>)
    /// between -<paramref name="h"/> and <paramref name="h"/> on one axis; false when none is left.</summary>
    private static bool Slab(float a, float d, float h, ref float enter, ref float leave)
    {
        if (MathF.Abs(d) < 1e-9f) return MathF.Abs(a) <= h;
        float t0 = (-h - a) / d;
        float t1 = (h - a) / d;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < leave) leave = t1;
        return enter <= leave;
    }

    private static float PointBoxDistanceSquared(in JVector p, in JMatrix r, in JVector at, in JVector half)
    {
        var c = JVector.TransposedTransform(p - at, r);
        float x = MathF.Max(0f, MathF.Abs(c.X) - half.X);
        float y = MathF.Max(0f, MathF.Abs(c.Y) - half.Y);
        float z = MathF.Max(0f, MathF.Abs(c.Z) - half.Z);
        return x * x + y * y + z * z;
    }

    /// <summary>The squared distance between segments p0–p1 and q0–q1 (either may be a point).</summary>
    internal static float SegmentDistanceSquared(in JVector p0, in JVector p1, in JVector q0, in JVector q1)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = JVector.Dot(d1, d1);
        float e = JVector.Dot(d2, d2);
        float f = JVector.Dot(d2, r);
        const float tiny = 1e-12f;
        float s, t;
        if (a <= tiny && e <= tiny)
        {
            s = t = 0f;
        }
        else if (a <= tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = JVector.Dot(d1, r);
            if (e <= tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = JVector.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > tiny ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        var between = (p0 + d1 * s) - (q0 + d2 * t);
        return JVector.Dot(between, between);
    }
}
