using System.Globalization;
using System.Runtime.CompilerServices;

namespace Monetization;

/// <summary>
/// An interpolated debug line that is formatted only when the kit's debug log would write it:
/// with the level off (or no settings) a call such as <c>LogDebug($"index {i}")</c> builds nothing.
/// Numbers are written in the invariant culture.
/// </summary>
[InterpolatedStringHandler]
public ref struct DebugLine
{
    private DefaultInterpolatedStringHandler _inner;
    internal readonly bool Enabled;

    public DebugLine(int literalLength, int formattedCount, out bool enabled)
    {
        Enabled = enabled = Tarnix_Extensions.DebugLineWanted;
        _inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
    }

    public void AppendLiteral(string value) => _inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);
    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);

    internal string ToStringAndClear() => Enabled ? _inner.ToStringAndClear() : "";
}
