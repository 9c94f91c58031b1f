namespace Monetization;

/// <summary>Faults a tester switches on and off by hand from the ad-testing panel (no fill, failed shows,
/// slow loads, no network, consent and remote-configuration failures), so every failure flow can be played.
/// Stand-in services provide them; a real SDK binding provides none.</summary>
public interface IFaultSwitches
{
    int Count { get; }

    /// <summary>What switch <paramref name="index"/> does, in a few words.</summary>
    string Name(int index);

    bool IsOn(int index);

    void Toggle(int index);
}
