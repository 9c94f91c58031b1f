using Monetization.AdsManagement;

namespace Monetization;

/// <summary>The consent the platform holds for this device.</summary>
public enum ConsentStatus
{
    Unknown,
    NotRequired,
    Required,
    Obtained,
}

/// <summary>Debug settings of a consent request: the pretended region and test devices.</summary>
public sealed record ConsentDebugSettings(ConsentDebugGeography DebugGeography, IReadOnlyList<string> TestDeviceHashedIds);

public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent, ConsentDebugSettings DebugSettings);

/// <summary>What the consent platform says went wrong; its text is the platform's own.</summary>
public sealed record ConsentFormError(int Code, string Message)
{
    public override string ToString() => Message;
}

/// <summary>The user messaging (consent) platform that goes with the Google Mobile Ads SDK.</summary>
public interface IConsentPlatform
{
    /// <summary>The status stored on the device from an earlier update or form.</summary>
    ConsentStatus ConsentStatus { get; }

    /// <summary>Refreshes the consent information; the callback gets an error or null.</summary>
    void Update(ConsentRequestParameters parameters, Action<ConsentFormError?> onUpdated);

    /// <summary>Loads and shows the form when consent is required; the callback gets an error or null
    /// once the form is closed (at once when no form was needed).</summary>
    void LoadAndShowConsentFormIfRequired(Action<ConsentFormError?> onDismissed);

    /// <summary>Whether ads may be requested under the consent held now.</summary>
    bool CanRequestAds { get; }
}
