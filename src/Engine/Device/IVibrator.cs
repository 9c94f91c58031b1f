namespace Plod.Engine.Device;

/// <summary>The device's vibration motor: one-shot buzzes. Install one as a runtime service.</summary>
public interface IVibrator
{
    /// <summary>Buzzes for <paramref name="milliseconds"/> at <paramref name="amplitude"/> (1..255, or −1
    /// for the device's default strength). With <paramref name="cancel"/> a running buzz is stopped
    /// first; without it a running buzz is left alone.</summary>
    void Vibrate(long milliseconds, int amplitude, bool cancel);
}
