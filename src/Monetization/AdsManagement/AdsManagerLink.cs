namespace Monetization.AdsManagement;

/// <summary>What the rest of the kit needs of the running ads manager: its settings and the call
/// that applies freshly activated remote values.</summary>
public interface IAdsManagerLink
{
    /// <summary>The active configuration; null while there is none.</summary>
    AdsSetting? AdsSettings { get; }

    /// <summary>Remote values have just been activated: read the ones the manager uses.</summary>
    void RemoteConfigDataLoad();
}

/// <summary>
/// The running ads manager as the kit's helpers, the tracker and Firebase start-up see it. The ads
/// manager sets <see cref="Current"/> to itself when it is created and clears it when it is
/// destroyed; until then the kit's debug log stays silent, SolarEngine counts as switched off and an
/// activated fetch tells no one.
/// </summary>
public static class AdsManagerLink
{
    public static IAdsManagerLink? Current { get; set; }
}
