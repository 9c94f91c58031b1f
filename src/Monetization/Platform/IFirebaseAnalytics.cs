namespace Monetization;

/// <summary>One named parameter of a Firebase event: text, or a floating-point number.</summary>
public readonly record struct FirebaseParameter(string Name, string? Text, double Number, bool IsNumber)
{
    public static FirebaseParameter Of(string name, string value) => new(name, value, 0, false);
    public static FirebaseParameter Of(string name, double value) => new(name, null, value, true);
}

/// <summary>Firebase Analytics as the kit uses it.</summary>
public interface IFirebaseAnalytics
{
    void SetAnalyticsCollectionEnabled(bool enabled);
    void LogEvent(string name);
    void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters);
    void SetUserProperty(string name, string value);
}
