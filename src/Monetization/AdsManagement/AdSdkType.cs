namespace Monetization.AdsManagement;

/// <summary>Which ad network a selector points at.</summary>
public enum AdSdkType
{
    Applovin = 0,
    Admob = 1,
}

public enum PaidEventsSDKs
{
    Firebase = 1,
    SolarEngine = 2,
}

public enum BannerWidth
{
    Full = 0,
    Half = 1,
}

/// <summary>Where an AdMob banner or rectangle is placed.</summary>
public enum AdmobAdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>Where a MAX banner is placed.</summary>
public enum MaxBannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Centered,
    CenterLeft,
    CenterRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

/// <summary>Where a MAX ad view (the rectangle) is placed.</summary>
public enum MaxAdViewPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Centered,
    CenterLeft,
    CenterRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

/// <summary>The region the consent form pretends the device is in, for testing the form.</summary>
public enum ConsentDebugGeography
{
    Disabled,
    EEA,
    NotEEA,
}
