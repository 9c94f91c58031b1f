using System.Net.NetworkInformation;
using System.Numerics;

namespace Plod.Engine.Device;

/// <summary>A rectangle in window pixels.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height);

/// <summary>What the game and the kit may ask of the device.</summary>
public interface IDeviceFacts
{
    /// <summary>The local date and time.</summary>
    DateTime LocalNow { get; }

    /// <summary>Whether the operating system reports a usable network.</summary>
    bool IsNetworkReachable { get; }

    /// <summary>Installed memory in megabytes.</summary>
    int InstalledMemoryMb { get; }

    /// <summary>Memory available to start new work, in megabytes.</summary>
    int AvailableMemoryMb { get; }

    /// <summary>Window size in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>The part of the screen free of notches and bars, in pixels.</summary>
    PixelRect SafeArea { get; }

    /// <summary>Keep the screen from sleeping while the game runs.</summary>
    bool KeepAwake { get; set; }
}

/// <summary>
/// Device facts read from the machine, each of which a test, the launcher or a host can override.
/// Memory comes from /proc/meminfo on Linux and from the runtime elsewhere.
/// </summary>
public sealed class DeviceFacts : IDeviceFacts
{
    public DateTime? NowOverride { get; set; }
    public bool? NetworkOverride { get; set; }
    public int? InstalledMemoryOverride { get; set; }
    public int? AvailableMemoryOverride { get; set; }

    /// <summary>Set by the window host as the window changes; 1080×1920 until then.</summary>
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);

    /// <summary>Null means the whole screen.</summary>
    public PixelRect? SafeAreaOverride { get; set; }

    public bool KeepAwake { get; set; }

    public DateTime LocalNow => NowOverride ?? DateTime.Now;

    public bool IsNetworkReachable => NetworkOverride ?? SafeNetworkAvailable();

    public int InstalledMemoryMb => InstalledMemoryOverride ?? ReadMemInfo("MemTotal:") ?? (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public int AvailableMemoryMb => AvailableMemoryOverride ?? ReadMemInfo("MemAvailable:") ?? FallbackAvailable();

    public PixelRect SafeArea => SafeAreaOverride ?? new PixelRect(0, 0, ScreenSize.X, ScreenSize.Y);

    private static bool SafeNetworkAvailable()
    {
        try { return NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { return false; }
    }

    private static int FallbackAvailable()
    {
        var info = GC.GetGCMemoryInfo();
        return (int)((info.TotalAvailableMemoryBytes - info.MemoryLoadBytes) / (1024 * 1024));
    }

    /// <summary>A "Name:  12345 kB" line of /proc/meminfo in megabytes, or null off Linux.</summary>
    internal static int? ReadMemInfo(string key, string path = "/proc/meminfo")
    {
        try
        {
            if (!File.Exists(path)) return null;
            foreach (var line in File.ReadLines(path))
            {
                if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
                var parts = line.Substring(key.Length).Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 0 && long.TryParse(parts[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var kb))
                    return (int)(kb / 1024);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
