using Monetization;
using Plod.Engine.Device;

namespace Plod.Services.Toasts;

/// <summary>The phone's memory figures, read from the engine's device facts.</summary>
public sealed class DeviceMemoryInfo(IDeviceFacts device) : IMemoryInfo
{
    private readonly IDeviceFacts _device = device ?? throw new ArgumentNullException(nameof(device));

    public long AvailableMemoryBytes => (long)_device.AvailableMemoryMb * 1048576L;

    public int InstalledMemoryMb => _device.InstalledMemoryMb;
}
