using Monetization;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Services.RemoteConfig;

namespace Plod.Services.Ads;

/// <summary>The fault switches of the ad-testing panel over the stand-ins: the same choices an ad-fault
/// plan offers, switched by hand while playing.</summary>
public sealed class StandInFaultSwitches : IFaultSwitches
{
    private const double SlowLoadSeconds = 6;

    private static readonly string[] Names =
    [
        "AdMob no fill", "MAX no fill", "Shows fail", "Slow loads", "Offline", "Consent fails", "Remote config fails",
    ];

    private readonly Runtime _runtime;
    private readonly AdStandIns _ads;
    private readonly StandInRemoteConfig _remote;
    /// <summary>
    /// The device's override from before the offline switch went on, where null is a value of its
    /// own; switching off puts it back.
    /// </summary>
    private bool? _networkBefore;
    private bool _offline;

    public StandInFaultSwitches(Runtime runtime, AdStandIns ads, StandInRemoteConfig remote)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _ads = ads ?? throw new ArgumentNullException(nameof(ads));
        _remote = remote ?? throw new ArgumentNullException(nameof(remote));
    }

    public int Count => Names.Length;

    public string Name(int index) => Names[index];

    /// <summary>
    /// Toggle writes both plans for "Shows fail" and "Slow loads", so reading the AdMob plan is
    /// enough here; "Consent fails" is on while either flag is set.
    /// </summary>
    public bool IsOn(int index) => index switch
    {
        0 => _ads.Admob.Plan.ForcedFillRate == 0,
        1 => _ads.Max.Plan.ForcedFillRate == 0,
        2 => _ads.Admob.Plan.ForceShowFailures,
        3 => _ads.Admob.Plan.ForcedLatency is not null,
        4 => _offline,
        5 => _ads.Consent.FailNextUpdate || _ads.Consent.FailNextForm,
        6 => _remote.NextFetchFails,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public void Toggle(int index)
    {
        bool on = !IsOn(index);
        switch (index)
        {
            case 0: _ads.Admob.Plan.ForcedFillRate = on ? 0 : null; break;
            case 1: _ads.Max.Plan.ForcedFillRate = on ? 0 : null; break;
            case 2: _ads.Admob.Plan.ForceShowFailures = _ads.Max.Plan.ForceShowFailures = on; break;
            case 3: _ads.Admob.Plan.ForcedLatency = _ads.Max.Plan.ForcedLatency = on ? SlowLoadSeconds : null; break;
            case 4:
                // Without a DeviceFacts there is no override to set, so the switch stays off.
                if (_runtime.Device is not DeviceFacts device) return;
                if (on) { _networkBefore = device.NetworkOverride; device.NetworkOverride = false; }
                else device.NetworkOverride = _networkBefore;
                _offline = on;
                break;
            case 5: _ads.Consent.FailNextUpdate = _ads.Consent.FailNextForm = on; break;
            case 6:
                if (on) _remote.FailNextFetch("the fetch failed (ad-testing panel)");
                else _remote.CancelNextFetchFailure();
                break;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }
    }
}
