using System.Numerics;
using Plod.Game.Content;

namespace Plod.Game.Race;

/// <summary>Polylines along a course line, fine enough on its arcs for a path clip.</summary>
public static class CoursePath
{
    /// <summary>Longest chord on an arc, metres.</summary>
    public const float ArcStep = 1f;

    /// <summary>Points of the line moved <paramref name="offset"/> metres to the right, from start to end.</summary>
    public static List<Vector3> Points(CourseLine line, IReadOnlyList<CourseSegment> segments, float offset = 0f)
    {
        var points = new List<Vector3> { line.PointAt(0f, offset) };
        for (int i = 0; i < segments.Count; i++)
        {
            float start = line.SegmentStart(i);
            float length = segments[i].Length;
            int pieces = segments[i].Turn == 0f ? 1 : Math.Max(1, (int)MathF.Ceiling(length / ArcStep));
            for (int j = 1; j <= pieces; j++) points.Add(line.PointAt(start + length * j / pieces, offset));
        }
        return points;
    }
}
