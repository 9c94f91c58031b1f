using System.Globalization;
using Microsoft.Extensions.Logging;
using Plod.Engine.Core;
using Plod.Engine.Device;

namespace Plod.Services.Haptics;

/// <summary>One buzz asked of the vibrator.</summary>
public readonly record struct VibrationCall(long Milliseconds, int Amplitude, bool Cancel, double RealTime);

/// <summary>
/// The desktop's vibration motor: there is none, so each buzz is written down and logged. Install it
/// with <see cref="Install"/> as the runtime's <see cref="IVibrator"/>.
/// </summary>
public sealed class RecordingVibrator : IVibrator
{
    private readonly Clock _clock;
    private readonly ILogger _log;
    private readonly List<VibrationCall> _calls = new();

    public RecordingVibrator(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _clock = runtime.Clock;
        _log = runtime.Logs.CreateLogger("Haptics");
    }

    /// <summary>Makes one and sets it as the runtime's vibrator.</summary>
    public static RecordingVibrator Install(Runtime runtime)
    {
        var v = new RecordingVibrator(runtime);
        runtime.SetService<IVibrator>(v);
        return v;
    }

    /// <summary>Every buzz so far, oldest first (the newest 1024).</summary>
    public IReadOnlyList<VibrationCall> Calls => _calls;

    public void Clear() => _calls.Clear();

    public void Vibrate(long milliseconds, int amplitude, bool cancel)
    {
        if (_calls.Count >= 1024) _calls.RemoveAt(0);
        _calls.Add(new VibrationCall(milliseconds, amplitude, cancel, _clock.RealTime));
        if (_log.IsEnabled(LogLevel.Debug))
            _log.LogDebug("Vibrate {Ms} ms at {Amplitude}", milliseconds.ToString(CultureInfo.InvariantCulture), amplitude.ToString(CultureInfo.InvariantCulture));
    }
}
