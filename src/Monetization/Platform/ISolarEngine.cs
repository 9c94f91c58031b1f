/*
 * Defines how the kit hands SolarEngine its app key, start-up switches and ad revenue records; the
 * implementation comes from KitServiceSet and may be absent, so KitServices.SolarEngine can be
 * null.
 */
namespace Monetization;

/// <summary>SolarEngine's start-up switches.</summary>
public sealed record SolarEngineConfig
{
    /// <summary>
    /// Switches left out of the initializer stay false, so a bare new SolarEngineConfig() grants
    /// neither ad personalization nor ad user data.
    /// </summary>
    public bool DebugMode { get; init; }
    public bool LogEnabled { get; init; }
    public bool GdprArea { get; init; }
    public bool AdPersonalizationEnabled { get; init; }
    public bool AdUserDataEnabled { get; init; }
    public bool Report2G { get; init; }
    public bool Coppa { get; init; }
    public bool KidsApp { get; init; }
}

/// <summary>One impression-level ad revenue record.</summary>
public sealed record SolarEngineAdImpression(
    string AdPlatform,
    string MediationPlatform,
    string? AdNetworkAppId,
    string AdId,
    int AdType,
    double Ecpm,
    string Currency,
    bool Rendered,
    IReadOnlyDictionary<string, string>? CustomProperties);

/// <summary>The SolarEngine analytics service as the kit uses it.</summary>
public interface ISolarEngine
{
    void PreInitialize(string appKey);
    void Initialize(string appKey, SolarEngineConfig config);
    /// <summary>
    /// Implementations must accept a null AdNetworkAppId and null CustomProperties.
    /// </summary>
    void TrackAdImpression(SolarEngineAdImpression impression);
}
