namespace Plod.Services.Ads;

/// <summary>The ad formats the stand-in networks serve.</summary>
public enum AdFormat
{
    Banner,
    Mrec,
    Interstitial,
    Rewarded,
    AppOpen,
}

/// <summary>
/// How a stand-in network answers: the latency and fill rate of each format, fill rates per ad-unit
/// id that take precedence, and forced failures of the next loads and shows. Tests and the debug
/// tools set it; the draws come from the network's own seeded random numbers.
/// </summary>
public sealed class FillPlan
{
    private readonly Dictionary<AdFormat, double> _latency = new();
    private readonly Dictionary<AdFormat, double> _fill = new();
    private readonly Dictionary<string, double> _unitFill = new(StringComparer.Ordinal);
    private readonly Dictionary<AdFormat, int> _failLoads = new();
    private readonly Dictionary<AdFormat, int> _failShows = new();
    private readonly Dictionary<AdFormat, double> _showFail = new();
    private readonly Random _random;

    public FillPlan(int seed) => _random = new Random(seed);

    /// <summary>Switched by hand (the ad-testing panel): when set, every load fills at this rate, whatever
    /// the formats and units say.</summary>
    public double? ForcedFillRate { get; set; }

    /// <summary>Switched by hand: every load takes this many real seconds.</summary>
    public double? ForcedLatency { get; set; }

    /// <summary>Switched by hand: every show fails to present.</summary>
    public bool ForceShowFailures { get; set; }

    /// <summary>Real seconds a load takes unless a format says otherwise.</summary>
    public double DefaultLatency { get; set; } = 0.8;

    /// <summary>Chance that a load fills unless a format or unit says otherwise.</summary>
    public double DefaultFillRate { get; set; } = 1.0;

    public double LatencyOf(AdFormat format) => ForcedLatency ?? (_latency.TryGetValue(format, out var s) ? s : DefaultLatency);

    public FillPlan SetLatency(AdFormat format, double seconds)
    {
        _latency[format] = Math.Max(0, seconds);
        return this;
    }

    public FillPlan SetFillRate(AdFormat format, double rate)
    {
        _fill[format] = Math.Clamp(rate, 0, 1);
        return this;
    }

    public FillPlan SetFillRate(string adUnitId, double rate)
    {
        _unitFill[adUnitId] = Math.Clamp(rate, 0, 1);
        return this;
    }

    /// <summary>The next <paramref name="count"/> loads of the format fail, whatever the fill rate.</summary>
    public FillPlan FailNextLoads(AdFormat format, int count = 1)
    {
        _failLoads[format] = (_failLoads.TryGetValue(format, out var n) ? n : 0) + count;
        return this;
    }

    /// <summary>The next <paramref name="count"/> shows of the format fail to present.</summary>
    public FillPlan FailNextShows(AdFormat format, int count = 1)
    {
        _failShows[format] = (_failShows.TryGetValue(format, out var n) ? n : 0) + count;
        return this;
    }

    /// <summary>Chance that a show of the format fails to present, beside the forced failures.</summary>
    public FillPlan SetShowFailRate(AdFormat format, double rate)
    {
        _showFail[format] = Math.Clamp(rate, 0, 1);
        return this;
    }

    /// <summary>Decides one load: true when it fills.</summary>
    public bool Fills(AdFormat format, string adUnitId)
    {
        if (Take(_failLoads, format)) return false;
        double rate = ForcedFillRate ?? (_unitFill.TryGetValue(adUnitId, out var u) ? u : _fill.TryGetValue(format, out var f) ? f : DefaultFillRate);
        if (rate >= 1) return true;
        if (rate <= 0) return false;
        return _random.NextDouble() < rate;
    }

    /// <summary>Decides one show: true when it must fail.</summary>
    public bool ShowFails(AdFormat format)
    {
        if (ForceShowFailures || Take(_failShows, format)) return true;
        // No draw unless a rate is set, so plans without one keep their sequence of draws.
        return _showFail.TryGetValue(format, out var rate) && rate > 0 && _random.NextDouble() < rate;
    }

    /// <summary>A number in [min, max) from the plan's draws.</summary>
    public double Between(double min, double max) => min + _random.NextDouble() * (max - min);

    public int Pick(int count) => _random.Next(count);

    private static bool Take(Dictionary<AdFormat, int> counts, AdFormat format)
    {
        if (!counts.TryGetValue(format, out var n) || n <= 0) return false;
        counts[format] = n - 1;
        return true;
    }
}
