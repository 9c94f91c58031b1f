using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.Extensions.Logging;
using Monetization.AdsManagement;
using Monetization.EventsTracking;

namespace Monetization;

/// <summary>
/// The kit's platform helpers: reachability, memory, the app-open bookkeeping flags, sample ad ids,
/// the kit's debug log and toast, and small text helpers for event names. Static, main thread only;
/// the runtime and the device services come from <see cref="KitServices"/>.
/// </summary>
public static class Tarnix_Extensions
{
    internal const string ShowAppOpenAfterwardsKey = "ShowAppOpenAfterwards";
    internal const string AppOpenFirstTimeKey = "OpneFirstTime";
    private const long BytesPerMb = 1048576;

    /// <summary>True when the device reports a usable network; no request is made.</summary>
    public static bool InternetAvailable => KitServices.RequireRuntime().Device.IsNetworkReachable;

    /// <summary>False on the very first read after installation (which records the key), true on
    /// every later read, in this run and later ones.</summary>
    public static bool ShowAppOpenAfterwards
    {
        get
        {
            var prefs = KitServices.RequireRuntime().Prefs;
            if (prefs.HasKey(ShowAppOpenAfterwardsKey)) return true;
            prefs.SetInt(ShowAppOpenAfterwardsKey, 1);
            return false;
        }
    }

    /// <summary>True until the first launch that skipped its app-open ad is recorded. Writing false
    /// records it (stored as 10); writing true does nothing.</summary>
    public static bool AppOpenFirstTime
    {
        get => KitServices.RequireRuntime().Prefs.GetInt(AppOpenFirstTimeKey, 0) == 0;
        set
        {
            if (!value) KitServices.RequireRuntime().Prefs.SetInt(AppOpenFirstTimeKey, 10);
        }
    }

    // The desktop build stands in for the Android device build, so it answers as that build does.
    public static bool InEditor => false;
    public static bool IOSPlatform => false;
    public static bool AndroidPlatform => true;
    public static bool NotEditor => true;

    /// <summary>The ad network's published sample ad-unit id for a format; null for the others.</summary>
    public static string? GetAdmobTestID(AdType type) => type switch
    {
        AdType.Banner => "ca-app-pub-3940256099942544/6300978111",
        AdType.Mrec => "ca-app-pub-3940256099942544/6300978111",
        AdType.Interstitial => "ca-app-pub-3940256099942544/1033173712",
        AdType.Rewarded => "ca-app-pub-3940256099942544/5224354917",
        AdType.AppOpen => "ca-app-pub-3940256099942544/3419835294",
        AdType.NativeAd => "ca-app-pub-3940256099942544/2247696110",
        _ => null,
    };

    /// <summary>Writes the text of <paramref name="obj"/> to the log when the running ads manager's
    /// settings have <c>debugLogs</c> set, and mirrors it to a toast when <c>showDebugOnToast</c> is
    /// set too. Without an ads manager or settings it does nothing; it never throws. Nothing is built
    /// when neither the log nor a toast would take the line (the kit calls it every few frames).</summary>
    public static void LogDebug(object? obj)
    {
        if (!DebugLineWanted) return;
        Write(TextOf(obj));
    }

    /// <inheritdoc cref="LogDebug(object?)"/>
    public static void LogDebug(ref DebugLine line)
    {
        if (!line.Enabled) return;
        Write(line.ToStringAndClear());
    }

    /// <summary>An error line when <c>debugLogs</c> is set; never a toast, never throws.</summary>
    public static void LogError(object? obj)
    {
        if (!ErrorLineWanted) return;
        KitServices.Log.LogError("{Line}", TextOf(obj));
    }

    /// <summary>True when a debug line would reach the log or a toast.</summary>
    internal static bool DebugLineWanted
    {
        get
        {
            var settings = AdsManagerLink.Current?.AdsSettings;
            return settings is not null && settings.debugLogs
                && (settings.showDebugOnToast || KitServices.Log.IsEnabled(LogLevel.Information));
        }
    }

    private static bool ErrorLineWanted
    {
        get
        {
            var settings = AdsManagerLink.Current?.AdsSettings;
            return settings is not null && settings.debugLogs && KitServices.Log.IsEnabled(LogLevel.Error);
        }
    }

    private static void Write(string text)
    {
        var log = KitServices.Log;
        if (log.IsEnabled(LogLevel.Information)) log.LogInformation("{Line}", text);
        if (AdsManagerLink.Current?.AdsSettings is { showDebugOnToast: true }) ShowAndroidToast(text, true);
    }

    /// <summary>Shows a short toast; does nothing when the device has no toast service.
    /// <paramref name="logOnDebug"/> has no effect.</summary>
    public static void ShowAndroidToast(string message, bool logOnDebug)
    {
        _ = logOnDebug;
        KitServices.Toast?.Show(message ?? "");
    }

    /// <summary>Installed memory in gigabytes, rounded up to one decimal place.</summary>
    public static float RamSize
    {
        get
        {
            var memory = KitServices.Memory;
            int mb = memory?.InstalledMemoryMb ?? KitServices.RequireRuntime().Device.InstalledMemoryMb;
            return MathF.Ceiling((float)mb / 102.4f) / 10.0f;
        }
    }

    public static string FirstLetterSmall(string input) =>
        string.IsNullOrEmpty(input) ? input ?? "" : char.ToLowerInvariant(input[0]) + input.Substring(1);

    public static string FirstLetterCapital(string input) =>
        string.IsNullOrEmpty(input) ? input ?? "" : char.ToUpperInvariant(input[0]) + input.Substring(1);

    /// <summary>One line: {k1 : v1, k2 : v2}, in the map's order; every comma and space at the end
    /// of the last value goes too.</summary>
    public static string DictionaryToString(IEnumerable<KeyValuePair<string, string>>? d)
    {
        var sb = new StringBuilder("{");
        if (d is not null)
            foreach (var (key, value) in d) sb.Append(key).Append(" : ").Append(value).Append(", ");
        int end = sb.Length;
        while (end > 1 && sb[end - 1] is ',' or ' ') end--;
        sb.Length = end;
        return sb.Append('}').ToString();
    }

    /// <summary>The position of <paramref name="value"/> among the enumeration's declared values in
    /// ascending order; -1 when it is not a declared value.</summary>
    public static int EnumIndex<T>(T value) where T : struct, Enum => EnumOrder<T>.IndexOf(value);

    /// <summary>True when at least <paramref name="requiredMemoryInMB"/> whole megabytes are available
    /// now. Any failure to read the figure answers false.</summary>
    public static bool IsMemoryAvailable(long requiredMemoryInMB)
    {
        try
        {
            var memory = KitServices.Memory ?? throw new InvalidOperationException("no memory information on this device");
            long mb = memory.AvailableMemoryBytes / BytesPerMb;
            LogDebug($"Available Memory: {mb} MB");
            return mb >= requiredMemoryInMB;
        }
        catch (Exception e)
        {
            LogDebug($"Error retrieving available memory: {e.Message}");
            return false;
        }
    }

    /// <summary>A preference holding a 64-bit integer as decimal text. Text that is missing or does
    /// not parse counts as absent and gives <paramref name="defaultValue"/>.</summary>
    public static long GetLongPref(string key, long defaultValue = 0)
    {
        var prefs = KitServices.RequireRuntime().Prefs;
        if (!prefs.HasKey(key)) return defaultValue;
        return long.TryParse(prefs.GetString(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    /// <summary>A preference holding a date and time as a tick count in decimal text. Text that is
    /// missing, does not parse or lies outside the calendar counts as absent.</summary>
    public static DateTime? GetDateTicksPref(string key)
    {
        var prefs = KitServices.RequireRuntime().Prefs;
        if (!prefs.HasKey(key)) return null;
        if (!long.TryParse(prefs.GetString(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)) return null;
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return null;
        return new DateTime(ticks);
    }

    internal static string TextOf(object? obj) => obj switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => obj.ToString() ?? "",
    };

    /// <summary>The declared name of an enumeration value, or its decimal text when undeclared.</summary>
    internal static string NameOf<T>(T value) where T : struct, Enum
    {
        int i = EnumOrder<T>.IndexOf(value);
        return i >= 0 ? EnumOrder<T>.Names[i] : EnumOrder<T>.ToInt64(value).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary><see cref="NameOf"/> with its first letter in lower case.</summary>
    internal static string SmallNameOf<T>(T value) where T : struct, Enum
    {
        int i = EnumOrder<T>.IndexOf(value);
        return i >= 0 ? EnumOrder<T>.SmallNames[i] : NameOf(value);
    }

    /// <summary><see cref="NameOf"/> with its first letter in upper case.</summary>
    internal static string CapitalNameOf<T>(T value) where T : struct, Enum
    {
        int i = EnumOrder<T>.IndexOf(value);
        return i >= 0 ? EnumOrder<T>.CapitalNames[i] : NameOf(value);
    }

    // Declared values in ascending order with their names, worked out once: analytics events name
    // enumeration values every time an ad changes state.
    private static class EnumOrder<T> where T : struct, Enum
    {
        private static readonly TypeCode Code = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T)));
        private static readonly long[] Values = Sorted();
        internal static readonly string[] Names = NamesOf(Values);
        internal static readonly string[] SmallNames = Map(Names, FirstLetterSmall);
        internal static readonly string[] CapitalNames = Map(Names, FirstLetterCapital);

        private static long[] Sorted()
        {
            var raw = Enum.GetValues<T>();
            var values = new long[raw.Length];
            for (int i = 0; i < raw.Length; i++) values[i] = ToInt64(raw[i]);
            Array.Sort(values);
            return values;
        }

        private static string[] NamesOf(long[] values)
        {
            var raw = Enum.GetValues<T>();
            var names = new string[values.Length];
            for (int i = 0; i < values.Length; i++)
                foreach (var v in raw)
                    if (ToInt64(v) == values[i]) { names[i] = v.ToString(); break; }
            return names;
        }

        private static string[] Map(string[] names, Func<string, string> f)
        {
            var result = new string[names.Length];
            for (int i = 0; i < names.Length; i++) result[i] = f(names[i]);
            return result;
        }

        // Without boxing, which Convert.ToInt64 does for a generic value.
        internal static long ToInt64(T value) => Code switch
        {
            TypeCode.SByte => Unsafe.As<T, sbyte>(ref value),
            TypeCode.Byte => Unsafe.As<T, byte>(ref value),
            TypeCode.Int16 => Unsafe.As<T, short>(ref value),
            TypeCode.UInt16 => Unsafe.As<T, ushort>(ref value),
            TypeCode.Int32 => Unsafe.As<T, int>(ref value),
            TypeCode.UInt32 => Unsafe.As<T, uint>(ref value),
            _ => Unsafe.As<T, long>(ref value),
        };

        internal static int IndexOf(T value)
        {
            int i = Array.BinarySearch(Values, ToInt64(value));
            return i >= 0 ? i : -1;
        }
    }
}
