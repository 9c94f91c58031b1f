using System.Collections;

namespace Plod.Engine.Core;

/// <summary>Something a routine can yield to wait on. Yielding null waits for the next frame; yielding
/// another IEnumerator runs it as a nested routine; yielding a <see cref="Routine"/> waits for it.</summary>
public abstract class Wait
{
    internal abstract bool IsOver(Clock clock, double startedGame, double startedReal);

    /// <summary>Waits this many seconds of game time (stands still while time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new GameSeconds(seconds);

    /// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);

    /// <summary>Waits until the condition holds, checked once a frame.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    private sealed class GameSeconds(float seconds) : Wait
    {
        internal override bool IsOver(Clock clock, double startedGame, double startedReal) => clock.Time - startedGame >= seconds - 1e-6;
    }

    private sealed class RealSecondsWait(float seconds) : Wait
    {
        internal override bool IsOver(Clock clock, double startedGame, double startedReal) => clock.RealTime - startedReal >= seconds - 1e-6;
    }

    private sealed class UntilWait(Func<bool> condition) : Wait
    {
        internal override bool IsOver(Clock clock, double startedGame, double startedReal) => condition();
    }
}

/// <summary>A running routine owned by a component.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal object? Waiting;
    internal double WaitStartedGame, WaitStartedReal;
    internal long ResumeFrame;

    internal Routine(Component owner) => Owner = owner;

    public Component Owner { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>Steps every routine once a frame, after the frame hooks.</summary>
public sealed class RoutineRunner
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner);
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            // An inactive object cannot run routines; the phone engines refuse the same way.
            r.IsDone = true;
            return r;
        }
        r.Frames.Push(body);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        r.IsDone = true;
        r.Frames.Clear();
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) Stop(_routines[i]);
    }

    /// <summary>Resumes every routine whose wait is over.</summary>
    internal void Update()
    {
        var clock = _runtime.Clock;
        int count = _routines.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (r.ResumeFrame > clock.FrameCount) continue;
            if (!Ready(r, clock)) continue;
            Advance(r);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    private static bool Ready(Routine r, Clock clock) => r.Waiting switch
    {
        null => true,
        Wait w => w.IsOver(clock, r.WaitStartedGame, r.WaitStartedReal),
        Routine other => other.IsDone,
        _ => true,
    };

    private void Advance(Routine r)
    {
        var clock = _runtime.Clock;
        while (!r.IsDone && r.Frames.Count > 0)
        {
            var top = r.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _runtime.ReportError(r.Owner, e);
                Stop(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.Frames.Pop();
                continue; // the parent resumes in the same frame, as a nested call returns
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                r.Frames.Push(nested);
                continue;
            }
            r.Waiting = yielded;
            r.WaitStartedGame = clock.Time;
            r.WaitStartedReal = clock.RealTime;
            r.ResumeFrame = clock.FrameCount + 1;
            return;
        }
        r.IsDone = true;
    }
}
