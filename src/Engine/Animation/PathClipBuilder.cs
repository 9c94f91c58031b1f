using System.Numerics;

namespace Plod.Engine.Animation;

/// <summary>
/// Makes clips from paths so levels list points, not keyframes. The node walks the polyline at a
/// steady pace and faces along it: its yaw points at the next point (height changes do not tip it),
/// and at each corner it turns over a short window centred on the corner.
/// </summary>
public static class PathClipBuilder
{
    /// <summary>Points closer than this are one point: a zero-length segment has no heading.</summary>
    private const float SamePoint = 1e-5f;

    /// <summary>
    /// A clip along <paramref name="points"/> (local positions of the node) taking
    /// <paramref name="secondsPerMetre"/> per metre of path, so its length is the path's length times
    /// that pace. <paramref name="turnSeconds"/> is how long a corner turn takes (never more than half
    /// of either segment beside it; 0 turns instantly at the corner). With
    /// <paramref name="faceBackwards"/> the node faces the path's start instead, for a clip that is
    /// meant to be played backwards (walkers coming the other way).
    /// </summary>
    public static MotionClip FromPolyline(string name, IReadOnlyList<Vector3> points, float secondsPerMetre,
        float turnSeconds = 0.3f, ClipWrap wrap = ClipWrap.Clamp, bool faceBackwards = false)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        if (!float.IsFinite(secondsPerMetre) || secondsPerMetre <= 0f)
            throw new ArgumentOutOfRangeException(nameof(secondsPerMetre), secondsPerMetre, "The pace must be a positive number of seconds per metre.");
        if (!float.IsFinite(turnSeconds) || turnSeconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(turnSeconds), turnSeconds, "The turn time must be a finite, non-negative number of seconds.");

        var pts = new List<Vector3>(points.Count);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException("Path points must be finite.", nameof(points));
            if (pts.Count == 0 || Vector3.Distance(pts[^1], p) > SamePoint) pts.Add(p);
        }

        var clip = new MotionClip(name, wrap);
        if (pts.Count == 1)
        {
            clip.AddKey(0f, pts[0], Quaternion.Identity);
            return clip;
        }

        // Heading of each segment; a vertical segment keeps the heading of the one before it.
        int segs = pts.Count - 1;
        var headings = new Quaternion[segs];
        var times = new float[pts.Count];
        Quaternion last = Quaternion.Identity;
        bool haveHeading = false;
        for (int i = 0; i < segs; i++)
        {
            var d = pts[i + 1] - pts[i];
            times[i + 1] = times[i] + d.Length() * secondsPerMetre;
            if (d.X * d.X + d.Z * d.Z > SamePoint * SamePoint)
            {
                float yaw = MathF.Atan2(d.X, d.Z) + (faceBackwards ? MathF.PI : 0f);
                last = Quaternion.CreateFromYawPitchRoll(yaw, 0f, 0f);
                if (!haveHeading)
                {
                    for (int j = 0; j < i; j++) headings[j] = last; // leading vertical segments face the first heading
                    haveHeading = true;
                }
            }
            headings[i] = last;
        }

        clip.AddKey(0f, pts[0], headings[0]);
        for (int i = 1; i < segs; i++)
        {
            var hIn = headings[i - 1];
            var hOut = headings[i];
            float t = times[i];
            float before = Math.Min(turnSeconds * 0.5f, (t - times[i - 1]) * 0.5f);
            float after = Math.Min(turnSeconds * 0.5f, (times[i + 1] - t) * 0.5f);
            if (before + after <= 0f)
            {
                clip.AddKey(t, pts[i], hIn);
                clip.AddKey(t, pts[i], hOut);
                continue;
            }
            // Keys on either side lie on their segments, so positions stay on the path exactly.
            if (before > 0f) clip.AddKey(t - before, Along(pts, times, i - 1, t - before), hIn);
            clip.AddKey(t, pts[i], Quaternion.Slerp(hIn, hOut, before / (before + after)));
            if (after > 0f) clip.AddKey(t + after, Along(pts, times, i, t + after), hOut);
        }
        clip.AddKey(times[segs], pts[segs], headings[segs - 1]);
        return clip;
    }

    /// <summary>Total length in metres of a polyline.</summary>
    public static float PathLength(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        float sum = 0f;
        for (int i = 1; i < points.Count; i++) sum += Vector3.Distance(points[i - 1], points[i]);
        return sum;
    }

    private static Vector3 Along(List<Vector3> pts, float[] times, int segment, float time)
    {
        float span = times[segment + 1] - times[segment];
        float f = span <= 0f ? 0f : (time - times[segment]) / span;
        return Vector3.Lerp(pts[segment], pts[segment + 1], f);
    }
}
