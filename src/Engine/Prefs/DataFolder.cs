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

    /// <summary>Creates <paramref name="dir"/> and its parents when missing.</summary>
    /// <exception cref="IOException">It cannot be created or is a file; the message names the folder and says why.</exception>
    public static void Create(string dir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dir);
        if (File.Exists(dir))
            throw new IOException($"Cannot use the data folder '{dir}': a file of that name is in the way.");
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
