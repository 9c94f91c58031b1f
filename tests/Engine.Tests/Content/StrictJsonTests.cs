/*
 * Checks what JsonFile tells an author about a content file: the line a path starts on, a name
 * given twice, and how syntax and read errors are worded. Parse gets its text directly and uses
 * the file name in its messages; only the last test goes to the disk.
 */
using Plod.Engine.Content;

namespace Plod.Engine.Tests.Content;

public class StrictJsonTests
{
    /// <summary>
    /// Written with \n escapes so that the expected line numbers do not depend on the line endings
    /// of this source file.
    /// </summary>
    private const string Nested = "{\n  \"a\": {\n    \"b\": [\n      1,\n      { \"c\": true }\n    ]\n  },\n  \"d\": \"x\"\n}";

    public static TheoryData<string, string, int> Lines => new()
    {
        { Nested, "", 1 },
        { Nested, "a", 2 },
        { Nested, "a.b", 3 },
        { Nested, "a.b[0]", 4 },
        { Nested, "a.b[1]", 5 },
        { Nested, "a.b[1].c", 5 },
        { Nested, "d", 8 },
        { "\uFEFF// head\r\n{\r\n\"k\": 1 }", "k", 3 }, // a byte-order mark, a comment and CRLF endings
        { "{ \"\": 1,\n \"e\": 2 }", "\"\"", 1 }, // an empty name still has a path of its own
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Every_path_knows_the_line_it_starts_on(string json, string path, int line)
    {
        using var file = JsonFile.Parse("f.json", json);
        Assert.Equal(line, file.LineOf(path));
    }

    [Fact]
    public void A_name_is_checked_once_per_object_not_once_per_file()
    {
        using var ok = JsonFile.Parse("f.json", """[ { "n": 1 }, { "n": 2 } ]""");

        var e = Assert.Throws<ContentException>(() => JsonFile.Parse("f.json", "[ { \"n\": 1 },\n  { \"n\": 2,\n    \"n\": 3 } ]"));
        Assert.Equal("f.json: [1].n appears twice (line 2)", e.Message);
    }

    [Fact]
    public void A_file_with_secrets_reports_a_syntax_error_without_the_parsers_view_of_the_text()
    {
        const string json = "{\n \"key\": tsecret }";
        var plain = Assert.Throws<ContentException>(() => JsonFile.Parse("f.json", json));
        var secret = Assert.Throws<ContentException>(() => JsonFile.Parse("f.json", json, holdsSecrets: true));

        Assert.StartsWith("f.json: is not valid JSON: ", plain.Message);
        Assert.Equal("f.json: is not valid JSON (line 2)", secret.Message);
        // The parser's exception must not be attached either, since logging the whole exception
        // would print its message as well.
        Assert.Null(secret.InnerException);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_named()
    {
        // The fresh GUID names a folder that does not exist, which is why the inner exception is
        // about the directory and not the file.
        var e = Assert.Throws<ContentException>(() => JsonFile.Read(Path.Combine(Path.GetTempPath(), "plod-none-" + Guid.NewGuid().ToString("N"), "f.json"), "f.json"));
        Assert.Equal("f.json", e.File);
        Assert.StartsWith("f.json: cannot be read: ", e.Message);
        Assert.IsType<DirectoryNotFoundException>(e.InnerException);
    }
}
