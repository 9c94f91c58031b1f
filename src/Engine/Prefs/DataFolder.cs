namespace Plod.Engine.Prefs;

/// <summary>
/// The player's data folder (progress, logs, analytics): an explicit folder when the launcher is given one,
/// else <c>$XDG_DATA_HOME/plod</c>, else <c>~/.local/share/plod</c>.
/// </summary>
public static class DataFolder
{
    /// <summary>Name of the game's folder under the user's data home.</summary>
    public const string AppFolderName = "plod";

    /// <summary>Finds the folder from the environment and creates it when missing.</summary>
    /// <param name="explicitPath">The launcher's folder option, or null to use the user's data home.</param>
    /// <returns>The full path of an existing folder.</returns>
    /// <exception cref="IOException">The folder cannot be found or created; the message names it and says why.</exception>
    public static string Resolve(string? explicitPath = null)
    {
        string dir = Locate(explicitPath,
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        Create(dir);
        return dir;
    }

    /// <summary>Works out the folder without touching the disk.</summary>
    /// <exception cref="IOException">No explicit folder and no home folder to fall back on.</exception>
    public static string Locate(string? explicitPath, string? xdgDataHome, string? home)
    {
        if (explicitPath is not null)
        {
            if (explicitPath.Trim().Length == 0) throw new IOException("The data folder path is empty.");
            return Path.GetFullPath(explicitPath);
        }
        // A relative XDG_DATA_HOME is invalid by the base-directory rules and is ignored.
        if (xdgDataHome is { Length: > 0 } && Path.IsPathFullyQualified(xdgDataHome))
            return Path.Combine(xdgDataHome, AppFolderName);
        if (home is { Length: > 0 } && Path.IsPathFullyQualified(home))
            return Path.Combine(home, ".local", "share", AppFolderName);
        throw new IOException("Cannot find a data folder: neither XDG_DATA_HOME nor a home folder is set; pass a data folder explicitly.");
    }

    // Linux limits: a whole path and one name, in bytes of UTF-8.
    private const int MaxPathBytes = 4095;
    private const int MaxNameBytes = 255;

    /// <summary>What stands in the way of using <paramref name="dir"/> as the data folder, found by looking
    /// only: nothing is created, so a bad folder option can be refused before anything is written.</summary>
    /// <returns>Why the folder cannot be used, or null when it exists or its creation can be tried.</returns>
    public static string? Problem(string dir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dir);
        // Room for the files that go inside it, such as logs/plod-yyyyMMdd.log.
        if (System.Text.Encoding.UTF8.GetByteCount(dir) > MaxPathBytes - 64) return $"the path is too long ({dir.Length} characters)";
        foreach (string name in dir.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (System.Text.Encoding.UTF8.GetByteCount(name) > MaxNameBytes) return $"a folder name in it is longer than {MaxNameBytes} bytes";
        }
        if (File.Exists(dir)) return "a file of that name is in the way";
        if (Directory.Exists(dir)) return null;
        for (string? up = Path.GetDirectoryName(dir); up is not null; up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up)) return $"'{up}' is a file, not a folder";
            if (Directory.Exists(up)) return null;
        }
        return null;
    }

    /// <summary>Creates <paramref name="dir"/> and its parents when missing.</summary>
    /// <exception cref="IOException">It cannot be created or is a file; the message names the folder and says why.</exception>
    public static void Create(string dir)
    {
        if (Problem(dir) is { } problem)
            throw new IOException($"Cannot use the data folder '{dir}': {problem}.");
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"Cannot create the data folder '{dir}': {e.Message}", e);
        }
    }
}
