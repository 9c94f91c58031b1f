namespace Monetization;

/// <summary>The phone's short on-screen message.</summary>
public interface IToastService
{
    /// <summary>Shows <paramref name="message"/> briefly; the caller does not wait for it.</summary>
    void Show(string message);
}

/// <summary>The phone's memory figures.</summary>
public interface IMemoryInfo
{
    /// <summary>Memory available now, in bytes. May throw when the figure cannot be read.</summary>
    long AvailableMemoryBytes { get; }

    /// <summary>Installed memory, in megabytes.</summary>
    int InstalledMemoryMb { get; }
}
