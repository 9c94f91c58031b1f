/*
 * Bends one thing at a time in a small valid content folder and checks that ContentLoader.Load
 * fails with a ContentException carrying the right file, field path, line or message. Cases holds
 * the faults by name, CaseNames feeds the names to the theory, and the theory looks each one up,
 * bends a fresh ContentFixture and loads it. The separate facts cover the unbent folder, line
 * numbers and a missing folder. The table is only read, and a bend must be on disk before the
 * load.
 */
using System.Text.Json.Nodes;
using Plod.Engine.Content;
using Plod.Game.Content;

namespace Plod.Game.Tests.Content;

/// <summary>Each broken fixture stops the load with one message naming the file and the field.</summary>
public class BrokenContentTests
{
    /// <summary>
    /// Paths are relative to the fixture folder and use forward slashes. The fixture converts them
    /// for the file system, but the same strings are compared with ContentException.File, so the
    /// loader must report slashes on every platform.
    /// </summary>
    private const string Game = "game.json";
    private const string L1 = "levels/level1.json";
    private const string L2 = "levels/level2.json";

    /// <param name="Target">The file bent.</param>
    /// <param name="Break">Edits the parsed file (null when <paramref name="Raw"/> replaces text instead).</param>
    /// <param name="Raw">(find, replace) on the file's text, for faults JSON objects cannot hold.</param>
    /// <param name="Message">The expected message up to the line number.</param>
    public sealed record Case(string Target, Action<JsonObject>? Break, (string Find, string Replace)? Raw, string File, string Path, string Message);

    /// <summary>
    /// Lets a case walk down the JSON in one expression. The ! only quiets the compiler: a step
    /// that is absent from the fixture throws here, during the edit and outside Assert.Throws, so a
    /// mistyped path fails the test instead of passing for the expected fault.
    /// </summary>
    private static JsonObject O(JsonNode? n) => n!.AsObject();
    private static JsonArray A(JsonNode? n) => n!.AsArray();

    /// <summary>
    /// Each case sets either Break or Raw and leaves the other null. A repeated key would silently
    /// replace the earlier entry, as index initialisers assign rather than add. Many messages quote
    /// fixture values, such as the maxSpeed of 2 or the finish at 90 m, so a change to
    /// ContentFixture can mean a change here. Some cases also add a grid slot or a release volume
    /// so that no second rule is broken.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        // The divisors of the walking maths.
        ["zero animOffSet"] = new(L2, j => O(j["levelData"])["animOffSet"] = 0, null,
            L2, "levelData.animOffSet", "levels/level2.json: levelData.animOffSet must not be 0"),
        ["zero maxSpeed"] = new(L1, j => O(j["levelData"])["maxSpeed"] = 0, null,
            L1, "levelData.maxSpeed", "levels/level1.json: levelData.maxSpeed must not be 0"),
        ["zero movementSpeed"] = new(L1, j => O(j["levelData"])["movementSpeed"] = 0.0, null,
            L1, "levelData.movementSpeed", "levels/level1.json: levelData.movementSpeed must not be 0"),
        ["minSpeed above maxSpeed"] = new(L1, j => O(j["levelData"])["minSpeed"] = 3, null,
            L1, "levelData.minSpeed", "levels/level1.json: levelData.minSpeed (3) must not be above maxSpeed (2)"),

        // Shape: missing, unknown, duplicated, null, wrong type.
        ["missing tuning field"] = new(L1, j => O(j["levelData"]).Remove("bonusPrice"), null,
            L1, "levelData.bonusPrice", "levels/level1.json: levelData.bonusPrice is missing"),
        ["misspelt tuning field"] = new(L1, null, ("\"maxSpeed\"", "\"maxSped\""),
            L1, "levelData.maxSpeed", "levels/level1.json: levelData.maxSpeed is missing (is \"maxSped\" a misspelling?)"),
        ["unknown field"] = new(L1, j => j["colour"] = "#FFFFFF", null,
            L1, "colour", "levels/level1.json: colour is not a known field"),
        ["unknown nested field"] = new(L1, j => O(A(j["pits"])[0])["depth"] = 2, null,
            L1, "pits[0].depth", "levels/level1.json: pits[0].depth is not a known field"),
        ["duplicate field"] = new(L1, null, ("\"pace\": 0.5,", "\"pace\": 0.5, \"pace\": 0.4,"),
            L1, "pace", "levels/level1.json: pace appears twice"),
        ["null field"] = new(L1, j => j["sky"] = null, null,
            L1, "sky", "levels/level1.json: sky must not be null"),
        ["number as text"] = new(L1, j => O(j["levelData"])["maxSpeed"] = "2", null,
            L1, "levelData.maxSpeed", "levels/level1.json: levelData.maxSpeed must be a number, found a string"),
        ["fraction for a whole number"] = new(Game, j => O(A(j["upgrades"])[1])["price"] = 1.5, null,
            Game, "upgrades[1].price", "game.json: upgrades[1].price must be a whole number in the 32-bit range, found 1.5"),
        ["object for a list"] = new(L1, j => j["pits"] = new JsonObject(), null,
            L1, "pits", "levels/level1.json: pits must be a list [ ... ], found an object"),
        ["list for an object"] = new(L1, j => j["finish"] = new JsonArray(), null,
            L1, "finish", "levels/level1.json: finish must be an object { ... }, found a list"),
        ["not JSON"] = new(L1, null, ("\"aiMarkers\": []", "\"aiMarkers\": [],"),
            L1, "", "levels/level1.json: is not valid JSON"),

        // Values.
        ["zero segment length"] = new(L1, j => O(A(j["course"])[0])["length"] = 0, null,
            L1, "course[0].length", "levels/level1.json: course[0].length must be greater than 0, found 0"),
        ["negative pace"] = new(L1, j => j["pace"] = -0.5, null,
            L1, "pace", "levels/level1.json: pace must be greater than 0, found -0.5"),
        ["unknown floor type"] = new(L1, j => O(A(j["course"])[0])["floorType"] = "Grass", null,
            L1, "course[0].floorType", "levels/level1.json: course[0].floorType must be one of Concrete, Ground, Wood, Sand, Metal, found \"Grass\""),
        ["floor type by number"] = new(L1, j => O(A(j["floors"])[0])["floorType"] = 2, null,
            L1, "floors[0].floorType", "levels/level1.json: floors[0].floorType must be one of Concrete, Ground, Wood, Sand, Metal, found a number"),
        ["colour name"] = new(L1, j => j["sky"] = "blue", null,
            L1, "sky", "levels/level1.json: sky must be a colour \"#RRGGBB\", found \"blue\""),
        ["colour with bad digits"] = new(Game, j => O(O(O(A(O(O(j["bodies"])["male"])["skins"])[1])["colors"]))["shirt"] = "#GG0000", null,
            Game, "bodies.male.skins[1].colors.shirt", "game.json: bodies.male.skins[1].colors.shirt must be a colour \"#RRGGBB\", found \"#GG0000\""),
        ["turn sharper than the width"] = new(L1, j => { O(A(j["course"])[0])["turn"] = 180; O(A(j["course"])[0])["width"] = 80; }, null,
            L1, "course[0].turn", "levels/level1.json: course[0].turn is too sharp"),
        ["pit past the course end"] = new(L1, j => O(A(j["pits"])[0])["at"] = 99, null,
            L1, "pits[0]", "levels/level1.json: pits[0] runs from 99 m to 101 m, past the course end at 100 m"),
        ["mass without a rigid body"] = new(L1, j => O(A(j["obstacles"])[0])["mass"] = 10, null,
            L1, "obstacles[0].mass", "levels/level1.json: obstacles[0].mass is only for an obstacle with rigidBody true"),
        ["rigid body without mass"] = new(L1, j => O(A(j["obstacles"])[0])["rigidBody"] = true, null,
            L1, "obstacles[0].mass", "levels/level1.json: obstacles[0].mass is missing"),
        ["opponent listed ahead of one that starts behind it"] = new(L1, j =>
            {
                var forward = A(O(j["opponents"])["forward"]);
                // The fixture has one forward opponent, starting at 1 s. Its copy starts at 0.5 s
                // and goes after it, so the list no longer runs from back to front. DeepClone is
                // needed because a JsonNode has one parent, and adding a node that already has one
                // throws.
                var behind = forward[0]!.DeepClone();
                O(behind)["animStartTime"] = 0.5;
                forward.Add(behind);
                // The second opponent raises the runner count from 2 to 3, so a third slot is
                // copied in; otherwise the level would also break the rule tested by "grid too
                // small".
                var slots = A(O(j["finish"])["gridSlots"]);
                slots.Add(slots[0]!.DeepClone());
            }, null,
            L1, "opponents.forward[1].animStartTime", "levels/level1.json: opponents.forward[1].animStartTime is 0.5 s, behind the opponent listed before it (1 s); list the opponents from the back of the field to the front"),
        ["opponent wearing a skin that does not exist"] = new(L1, j => O(A(O(j["opponents"])["forward"])[0])["skinIndex"] = 3, null,
            L1, "opponents.forward[0].skinIndex", "levels/level1.json: opponents.forward[0].skinIndex must name one of the 3 skins of body 0"),
        ["zero opponent speed"] = new(L1, j => O(A(O(j["opponents"])["forward"])[0])["animSpeed"] = 0, null,
            L1, "opponents.forward[0].animSpeed", "levels/level1.json: opponents.forward[0].animSpeed must be greater than 0, found 0"),
        ["sound without a set piece"] = new(L1, j => O(A(j["interactions"])[0])["setPiece"] = null, null,
            L1, "interactions[0].playSound", "levels/level1.json: interactions[0].playSound needs a setPiece to take its sound from"),
        ["set piece parameter of another kind"] = new(L1, j => O(O(A(j["interactions"])[0])["setPiece"])["count"] = 3, null,
            L1, "interactions[0].setPiece.count", "levels/level1.json: interactions[0].setPiece.count is not a known field"),

        // Across a level.
        ["grid too small"] = new(L1, j => A(O(j["finish"])["gridSlots"]).RemoveAt(1), null,
            L1, "finish.gridSlots", "levels/level1.json: finish.gridSlots has 1 slot for 2 runners"),
        ["grid too small for a wave"] = new(L1, j =>
            {
                // A wave opponent counts as a runner too: 2 in the fixture plus this one makes 3,
                // against 2 grid slots.
                A(O(j["opponents"])["reverseWaves"]).Add(JsonNode.Parse("{\"WaveIndex\": 0, \"ai\": [" + ContentFixture.ReverseOpponent + "]}"));
                // One volume for the one wave satisfies the release rule, so the missing slot is
                // the sole fault.
                A(j["waveReleases"]).Add(JsonNode.Parse("{\"at\": 20, \"length\": 2, \"offset\": 0, \"width\": 8}"));
            }, null,
            L1, "finish.gridSlots", "levels/level1.json: finish.gridSlots has 2 slots for 3 runners"),
        ["start line past the finish"] = new(L1, j => j["startTime"] = 46, null,
            L1, "startTime", "levels/level1.json: startTime puts the start line at 92 m, at or past the finish at 90 m"),
        ["wave that is never released"] = new(L1, j =>
            {
                // The third slot makes room for the wave's runner. No release volume is added, so
                // 1 wave against 0 volumes is what fails.
                A(O(j["finish"])["gridSlots"]).Add(JsonNode.Parse("{\"at\": 95, \"offset\": 0, \"yaw\": 180}"));
                A(O(j["opponents"])["reverseWaves"]).Add(JsonNode.Parse("{\"WaveIndex\": 0, \"ai\": [" + ContentFixture.ReverseOpponent + "]}"));
            }, null,
            L1, "opponents.reverseWaves", "levels/level1.json: opponents.reverseWaves has 1 wave but only 0 volumes release one"),
        ["wave numbers with a gap"] = new(L1, j =>
            {
                // Slot and volume are both supplied here, leaving only the index wrong: a single
                // wave must have index 0, and this one says 1.
                A(O(j["finish"])["gridSlots"]).Add(JsonNode.Parse("{\"at\": 95, \"offset\": 0, \"yaw\": 180}"));
                A(O(j["opponents"])["reverseWaves"]).Add(JsonNode.Parse("{\"WaveIndex\": 1, \"ai\": [" + ContentFixture.ReverseOpponent + "]}"));
                A(j["waveReleases"]).Add(JsonNode.Parse("{\"at\": 20, \"length\": 2, \"offset\": 0, \"width\": 8}"));
            }, null,
            L1, "opponents.reverseWaves[0].WaveIndex", "levels/level1.json: opponents.reverseWaves[0].WaveIndex is 1; with 1 wave the indices must be 0 to 0"),
        ["bear released but absent"] = new(L1, j => O(A(j["interactions"])[0])["bear"] = true, null,
            L1, "interactions[0].bear", "levels/level1.json: interactions[0].bear is set but the level has no bear"),
        ["bear never released"] = new(L1, j => j["bear"] = JsonNode.Parse(
                "{\"at\": 60, \"offset\": 8, \"targetAt\": 62, \"targetOffset\": 0, \"speed\": 1, \"strikeLength\": 2, \"strikeWidth\": 2}"), null,
            L1, "bear", "levels/level1.json: bear is never released: no interaction has bear set"),

        // game.json.
        ["one level"] = new(Game, j => j["levels"] = new JsonArray("level1.json"), null,
            Game, "levels", "game.json: levels has 1 level; the game needs at least 2"),
        ["listed level missing"] = new(Game, j => A(j["levels"])[1] = "level9.json", null,
            Game, "levels[1]", "game.json: levels[1] names levels/level9.json, which does not exist"),
        ["level outside the levels folder"] = new(Game, j => A(j["levels"])[0] = "../game.json", null,
            Game, "levels[0]", "game.json: levels[0] must be a plain file name ending in .json"),
        ["upgrade kind missing"] = new(Game, j => A(j["upgrades"]).RemoveAt(2), null,
            Game, "upgrades", "game.json: upgrades has no entry for Bonus"),
        ["upgrade kind twice"] = new(Game, j => O(A(j["upgrades"])[2])["type"] = "Speed", null,
            Game, "upgrades[2].type", "game.json: upgrades[2].type repeats Speed"),
        ["unknown hair style"] = new(Game, j => O(A(O(O(j["bodies"])["female"])["skins"])[2])["hairStyle"] = "Dreadlocks", null,
            Game, "bodies.female.skins[2].hairStyle", "game.json: bodies.female.skins[2].hairStyle must be one of Short, Spiky, Curly, Mohawk, Long, Ponytail, Bun, Pigtails, found \"Dreadlocks\""),
        ["body with two skins"] = new(Game, j => A(O(O(j["bodies"])["female"])["skins"]).RemoveAt(0), null,
            Game, "bodies.female.skins", "game.json: bodies.female.skins has 2 skins; each body needs at least 3"),
        ["first skin not free"] = new(Game, j => O(A(O(O(j["bodies"])["male"])["skins"])[0])["unlock"] = JsonNode.Parse("{\"kind\": \"Level\", \"amount\": 3}"), null,
            Game, "bodies.male.skins[0].unlock.kind", "game.json: bodies.male.skins[0].unlock.kind must be Default"),
        ["timed skins out of order"] = new(Game, j => O(A(O(O(j["bodies"])["male"])["skins"])[2])["unlock"] = JsonNode.Parse("{\"kind\": \"Timed\", \"order\": 2, \"amount\": 5}"), null,
            Game, "bodies.male.skins[2].unlock.order", "game.json: bodies.male.skins[2].unlock.order is 2; the timed skins must be numbered 1 to 1"),
        ["runner sound without clips"] = new(Game, j => O(A(O(j["sounds"])["runner"])[4])["clips"] = new JsonArray(), null,
            Game, "sounds.runner[4].clips", "game.json: sounds.runner[4].clips must hold at least one clip"),
        ["floor sound missing"] = new(Game, j => A(O(j["sounds"])["floors"]).RemoveAt(4), null,
            Game, "sounds.floors", "game.json: sounds.floors has no entry for Metal"),
        ["unknown synth"] = new(Game, j => O(O(O(j["sounds"])["ui"])["btnSound"])["synth"] = "Beep", null,
            Game, "sounds.ui.btnSound.synth", "game.json: sounds.ui.btnSound.synth must be one of Footstep"),
    };

    /// <summary>
    /// Passes names rather than Case records because xUnit can serialise a string, and so list and
    /// run each case under its own name, but not a record that holds a delegate.
    /// </summary>
    public static TheoryData<string> CaseNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Cases.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Broken_content_names_file_and_field(string name)
    {
        var c = Cases[name];
        using var fixture = new ContentFixture();
        if (c.Break != null) fixture.Edit(c.Target, c.Break);
        // The pattern matches only when Raw is not null, and unpacks the pair in the same step.
        if (c.Raw is var (find, replace))
        {
            var text = fixture.Read(c.Target);
            // Replace returns the text unchanged when nothing matches, and the load would then
            // succeed. This check puts the blame on a find string that no longer fits the fixture.
            Assert.Contains(find, text);
            fixture.Write(c.Target, text.Replace(find, replace));
        }

        // Assert.Throws accepts this exact type only, so a JsonException or an IO error that
        // escapes the loader fails the test.
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(fixture.Dir));

        Assert.Equal(c.File, e.File);
        Assert.Equal(c.Path, e.FieldPath);
        Assert.StartsWith(c.Message, e.Message);
    }

    /// <summary>
    /// The control for the table: it shows that the fixture is valid by itself, so a case fails
    /// because of its bend.
    /// </summary>
    [Fact]
    public void The_unbent_fixture_loads()
    {
        using var fixture = new ContentFixture();
        var game = ContentLoader.Load(fixture.Dir);
        Assert.Equal(2, game.Levels.Count);
        Assert.Equal(100f, game.Levels[0].CourseLength, 3);
        // The 100 m course gives a clip length of 50, or 2 m per unit of clip time. That is why a
        // startTime of 46 lands at 92 m in "start line past the finish".
        Assert.Equal(50f, game.Levels[0].ClipLength, 3);
        Assert.Equal(2, game.Levels[0].RunnerCount);
    }

    [Fact]
    public void Comments_are_allowed_and_do_not_shift_lines()
    {
        using var fixture = new ContentFixture();
        var text = "// Test level\n/* tuning below */\n" + fixture.Read(L1).Replace("\"pace\": 0.5,", "\"pace\": 0, // too slow?\n");
        fixture.Write(L1, text);

        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(fixture.Dir));

        Assert.Equal("pace", e.FieldPath);
        Assert.Equal(LineOf(text, "\"pace\""), e.Line);
    }

    /// <summary>
    /// Edit reformats the file, so the expected line is looked up in the text read back afterwards,
    /// not in the LevelJson constant.
    /// </summary>
    [Fact]
    public void The_message_gives_the_line_of_the_field()
    {
        using var fixture = new ContentFixture();
        fixture.Edit(L2, j => O(j["levelData"])["animOffSet"] = 0);
        int expected = LineOf(fixture.Read(L2), "\"animOffSet\"");

        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(fixture.Dir));

        Assert.Equal(expected, e.Line);
        Assert.EndsWith("(line " + expected + ")", e.Message);
    }

    /// <summary>
    /// An absent field has no line of its own, so Line must be that of "finish", the object it
    /// belongs in, while FieldPath still names the missing gridSlots.
    /// </summary>
    [Fact]
    public void A_missing_field_points_at_the_object_that_lacks_it()
    {
        using var fixture = new ContentFixture();
        fixture.Edit(L1, j => O(j["finish"]).Remove("gridSlots"));
        int expected = LineOf(fixture.Read(L1), "\"finish\"");

        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(fixture.Dir));

        Assert.Equal("finish.gridSlots", e.FieldPath);
        Assert.Equal(expected, e.Line);
    }

    /// <summary>
    /// The decimal comma ends the value at 0, and the 5 after it stands where a field name must be,
    /// so the parser stops on that same line.
    /// </summary>
    [Fact]
    public void Invalid_JSON_reports_the_line_of_the_fault()
    {
        using var fixture = new ContentFixture();
        var text = fixture.Read(L1).Replace("\"pace\": 0.5,", "\"pace\": 0,5,");
        fixture.Write(L1, text);

        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(fixture.Dir));

        Assert.Equal(LineOf(text, "\"pace\""), e.Line);
    }

    /// <summary>
    /// No fixture is made: the GUID gives a path that does not exist. The loader must report this
    /// as a ContentException, since Assert.Throws would reject a DirectoryNotFoundException.
    /// </summary>
    [Fact]
    public void A_missing_content_folder_names_game_json()
    {
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(Path.Combine(Path.GetTempPath(), "plod-none-" + Guid.NewGuid().ToString("N"))));
        Assert.Equal("game.json", e.File);
    }

    private static int LineOf(string text, string needle)
    {
        int at = text.IndexOf(needle, StringComparison.Ordinal);
        Assert.True(at >= 0, needle + " not in fixture");
        int line = 1;
        for (int i = 0; i < at; i++) if (text[i] == '\n') line++;
        return line;
    }
}
