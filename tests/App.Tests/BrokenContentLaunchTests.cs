/*
 * Breaks a private copy of the shipped content in one named way and checks that the real launcher
 * refuses it. The constructor copies the content and seeds a progress store, Break damages the
 * copy, and the test compares hashes of the data folder from before and after the launch. The case
 * names in Cases and in the switch of Break must match, since an unknown name throws. A last test
 * goes the other way and shows that a UTF-8 byte order mark does no harm.
 */
using System.Text;
using System.Text.RegularExpressions;
using Plod.Engine.Prefs;

namespace Plod.App.Tests;

/// <summary>Broken content folders as a player's editor, a bad copy or a stray tool leave them: each stops the
/// real launcher with one line naming the file (and the field or line), exit code 2, and the player's data
/// folder exactly as it was.</summary>
public sealed class BrokenContentLaunchTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("plod-broken-").FullName;
    private string Content => Path.Combine(_root, "content");
    private string Data => Path.Combine(_root, "data");

    /// <summary>
    /// Runs before each case, so damage from one case can't reach the next or the content beside
    /// the test binaries. The store is disposed when the constructor ends, which releases it before
    /// the launcher is started on the same folder.
    /// </summary>
    public BrokenContentLaunchTests()
    {
        CopyDir(Path.Combine(AppContext.BaseDirectory, "content"), Content);
        Directory.CreateDirectory(Data);
        using var store = new SqlitePreferenceStore(Path.Combine(Data, "prefs.db"));
        store.SetInt("Plod_VarUserCash", 900);
        store.SetInt("Plod_VarUserLevel", 4);
    }

    public void Dispose() => Directory.Delete(_root, true);

    private string F(string name) => Path.Combine(Content, name);
    private string Level1 => F("levels/level1.json");

    /// <summary>
    /// The inequality check catches a pattern that no longer matches the shipped content; without
    /// it the launcher would get a healthy file and the failure would point at the wrong place.
    /// </summary>
    private void Edit(string file, Func<string, string> change)
    {
        string text = File.ReadAllText(file);
        string changed = change(text);
        Assert.NotEqual(text, changed);
        File.WriteAllText(file, changed);
    }

    /// <summary>
    /// Replaces the first match only, so a field that occurs many times, such as a count, is
    /// damaged in one place.
    /// </summary>
    private static Func<string, string> Sub(string pattern, string replacement) =>
        text => new Regex(pattern).Replace(text, replacement, 1);

    private void Break(string name)
    {
        switch (name)
        {
            case "level-in-latin-1":
                // In Latin-1 the é is the single byte E9. UTF-8 reads that as the start of a
                // three-byte sequence, and the space after it can't continue one, so the text is
                // invalid.
                File.WriteAllBytes(Level1, Encoding.Latin1.GetBytes(Sub("\"name\"\\s*:\\s*\"[^\"]*\"", "\"name\": \"Café Lane\"")(File.ReadAllText(Level1))));
                break;
            // Encoding.Unicode writes the byte order mark FF FE first, and neither byte can occur
            // in UTF-8.
            case "game-in-utf-16": File.WriteAllText(F("game.json"), File.ReadAllText(F("game.json")), Encoding.Unicode); break;
            case "remote-config-not-json": File.WriteAllText(F("remote-config.json"), "{\"ADGap\": "); break;
            case "remote-config-missing": File.Delete(F("remote-config.json")); break;
            case "remote-config-a-list": File.WriteAllText(F("remote-config.json"), "[1, 2]"); break;
            case "ads-settings-not-json": File.WriteAllText(F("ads-settings.json"), "{ not json"); break;
            case "ads-settings-unknown-field": Edit(F("ads-settings.json"), Sub("\\{", "{\"bannerIdz\": [], ")); break;
            case "game-missing": File.Delete(F("game.json")); break;
            case "game-empty": File.WriteAllBytes(F("game.json"), []); break;
            case "game-one-level": Edit(F("game.json"), Sub("\"levels\"\\s*:\\s*\\[[^\\]]*\\]", "\"levels\": [\"level1.json\"]")); break;
            case "game-lists-a-missing-level": Edit(F("game.json"), Sub("\"level8.json\"", "\"level9.json\"")); break;
            // Seen from the levels folder this path leads to a file that exists, so the refusal
            // has to come from where it points and not from a missing file.
            case "game-level-outside-levels": Edit(F("game.json"), Sub("\"level8.json\"", "\"../game.json\"")); break;
            case "game-sound-of-an-hour": Edit(F("game.json"), Sub("\"duration\": 0.5", "\"duration\": 3600")); break;
            case "game-sound-above-hearing": Edit(F("game.json"), Sub("\"frequency\": 240", "\"frequency\": 1e9")); break;
            // Moves the comma inside the closing bracket, which leaves the array before pace with
            // a trailing comma.
            case "level-trailing-comma": Edit(Level1, Sub("\\]\\s*,\\s*\"pace\"", ",], \"pace\"")); break;
            case "level-root-a-list": File.WriteAllText(Level1, "[]"); break;
            // The text still follows JSON syntax; only the repeated name is wrong, and a reader
            // that kept the last value would let it pass.
            case "level-field-twice": Edit(Level1, Sub("\"pace\": 0.42,", "\"pace\": 0.42, \"pace\": 0.5,")); break;
            case "level-unknown-field": Edit(Level1, Sub("\"pace\": 0.42,", "\"pase\": 0.42,")); break;
            case "level-null-field": Edit(Level1, Sub("\"pace\": 0.42", "\"pace\": null")); break;
            case "level-text-for-a-number": Edit(Level1, Sub("\"maxSpeed\": 2.0", "\"maxSpeed\": \"fast\"")); break;
            // A well-formed JSON number, but beyond both float (about 3.4e38) and double (about
            // 1.8e308).
            case "level-number-beyond-float": Edit(Level1, Sub("\"maxSpeed\": 2.0", "\"maxSpeed\": 1e400")); break;
            case "level-zero-anim-offset": Edit(Level1, Sub("\"animOffSet\": 1.0", "\"animOffSet\": 0")); break;
            // The largest int, so it still parses as a whole number and must be stopped by the
            // range of 1 to 200.
            case "level-a-billion-pigeons": Edit(Level1, Sub("\"count\": 8", "\"count\": 2147483647")); break;
            // Over the limit of 100000 for one length. The next case uses 20000, which passes that
            // limit and must be caught by the 10000 m allowed for the whole course.
            case "level-segment-of-a-million-metres": Edit(Level1, Sub("\"length\": 30, \"width\": 8", "\"length\": 1000000, \"width\": 8")); break;
            case "level-course-of-twenty-km": Edit(Level1, Sub("\"length\": 30, \"width\": 8", "\"length\": 20000, \"width\": 8")); break;
            case "level-1001-floors":
                // The expected message counts 1004 items: these 1001 and the three floors the
                // level already has. A change to the level's own floors changes that number.
                Edit(Level1, Sub("\"floors\": \\[", "\"floors\": [" + string.Concat(Enumerable.Repeat("{\"at\": 18, \"length\": 6, \"offset\": -2, \"width\": 4, \"floorType\": \"Sand\"},", 1001))));
                break;
            case "level-sixty-opponents":
                Edit(Level1, text =>
                {
                    // Takes the first entry of the list, which must hold no nested braces, and
                    // puts 60 copies in front. The copies are as valid as the entry itself, so
                    // only their number passes the limit of 50.
                    var one = new Regex("\"forward\": \\[\\s*(\\{[^{}]*\\})").Match(text).Groups[1].Value;
                    return text.Replace("\"forward\": [", "\"forward\": [" + string.Concat(Enumerable.Repeat(one + ",", 60)));
                });
                break;
            // 5 << 20 is 5242880 characters, above the limit of 4194304 bytes. The expected
            // message is about size, so size has to be judged before the added text is.
            case "level-five-megabytes": File.AppendAllText(Level1, "\n//" + new string('x', 5 << 20)); break;
            // The brackets balance, so the depth of 100 is what makes this invalid JSON; the
            // unknown name in front of them is not what gets reported.
            case "level-nested-too-deep": Edit(Level1, Sub("\"sky\"", "\"deep\": " + new string('[', 100) + new string(']', 100) + ", \"sky\"")); break;
            // Takes the comma along with the slot, so the list stays valid JSON and is only one
            // slot short.
            case "level-fewer-grid-slots": Edit(Level1, Sub("\\{\"at\": 113.0, \"offset\": -2.25, \"yaw\": 180\\},", "")); break;
            case "level-truncated": File.WriteAllText(Level1, File.ReadAllText(Level1)[..500]); break;
            default: throw new ArgumentOutOfRangeException(nameof(name));
        }
    }

    /// <summary>
    /// Fragments give paths relative to the content folder with forward slashes. Some hold just the
    /// file or field name, which leaves the rest of the wording free to change.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // broken how, what the one line must say
        { "level-in-latin-1", "levels/level1.json: is not UTF-8 text" },
        { "game-in-utf-16", "game.json: is not UTF-8 text" },
        { "remote-config-not-json", "remote-config.json: is not valid JSON" },
        { "remote-config-missing", "remote-config.json: cannot be read" },
        { "remote-config-a-list", "remote-config.json" },
        { "ads-settings-not-json", "ads-settings.json: is not valid JSON" },
        { "ads-settings-unknown-field", "ads-settings.json" },
        { "game-missing", "game.json" },
        { "game-empty", "game.json: is not valid JSON" },
        { "game-one-level", "game.json: levels" },
        { "game-lists-a-missing-level", "level9.json" },
        { "game-level-outside-levels", "game.json: levels" },
        { "game-sound-of-an-hour", "duration must be from 0.001 to 30" },
        { "game-sound-above-hearing", "frequency must be from 1 to 20000" },
        { "level-trailing-comma", "levels/level1.json: is not valid JSON" },
        { "level-root-a-list", "levels/level1.json" },
        { "level-field-twice", "levels/level1.json" },
        { "level-unknown-field", "levels/level1.json" },
        { "level-null-field", "pace must not be null" },
        { "level-text-for-a-number", "maxSpeed" },
        { "level-number-beyond-float", "maxSpeed" },
        { "level-zero-anim-offset", "animOffSet must not be 0" },
        { "level-a-billion-pigeons", "count must be from 1 to 200" },
        { "level-segment-of-a-million-metres", "must be at most 100000" },
        { "level-course-of-twenty-km", "a course may be at most 10000 m" },
        { "level-1001-floors", "floors has 1004 items; at most 1000" },
        { "level-sixty-opponents", "a level may have at most 50" },
        { "level-five-megabytes", "a content file may be at most 4194304" },
        { "level-nested-too-deep", "levels/level1.json: is not valid JSON" },
        { "level-fewer-grid-slots", "finish.gridSlots has" },
        { "level-truncated", "levels/level1.json: is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void StopsTheLaunchWithOneLineAndCode2AndLeavesTheDataFolderAsItWas(string broken, string fragment)
    {
        Break(broken);
        // Break writes only to the content copy, so this records the data folder just as the
        // constructor left it.
        var before = Snapshot();

        var (code, stdout, stderr) = LaunchTests.RunPlod("--headless", "--frames", "5", "--content", Content, "--data-dir", Data);

        Assert.True(code == 2, $"exit {code}: {stderr}");
        string line = Assert.Single(stderr.Trim().Split('\n'));
        Assert.StartsWith("plod: bad content: ", line);
        Assert.Contains(fragment, line);
        Assert.Equal("", stdout.Trim());
        Assert.Equal(before, Snapshot());
    }

    /// <summary>
    /// Puts the bytes EF BB BF before every JSON file, levels included, and expects a normal run.
    /// Together with the UTF-16 case it marks the border: a UTF-8 mark is skipped, another encoding
    /// is refused.
    /// </summary>
    [Fact]
    public void A_byte_order_mark_before_each_file_is_accepted()
    {
        foreach (var file in Directory.GetFiles(Content, "*.json", SearchOption.AllDirectories))
            File.WriteAllBytes(file, [.. Encoding.UTF8.GetPreamble(), .. File.ReadAllBytes(file)]);
        var (code, _, stderr) = LaunchTests.RunPlod("--headless", "--frames", "5", "--content", Content, "--data-dir", Data);
        Assert.True(code == 0, stderr);
    }

    /// <summary>
    /// Pairs each path with a hash of its bytes, so an added log file and a store rewritten in
    /// place both show up as a difference.
    /// </summary>
    private (string, string)[] Snapshot() =>
        Directory.GetFiles(Data, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => (f, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))))).ToArray();

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
