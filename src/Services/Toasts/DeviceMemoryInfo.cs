using Monetization;
using Plod.Engine.Device;

namespace Plod.Services.Toasts;

/// <summary>The phone's memory figures, read from the engine's device facts. A pretended installed
/// size (smaller than the host's) bounds the free memory too: a phone never has more free than it has.</summary>
public sealed class DeviceMemoryInfo(IDeviceFacts device) : IMemoryInfo
{
    private readonly IDeviceFacts _device = device ?? throw new ArgumentNullException(nameof(device));

    public long AvailableMemoryBytes => (long)Math.Min(_device.AvailableMemoryMb, _device.InstalledMemoryMb) * 1048576L;

    public int InstalledMemoryMb => _device.InstalledMemoryMb;
}
