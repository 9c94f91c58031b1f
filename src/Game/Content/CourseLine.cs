using System.Numerics;

namespace Plod.Game.Content;

/// <summary>Where a point of the course line is and which way the course heads there
/// (<see cref="Yaw"/> in degrees; 0 is +Z, positive turns towards +X).</summary>
public readonly record struct CoursePose(Vector3 Position, float Yaw)
{
    public Vector3 Forward
    {
        get
        {
            float r = Yaw * (MathF.PI / 180f);
            return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
        }
    }

    public Vector3 Right
    {
        get
        {
            float r = Yaw * (MathF.PI / 180f);
            return new Vector3(MathF.Cos(r), 0f, -MathF.Sin(r));
        }
    }
}

/// <summary>
/// The centre line of a course: straight segments and circular arcs joined end to end, starting at the
/// world origin heading +Z on flat ground (y = 0). Pure geometry; the path clips are sampled from it.
/// </summary>
public sealed class CourseLine
{
    private readonly float[] _starts;
    private readonly float[] _lengths;
    private readonly float[] _turns; // radians
    private readonly CoursePose[] _startPoses;

    public CourseLine(IReadOnlyList<CourseSegment> segments)
    {
        ArgumentNullException.ThrowIfNull(segments);
        int n = segments.Count;
        _starts = new float[n];
        _lengths = new float[n];
        _turns = new float[n];
        _startPoses = new CoursePose[n];
        var pose = new CoursePose(Vector3.Zero, 0f);
        float distance = 0f;
        for (int i = 0; i < n; i++)
        {
            if (!(segments[i].Length > 0)) throw new ArgumentException("Segment lengths must be positive.", nameof(segments));
            _starts[i] = distance;
            _lengths[i] = segments[i].Length;
            _turns[i] = segments[i].Turn * (MathF.PI / 180f);
            _startPoses[i] = pose;
            pose = Along(i, _lengths[i]);
            distance += _lengths[i];
        }
        Length = distance;
        End = pose;
    }

    /// <summary>Total length in metres.</summary>
    public float Length { get; }

    /// <summary>The pose at the end of the last segment.</summary>
    public CoursePose End { get; }

    public int SegmentCount => _lengths.Length;

    /// <summary>Distance of a segment's start from the course start, metres.</summary>
    public float SegmentStart(int index) => _starts[index];

    /// <summary>The segment holding a distance (the last one for the very end).</summary>
    public int SegmentIndexAt(float distance)
    {
        if (_lengths.Length == 0) return -1;
        int idx = Array.BinarySearch(_starts, distance);
        if (idx < 0) idx = ~idx - 1;
        return Math.Clamp(idx, 0, _lengths.Length - 1);
    }

    /// <summary>The pose at a distance along the line, limited to 0..<see cref="Length"/>.</summary>
    public CoursePose PoseAt(float distance)
    {
        if (_lengths.Length == 0) return new CoursePose(Vector3.Zero, 0f);
        distance = Math.Clamp(distance, 0f, Length);
        int i = SegmentIndexAt(distance);
        return Along(i, distance - _starts[i]);
    }

    /// <summary>World position of a course coordinate: <paramref name="offset"/> metres right of the
    /// line at <paramref name="distance"/>, <paramref name="height"/> metres up.</summary>
    public Vector3 PointAt(float distance, float offset, float height = 0f)
    {
        var pose = PoseAt(distance);
        return pose.Position + pose.Right * offset + new Vector3(0f, height, 0f);
    }

    private CoursePose Along(int i, float s)
    {
        var start = _startPoses[i];
        float y0 = start.Yaw * (MathF.PI / 180f);
        float k = _turns[i] / _lengths[i]; // curvature, radians per metre
        Vector3 p;
        if (MathF.Abs(k) < 1e-6f)
            p = start.Position + new Vector3(MathF.Sin(y0), 0f, MathF.Cos(y0)) * s;
        else
        {
            float y = y0 + k * s;
            p = start.Position + new Vector3((MathF.Cos(y0) - MathF.Cos(y)) / k, 0f, (MathF.Sin(y) - MathF.Sin(y0)) / k);
        }
        return new CoursePose(p, start.Yaw + _turns[i] / _lengths[i] * s * (180f / MathF.PI));
    }
}
