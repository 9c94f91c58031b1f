using System.Globalization;

namespace Monetization;

/// <summary>
/// An authored file of the kit holds a value it cannot use. The message reads
/// "<c>{File}: {Field} {problem} (line N)</c>", like the game's content errors; it never repeats
/// the value, which may be a key.
/// </summary>
public sealed class KitContentException : Exception
{
    public KitContentException(string file, string field, string problem, int? line = null)
        : base(Compose(file, field, problem, line))
    {
        File = file;
        Field = field;
        Problem = problem;
        Line = line;
    }

    public string File { get; }

    /// <summary>The offending field ("bannerIds[1]"); empty for the file as a whole.</summary>
    public string Field { get; }

    public string Problem { get; }

    /// <summary>1-based line in the file, when known.</summary>
    public int? Line { get; }

    private static string Compose(string file, string field, string problem, int? line)
    {
        string text = (field.Length == 0 ? file + ":" : file + ": " + field) + " " + problem;
        return line is int n ? text + " (line " + n.ToString(CultureInfo.InvariantCulture) + ")" : text;
    }
}
