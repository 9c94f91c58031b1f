using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Plod.Engine.Rendering;

namespace Plod.Engine.Content;

/// <summary>Upper bounds on every content file, so no file, however written, can make the game build
/// more than it can hold. Listed in docs/content.md.</summary>
public static class ContentLimits
{
    /// <summary>Largest content file, in bytes.</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>Most items in any one list.</summary>
    public const int MaxListItems = 1000;

    /// <summary>Largest positive quantity (metres, seconds, hertz, kilograms, ...).</summary>
    public const float MaxMagnitude = 100_000f;
}

/// <summary>
/// One parsed content file: its name for messages, its document and a map from field path to the
/// line where that field starts (JsonElement keeps no positions, so the map is built from a reader pass).
/// Comments are allowed; trailing commas and a name given twice in one object are not.
/// </summary>
public sealed class JsonFile : IDisposable
{
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        MaxDepth = 64,
    };

    private readonly JsonDocument _document;
    private readonly Dictionary<string, int> _lines;

    private JsonFile(string name, JsonDocument document, Dictionary<string, int> lines)
    {
        Name = name;
        _document = document;
        _lines = lines;
    }

    /// <summary>The name messages give the file ("levels/level1.json").</summary>
    public string Name { get; }

    public Node Root => new(this, _document.RootElement, "");

    /// <summary>Reads and parses the file at <paramref name="path"/>, named <paramref name="name"/> in
    /// messages; a file that cannot be read is a content error too.</summary>
    /// <param name="holdsSecrets">The file holds keys: a syntax error is reported without the parser's
    /// text, which can quote the file.</param>
    public static JsonFile Read(string path, string name, bool holdsSecrets = false)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > ContentLimits.MaxFileBytes)
                throw new ContentException(name, "", "is " + info.Length.ToString(CultureInfo.InvariantCulture) + " bytes; a content file may be at most " +
                                                     ContentLimits.MaxFileBytes.ToString(CultureInfo.InvariantCulture), null);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(name, "", "cannot be read: " + e.Message, null, e);
        }
        return Parse(name, bytes, holdsSecrets);
    }

    private static int LineOfFirstBadByte(ReadOnlySpan<byte> utf8)
    {
        int line = 1;
        while (!utf8.IsEmpty)
        {
            if (System.Text.Rune.DecodeFromUtf8(utf8, out var rune, out int used) != System.Buffers.OperationStatus.Done) return line;
            if (rune.Value == '\n') line++;
            utf8 = utf8[used..];
        }
        return line;
    }

    public static JsonFile Parse(string name, string text, bool holdsSecrets = false) =>
        Parse(name, Encoding.UTF8.GetBytes(text), holdsSecrets);

    public static JsonFile Parse(string name, byte[] bytes, bool holdsSecrets = false)
    {
        ReadOnlyMemory<byte> utf8 = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) utf8 = utf8[3..];
        // The parser only finds bad bytes when a string is read, long after the file; say it here, with the line.
        if (!System.Text.Unicode.Utf8.IsValid(utf8.Span))
            throw new ContentException(name, "", "is not UTF-8 text (saved in another encoding?)", LineOfFirstBadByte(utf8.Span));
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, DocumentOptions);
        }
        catch (JsonException e)
        {
            int? line = e.LineNumber is long l ? (int)l + 1 : null;
            if (holdsSecrets) throw new ContentException(name, "", "is not valid JSON", line);
            throw new ContentException(name, "", "is not valid JSON: " + StripPosition(e.Message), line, e);
        }
        try
        {
            return new JsonFile(name, document, MapLines(name, utf8.Span));
        }
        catch
        {
            document.Dispose();
            throw;
        }
    }

    public int? LineOf(string path) => _lines.TryGetValue(path, out var line) ? line : null;

    public ContentException Error(string path, string problem) => new(Name, path, problem, LineOf(path));

    public void Dispose() => _document.Dispose();

    // The reader's own message repeats the position we already give.
    private static string StripPosition(string message)
    {
        foreach (var marker in new[] { " Change the reader options", " LineNumber:", " Path:" })
        {
            var cut = message.IndexOf(marker, StringComparison.Ordinal);
            if (cut >= 0) message = message[..cut];
        }
        return message.TrimEnd(' ', '|', '.');
    }

    private sealed class Frame(string path, bool isArray)
    {
        public string Path { get; } = path;
        public bool IsArray { get; } = isArray;
        public int Index { get; set; }
        public string Pending { get; set; } = "";
        public HashSet<string>? Names { get; } = isArray ? null : new(StringComparer.Ordinal);
    }

    private static Dictionary<string, int> MapLines(string name, ReadOnlySpan<byte> utf8)
    {
        var newlines = new List<int>();
        for (int i = 0; i < utf8.Length; i++)
            if (utf8[i] == (byte)'\n') newlines.Add(i);

        int LineAt(long offset)
        {
            int idx = newlines.BinarySearch((int)offset);
            return (idx < 0 ? ~idx : idx) + 1;
        }

        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new List<Frame>();
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 });
        while (reader.Read())
        {
            int line = LineAt(reader.TokenStartIndex);
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                {
                    var top = stack[^1];
                    var field = reader.GetString() ?? "";
                    top.Pending = JsonPath.Field(top.Path, field);
                    // A second value would silently win over the first.
                    if (!top.Names!.Add(field))
                        throw new ContentException(name, top.Pending, "appears twice", lines.TryGetValue(top.Pending, out var first) ? first : line);
                    lines.TryAdd(top.Pending, line);
                    break;
                }
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    stack.RemoveAt(stack.Count - 1);
                    break;
                default:
                {
                    string path;
                    if (stack.Count == 0) path = "";
                    else if (stack[^1].IsArray)
                    {
                        var top = stack[^1];
                        path = JsonPath.Item(top.Path, top.Index++);
                    }
                    else path = stack[^1].Pending;
                    lines.TryAdd(path, line);
                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                        stack.Add(new Frame(path, reader.TokenType == JsonTokenType.StartArray));
                    break;
                }
            }
        }
        return lines;
    }
}

public static class JsonPath
{
    /// <summary>An empty name shows as "" so the path still points somewhere.</summary>
    public static string Field(string parent, string name)
    {
        if (name.Length == 0) name = "\"\"";
        return parent.Length == 0 ? name : parent + "." + name;
    }

    public static string Item(string parent, int index) => parent + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";
}

/// <summary>A value of a content file with its field path; every conversion fails with the path.</summary>
public readonly struct Node(JsonFile file, JsonElement element, string path)
{
    public JsonFile File { get; } = file;
    public JsonElement Element { get; } = element;
    public string Path { get; } = path;

    public ContentException Error(string problem) => File.Error(Path, problem);

    public bool IsNull => Element.ValueKind == JsonValueKind.Null;

    public float AsFloat()
    {
        if (Element.ValueKind != JsonValueKind.Number) throw WrongKind("a number");
        // JSON numbers are culture-free text; the reader parses them invariantly.
        if (!Element.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            throw Error("is out of range");
        return (float)d;
    }

    public int AsInt()
    {
        if (Element.ValueKind != JsonValueKind.Number) throw WrongKind("a whole number");
        if (!Element.TryGetInt32(out var i)) throw Error("must be a whole number in the 32-bit range, found " + Element.GetRawText());
        return i;
    }

    public bool AsBool()
    {
        return Element.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw WrongKind("true or false"),
        };
    }

    public string AsString()
    {
        if (Element.ValueKind != JsonValueKind.String) throw WrongKind("a string");
        return Element.GetString()!;
    }

    public T AsEnum<T>() where T : struct, Enum
    {
        var names = Enum.GetNames<T>();
        if (Element.ValueKind != JsonValueKind.String) throw WrongKind("one of " + string.Join(", ", names));
        var text = Element.GetString()!;
        // Exact names only: Enum.TryParse would also take numbers, lists and other casings.
        foreach (var name in names)
            if (string.Equals(name, text, StringComparison.Ordinal))
                return Enum.Parse<T>(name);
        throw Error("must be one of " + string.Join(", ", names) + ", found \"" + text + "\"");
    }

    /// <summary>"#RRGGBB", nothing else.</summary>
    public Rgba AsColour()
    {
        if (Element.ValueKind != JsonValueKind.String) throw WrongKind("a colour \"#RRGGBB\"");
        var text = Element.GetString()!;
        bool ok = text.Length == 7 && text[0] == '#';
        for (int i = 1; ok && i < 7; i++) ok = char.IsAsciiHexDigit(text[i]);
        if (!ok) throw Error("must be a colour \"#RRGGBB\", found \"" + text + "\"");
        return Rgba.FromHex(text);
    }

    /// <summary>[x, y, z].</summary>
    public Vector3 AsVector3()
    {
        if (Element.ValueKind != JsonValueKind.Array || Element.GetArrayLength() != 3)
            throw Error("must be three numbers [x, y, z]");
        var v = new float[3];
        for (int i = 0; i < 3; i++) v[i] = new Node(File, Element[i], JsonPath.Item(Path, i)).AsFloat();
        return new Vector3(v[0], v[1], v[2]);
    }

    public ObjectReader AsObject() => new(this);

    /// <summary>Reads this object with <paramref name="read"/>, then rejects any field it did not ask for.</summary>
    public T AsObject<T>(Func<ObjectReader, T> read)
    {
        var o = AsObject();
        var value = read(o);
        o.End();
        return value;
    }

    public List<T> AsList<T>(Func<Node, T> read)
    {
        if (Element.ValueKind != JsonValueKind.Array) throw WrongKind("a list [ ... ]");
        int count = Element.GetArrayLength();
        if (count > ContentLimits.MaxListItems)
            throw Error("has " + count.ToString(CultureInfo.InvariantCulture) + " items; at most " + ContentLimits.MaxListItems.ToString(CultureInfo.InvariantCulture) + " are allowed");
        var list = new List<T>(Element.GetArrayLength());
        foreach (var item in Items()) list.Add(read(item));
        return list;
    }

    /// <summary>The members of an object, in file order, each with its path.</summary>
    public IEnumerable<(string Name, Node Value)> Members()
    {
        foreach (var p in Element.EnumerateObject())
            yield return (p.Name, new Node(File, p.Value, JsonPath.Field(Path, p.Name)));
    }

    /// <summary>The items of a list, in order, each with its path.</summary>
    public IEnumerable<Node> Items()
    {
        int i = 0;
        foreach (var item in Element.EnumerateArray())
            yield return new Node(File, item, JsonPath.Item(Path, i++));
    }

    private ContentException WrongKind(string expected) => Error("must be " + expected + ", found " + Describe(Element.ValueKind));

    public static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}

/// <summary>
/// Reads the fields of one JSON object. Every field asked for must be there (unless read as optional);
/// <see cref="End"/> rejects any field that nobody asked for, so a misspelt name cannot pass silently.
/// </summary>
public sealed class ObjectReader
{
    private readonly Node _node;
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    public ObjectReader(Node node)
    {
        if (node.Element.ValueKind != JsonValueKind.Object)
            throw node.Error("must be an object { ... }, found " + Node.Describe(node.Element.ValueKind));
        _node = node;
    }

    public string Path => _node.Path;

    public ContentException Error(string field, string problem) => _node.File.Error(JsonPath.Field(_node.Path, field), problem);

    public Node Get(string name)
    {
        _read.Add(name);
        if (!_node.Element.TryGetProperty(name, out var value))
            // A missing field has no line of its own; point at the object that lacks it.
            throw new ContentException(_node.File.Name, JsonPath.Field(_node.Path, name), "is missing" + Misspelling(name), _node.File.LineOf(_node.Path));
        var node = new Node(_node.File, value, JsonPath.Field(_node.Path, name));
        if (node.IsNull) throw node.Error("must not be null");
        return node;
    }

    private string Misspelling(string wanted)
    {
        foreach (var p in _node.Element.EnumerateObject())
            if (!_read.Contains(p.Name) && Distance(p.Name.ToLowerInvariant(), wanted.ToLowerInvariant()) <= 1)
                return " (is \"" + p.Name + "\" a misspelling?)";
        return "";
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    /// <summary>The field, or null when it is absent or null.</summary>
    public Node? Optional(string name)
    {
        _read.Add(name);
        if (!_node.Element.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        return new Node(_node.File, value, JsonPath.Field(_node.Path, name));
    }

    public bool Has(string name) => _node.Element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public float Float(string name) => Get(name).AsFloat();
    public int Int(string name) => Get(name).AsInt();
    public bool Bool(string name) => Get(name).AsBool();
    public string String(string name) => Get(name).AsString();
    public T Enum<T>(string name) where T : struct, System.Enum => Get(name).AsEnum<T>();
    public Rgba Colour(string name) => Get(name).AsColour();
    public Vector3 Vector3(string name) => Get(name).AsVector3();
    public ObjectReader Object(string name) => Get(name).AsObject();
    public T Object<T>(string name, Func<ObjectReader, T> read) => Get(name).AsObject(read);
    public List<T> List<T>(string name, Func<Node, T> read) => Get(name).AsList(read);
    /// <summary>A list of objects, each read whole by <paramref name="read"/>.</summary>
    public List<T> Objects<T>(string name, Func<ObjectReader, T> read) => Get(name).AsList(n => n.AsObject(read));

    public float Positive(string name)
    {
        var v = Float(name);
        if (!(v > 0)) throw Error(name, "must be greater than 0, found " + Text(v));
        if (v > ContentLimits.MaxMagnitude) throw Error(name, "must be at most " + Text(ContentLimits.MaxMagnitude) + ", found " + Text(v));
        return v;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public int IntBetween(string name, int min, int max)
    {
        var v = Int(name);
        if (v < min || v > max)
            throw Error(name, "must be from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture) + ", found " + v.ToString(CultureInfo.InvariantCulture));
        return v;
    }

    public float NonNegative(string name)
    {
        var v = Float(name);
        if (v < 0) throw Error(name, "must not be negative, found " + Text(v));
        return v;
    }

    public float NonZero(string name)
    {
        var v = Float(name);
        if (v == 0) throw Error(name, "must not be 0");
        return v;
    }

    public float InRange(string name, float min, float max)
    {
        var v = Float(name);
        if (v < min || v > max) throw Error(name, "must be from " + Text(min) + " to " + Text(max) + ", found " + Text(v));
        return v;
    }

    public int IntAtLeast(string name, int min)
    {
        var v = Int(name);
        if (v < min) throw Error(name, "must be at least " + min.ToString(CultureInfo.InvariantCulture) + ", found " + v.ToString(CultureInfo.InvariantCulture));
        return v;
    }

    public string NonEmptyString(string name)
    {
        var s = String(name);
        if (string.IsNullOrWhiteSpace(s)) throw Error(name, "must not be empty");
        return s;
    }

    /// <summary>Rejects every field that was not asked for.</summary>
    public void End()
    {
        foreach (var p in _node.Element.EnumerateObject())
            if (!_read.Contains(p.Name))
                throw _node.File.Error(JsonPath.Field(_node.Path, p.Name), "is not a known field");
    }

    public static string Text(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
