using System.Globalization;
using Plod.Engine.Content;

namespace Plod.Game.Content;

/// <summary>
/// Reads and checks the authored content: content/game.json and the level files it lists under
/// content/levels/. Reading is strict: every field must be present with the right type, unknown fields
/// are rejected, and the values the game divides by or counts on are checked. The first problem stops
/// the load with one <see cref="ContentException"/>. The loader only reads files; it never writes and
/// never looks at the player's progress.
/// </summary>
/// <remarks>Split by file: game.json here and in ContentLoader.Game.cs and ContentLoader.Sounds.cs, one
/// level file in ContentLoader.Level.cs, the checks across a whole level in ContentLoader.Checks.cs.</remarks>
public static partial class ContentLoader
{
    public const string GameFileName = "game.json";
    public const string LevelFolderName = "levels";

    /// <summary>After the last level the game goes on with the second, so a list needs two.</summary>
    public const int MinimumLevels = 2;

    /// <summary>The swerve speed ceiling of the Movement upgrade.</summary>
    public const float SwerveCeiling = 0.09f;

    /// <summary>Most birds or rocks in one set piece: each is a body in the world.</summary>
    public const int MaxFlock = 200;

    /// <summary>Most runners in a level, the player included: each is a ragdoll of bodies and joints.</summary>
    public const int MaxRunners = 50;

    /// <summary>Longest synthesized sound, in seconds (one period for loops).</summary>
    public const float MaxSoundSeconds = 30f;

    /// <summary>Longest course, in metres: its path clips and volumes are built whole.</summary>
    public const float MaxCourseLength = 10_000f;

    private const float Slack = 1e-3f;

    /// <summary>Loads everything under <paramref name="contentDir"/>.</summary>
    /// <exception cref="ContentException">The first problem found, naming file and field.</exception>
    public static GameContent Load(string contentDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentDir);
        using var game = Open(contentDir, GameFileName, null, "");
        var root = game.Root.AsObject();

        var levelFiles = root.List("levels", ReadLevelFileName);
        if (levelFiles.Count < MinimumLevels)
            throw root.Error("levels", "has " + Count(levelFiles.Count, "level") + "; the game needs at least "
                + MinimumLevels.ToString(CultureInfo.InvariantCulture) + " (after the last level it goes on with the second)");

        var bodies = root.Object("bodies", b => new List<BodyContent>
        {
            ReadBody(b.Get("male"), "Male"),
            ReadBody(b.Get("female"), "Female"),
        });
        var timed = TimedSkins(game, bodies);

        var upgrades = root.Objects("upgrades", ReadUpgrade);
        RequireEach(root, "upgrades", upgrades, u => u.Type, "type", once: true);

        var sounds = root.Object("sounds", ReadSounds);
        var camera = root.Object("camera", ReadCamera);
        var runner = root.Object("runner", ReadRunner);
        var opponent = root.Object("opponent", ReadOpponentTuning);
        root.End();

        var levels = new List<LevelContent>(levelFiles.Count);
        for (int i = 0; i < levelFiles.Count; i++)
        {
            var relative = LevelFolderName + "/" + levelFiles[i];
            using var file = Open(contentDir, relative, game, JsonPath.Item("levels", i));
            levels.Add(ReadLevel(file, bodies));
        }

        return new GameContent
        {
            LevelFiles = levelFiles,
            Levels = levels,
            Bodies = bodies,
            TimedSkins = timed,
            Upgrades = upgrades,
            Sounds = sounds,
            Camera = camera,
            Runner = runner,
            Opponent = opponent,
        };
    }

    /// <summary>The nearest folder named "content" holding a game.json, looking in
    /// <paramref name="startDirectory"/> and each of its parents; null when there is none.</summary>
    public static string? FindContentFolder(string startDirectory)
    {
        for (var dir = new DirectoryInfo(startDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, GameFileName))) return candidate;
        }
        return null;
    }

    private static JsonFile Open(string contentDir, string relative, JsonFile? listedIn, string listedAt)
    {
        var full = Path.Combine(contentDir, relative.Replace('/', Path.DirectorySeparatorChar));
        try
        {
            return JsonFile.Read(full, relative);
        }
        catch (ContentException e) when (e.InnerException is FileNotFoundException or DirectoryNotFoundException)
        {
            if (listedIn != null) throw listedIn.Error(listedAt, "names " + relative + ", which does not exist");
            throw new ContentException(relative, "", "does not exist in " + contentDir, null, e.InnerException);
        }
    }

    // A level name must stay a plain file inside levels/: no folders, no way out of the content folder.
    private static string ReadLevelFileName(Node n)
    {
        var name = n.AsString();
        bool ok = name.Length > 5 && name.EndsWith(".json", StringComparison.Ordinal) && name[0] != '.';
        foreach (var c in name)
            ok &= char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.';
        if (!ok || name.Contains("..", StringComparison.Ordinal))
            throw n.Error("must be a plain file name ending in .json (letters, digits, '_', '-'), found \"" + name + "\"");
        return name;
    }

    // Every value of the enumeration has an entry; with once, no value has two.
    private static void RequireEach<T, TEnum>(ObjectReader o, string name, List<T> items, Func<T, TEnum> key, string field, bool once)
        where TEnum : struct, Enum
    {
        var seen = new HashSet<TEnum>();
        for (int i = 0; i < items.Count; i++)
            if (!seen.Add(key(items[i])) && once)
                throw o.Error(JsonPath.Item(name, i) + "." + field, "repeats " + key(items[i]));
        foreach (var value in Enum.GetValues<TEnum>())
            if (!seen.Contains(value)) throw o.Error(name, "has no entry for " + value);
    }

    private static string Count(int n, string noun) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + noun + (n == 1 ? "" : "s");
}
