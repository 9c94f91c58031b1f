using System.Globalization;
using System.Text.Json;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Services.Analytics;

namespace Plod.Services.Ads;

/// <summary>A bad ad-fault plan: the file, the field and what is wrong, in one line.</summary>
public sealed class AdFaultPlanException(string file, string field, string problem)
    : Exception(field.Length == 0 ? $"{file}: {problem}" : $"{file}: {field} {problem}")
{
    public string File { get; } = file;
    public string Field { get; } = field;
}

/// <summary>How one format of one network misbehaves.</summary>
public sealed record FormatFaults
{
    public double? Latency { get; init; }
    public double? FillRate { get; init; }
    public int FailLoads { get; init; }
    public int FailShows { get; init; }
    public double ShowFailRate { get; init; }
}

/// <summary>How one network misbehaves: defaults for every format, then per format.</summary>
public sealed record NetworkFaults
{
    public double? Latency { get; init; }
    public double? FillRate { get; init; }
    public IReadOnlyDictionary<AdFormat, FormatFaults> Formats { get; init; } = new Dictionary<AdFormat, FormatFaults>();
}

/// <summary>A span of real seconds since the start during which the device has no network.</summary>
public readonly record struct OfflineSpell(double From, double To);

/// <summary>
/// The faults a player can meet, set from outside (<c>--ad-faults FILE</c>, the robustness runs): fill rates,
/// latencies and failed loads and shows per network and format, a failing consent update or form, a failing
/// remote-configuration fetch and spells without network. The format is in docs/ad-faults.md.
/// </summary>
public sealed record AdFaultPlan
{
    public NetworkFaults? Admob { get; init; }
    public NetworkFaults? Max { get; init; }
    public bool ConsentUpdateFails { get; init; }
    public bool ConsentFormFails { get; init; }
    public bool RemoteConfigFetchFails { get; init; }
    public double? RemoteConfigDelay { get; init; }
    public IReadOnlyList<OfflineSpell> Offline { get; init; } = [];

    /// <summary>Longest latency or delay a plan may ask for, in seconds: long enough for any flow's time-out
    /// to show, short enough that a run is not stuck on a typo.</summary>
    public const double MaxSeconds = 600;

    /// <summary>Most forced failures per format.</summary>
    public const int MaxCount = 1000;

    /// <summary>Reads and checks a plan file.</summary>
    /// <exception cref="AdFaultPlanException">The file is missing, not JSON or has a bad field.</exception>
    public static AdFaultPlan Read(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AdFaultPlanException(name, "", "cannot be read: " + e.Message);
        }
        if (bytes.Length > 1 << 20) throw new AdFaultPlanException(name, "", "is larger than 1 MB");
        return Parse(bytes, name);
    }

    /// <summary>Parses a plan; <paramref name="file"/> names it in messages.</summary>
    public static AdFaultPlan Parse(ReadOnlySpan<byte> json, string file)
    {
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new AdFaultPlanException(file, "", $"is not valid JSON (line {(e.LineNumber ?? 0) + 1})");
        }
        using (doc)
        {
            var r = new Reader(file);
            var root = r.Object(doc.RootElement, "", "admob", "max", "consent", "remoteConfig", "offline");
            bool consentUpdate = false, consentForm = false, fetchFails = false;
            double? fetchDelay = null;
            if (root.TryGetValue("consent", out var consent))
            {
                var c = r.Object(consent, "consent", "failUpdate", "failForm");
                consentUpdate = r.Bool(c, "consent.failUpdate");
                consentForm = r.Bool(c, "consent.failForm");
            }
            if (root.TryGetValue("remoteConfig", out var remote))
            {
                var c = r.Object(remote, "remoteConfig", "failFetch", "delay");
                fetchFails = r.Bool(c, "remoteConfig.failFetch");
                fetchDelay = r.Seconds(c, "remoteConfig.delay");
            }
            var offline = new List<OfflineSpell>();
            if (root.TryGetValue("offline", out var spells))
            {
                if (spells.ValueKind != JsonValueKind.Array) throw new AdFaultPlanException(file, "offline", "must be a list of {\"from\", \"to\"}");
                if (spells.GetArrayLength() > MaxCount) throw new AdFaultPlanException(file, "offline", $"has more than {MaxCount} spells");
                int i = 0;
                foreach (var spell in spells.EnumerateArray())
                {
                    string at = $"offline[{i++}]";
                    var s = r.Object(spell, at, "from", "to");
                    double from = r.Number(s, at + ".from", 0, 1e7) ?? throw new AdFaultPlanException(file, at + ".from", "is missing");
                    double to = r.Number(s, at + ".to", 0, 1e7) ?? throw new AdFaultPlanException(file, at + ".to", "is missing");
                    if (to <= from) throw new AdFaultPlanException(file, at + ".to", "must be after from");
                    offline.Add(new OfflineSpell(from, to));
                }
            }
            return new AdFaultPlan
            {
                Admob = root.TryGetValue("admob", out var a) ? r.Network(a, "admob") : null,
                Max = root.TryGetValue("max", out var m) ? r.Network(m, "max") : null,
                ConsentUpdateFails = consentUpdate,
                ConsentFormFails = consentForm,
                RemoteConfigFetchFails = fetchFails,
                RemoteConfigDelay = fetchDelay,
                Offline = offline,
            };
        }
    }

    /// <summary>Sets the stand-ins up to misbehave as planned; offline spells follow the runtime's real clock.</summary>
    public void Apply(KitStandIns standIns, Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(standIns);
        ArgumentNullException.ThrowIfNull(runtime);
        Apply(Admob, standIns.Ads.Admob.Plan);
        Apply(Max, standIns.Ads.Max.Plan);
        if (ConsentUpdateFails) standIns.Ads.Consent.FailNextUpdate = true;
        if (ConsentFormFails) standIns.Ads.Consent.FailNextForm = true;
        if (RemoteConfigFetchFails) standIns.RemoteConfig.FailNextFetch("the fetch failed (ad-fault plan)");
        if (RemoteConfigDelay is { } delay) standIns.RemoteConfig.FetchDelaySeconds = delay;
        if (Offline.Count > 0 && runtime.Device is DeviceFacts device)
        {
            // Render runs in every frame, paused ones included: an ad that is up does not stop the clock of a spell.
            runtime.AddSystem(FrameStage.Render, new OfflineSpells(device, Offline));
        }
    }

    private static void Apply(NetworkFaults? faults, FillPlan plan)
    {
        if (faults is null) return;
        if (faults.Latency is { } latency) plan.DefaultLatency = latency;
        if (faults.FillRate is { } fill) plan.DefaultFillRate = fill;
        foreach (var (format, f) in faults.Formats)
        {
            if (f.Latency is { } l) plan.SetLatency(format, l);
            if (f.FillRate is { } r) plan.SetFillRate(format, r);
            if (f.FailLoads > 0) plan.FailNextLoads(format, f.FailLoads);
            if (f.FailShows > 0) plan.FailNextShows(format, f.FailShows);
            if (f.ShowFailRate > 0) plan.SetShowFailRate(format, f.ShowFailRate);
        }
    }

    /// <summary>Reads fields strictly: unknown or doubled fields, wrong types and values out of range are errors.</summary>
    private sealed class Reader(string file)
    {
        public Dictionary<string, JsonElement> Object(JsonElement e, string at, params string[] known)
        {
            if (e.ValueKind != JsonValueKind.Object) throw new AdFaultPlanException(file, at, "must be an object");
            var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                string path = at.Length == 0 ? p.Name : at + "." + p.Name;
                if (Array.IndexOf(known, p.Name) < 0)
                    throw new AdFaultPlanException(file, path, $"is not a known field (known: {string.Join(", ", known)})");
                if (!fields.TryAdd(p.Name, p.Value)) throw new AdFaultPlanException(file, path, "is given twice");
            }
            return fields;
        }

        public bool Bool(Dictionary<string, JsonElement> o, string path)
        {
            string name = path[(path.LastIndexOf('.') + 1)..];
            if (!o.TryGetValue(name, out var v)) return false;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new AdFaultPlanException(file, path, "must be true or false"),
            };
        }

        public double? Number(Dictionary<string, JsonElement> o, string path, double min, double max)
        {
            string name = path[(path.LastIndexOf('.') + 1)..];
            if (!o.TryGetValue(name, out var v)) return null;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
                throw new AdFaultPlanException(file, path, "must be a number");
            if (d < min || d > max)
                throw new AdFaultPlanException(file, path, string.Create(CultureInfo.InvariantCulture, $"must be between {min} and {max}"));
            return d;
        }

        public double? Seconds(Dictionary<string, JsonElement> o, string path) => Number(o, path, 0, MaxSeconds);

        public double? Rate(Dictionary<string, JsonElement> o, string path) => Number(o, path, 0, 1);

        public int Count(Dictionary<string, JsonElement> o, string path)
        {
            double? n = Number(o, path, 0, MaxCount);
            if (n is { } d && d != Math.Floor(d)) throw new AdFaultPlanException(file, path, "must be a whole number");
            return (int)(n ?? 0);
        }

        public NetworkFaults Network(JsonElement e, string at)
        {
            var o = Object(e, at, "latency", "fillRate", "formats");
            var formats = new Dictionary<AdFormat, FormatFaults>();
            if (o.TryGetValue("formats", out var f))
            {
                foreach (var (name, value) in Object(f, at + ".formats", Enum.GetNames<AdFormat>()))
                {
                    string path = at + ".formats." + name;
                    var x = Object(value, path, "latency", "fillRate", "failLoads", "failShows", "showFailRate");
                    formats[Enum.Parse<AdFormat>(name)] = new FormatFaults
                    {
                        Latency = Seconds(x, path + ".latency"),
                        FillRate = Rate(x, path + ".fillRate"),
                        FailLoads = Count(x, path + ".failLoads"),
                        FailShows = Count(x, path + ".failShows"),
                        ShowFailRate = Rate(x, path + ".showFailRate") ?? 0,
                    };
                }
            }
            return new NetworkFaults { Latency = Seconds(o, at + ".latency"), FillRate = Rate(o, at + ".fillRate"), Formats = formats };
        }
    }

    /// <summary>Takes the network away during each spell and gives back what the device had before.</summary>
    private sealed class OfflineSpells(DeviceFacts device, IReadOnlyList<OfflineSpell> spells) : IFrameSystem
    {
        private readonly bool? _outside = device.NetworkOverride;

        public void Run(Runtime runtime)
        {
            double t = runtime.Clock.RealTime;
            bool off = false;
            for (int i = 0; i < spells.Count; i++)
                if (t >= spells[i].From && t < spells[i].To) { off = true; break; }
            device.NetworkOverride = off ? false : _outside;
        }
    }
}
