using System.Diagnostics;

namespace Plod.Engine.Physics;

/// <summary>Time spent in each part of the physics steps since the last <see cref="Reset"/>, kept only
/// while <see cref="Enabled"/>: benchmarks read it, a game leaves it off.</summary>
public sealed class PhaseTimings
{
    private readonly long[] _ticks = new long[Names.Count];

    /// <summary>The parts of a step, in the order they run.</summary>
    public static IReadOnlyList<string> Names { get; } =
        new[] { "bodies and shapes", "sync in", "solver", "sync out", "triggers", "contacts" };

    public bool Enabled { get; set; }

    public int Steps { get; private set; }

    /// <summary>Mean milliseconds per step spent in part <paramref name="index"/> of <see cref="Names"/>.</summary>
    public double MeanMs(int index) => Steps == 0 ? 0 : _ticks[index] * 1000.0 / Stopwatch.Frequency / Steps;

    /// <summary>Milliseconds spent in all the steps together.</summary>
    public double TotalMs
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < _ticks.Length; i++) sum += _ticks[i];
            return sum * 1000.0 / Stopwatch.Frequency;
        }
    }

    public void Reset()
    {
        Array.Clear(_ticks);
        Steps = 0;
    }

    /// <summary>The start mark of a step: 0 while off, so the laps below cost one test each.</summary>
    internal long Begin() => Enabled ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Charges the time since <paramref name="mark"/> to part <paramref name="phase"/> and
    /// moves the mark on.</summary>
    internal void Lap(ref long mark, int phase)
    {
        if (mark == 0) return;
        long now = Stopwatch.GetTimestamp();
        _ticks[phase] += now - mark;
        mark = now;
    }

    internal void EndStep(long mark)
    {
        if (mark != 0) Steps++;
    }
}
