namespace Monetization;

/// <summary>An authored file of the kit holds a value it cannot use. The message names the file and
/// the field and says what was expected; it never repeats the value, which may be a key.</summary>
public sealed class KitContentException : Exception
{
    public KitContentException(string file, string field, string expected)
        : base($"{file}: {(field.Length == 0 ? "(top level)" : field)}: expected {expected}")
    {
        File = file;
        Field = field;
    }

    public KitContentException(string file, string field, string expected, Exception inner)
        : base($"{file}: {(field.Length == 0 ? "(top level)" : field)}: expected {expected}", inner)
    {
        File = file;
        Field = field;
    }

    public string File { get; }
    public string Field { get; }
}
