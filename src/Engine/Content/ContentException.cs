using System.Globalization;

namespace Plod.Engine.Content;

/// <summary>
/// An authored file that cannot be used. A launch stops with exactly one of these; its message reads
/// "<c>{File}: {FieldPath} {problem} (line N)</c>" so an author can go straight to the spot.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string fieldPath, string problem, int? line, Exception? inner = null)
        : base(Compose(file, fieldPath, problem, line), inner)
    {
        File = file;
        FieldPath = fieldPath;
        Problem = problem;
        Line = line;
    }

    /// <summary>The file as its reader names it, with forward slashes ("levels/level2.json").</summary>
    public string File { get; }

    /// <summary>Dotted path of the offending field ("finish.gridSlots", "course[2].floorType"); empty for
    /// the file as a whole.</summary>
    public string FieldPath { get; }

    /// <summary>What is wrong, without the file and path.</summary>
    public string Problem { get; }

    /// <summary>1-based line in the file, when known.</summary>
    public int? Line { get; }

    private static string Compose(string file, string path, string problem, int? line)
    {
        var where = path.Length == 0 ? file + ":" : file + ": " + path;
        var text = where + " " + problem;
        return line is int n ? text + " (line " + n.ToString(CultureInfo.InvariantCulture) + ")" : text;
    }
}
