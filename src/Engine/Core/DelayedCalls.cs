namespace Plod.Engine.Core;

/// <summary>Named operations called after a number of game seconds. An operation's name is its method,
/// so a component cancels or asks about "its EnableNoThanks" without strings. Calls die with their
/// owner's destruction; deactivation does not cancel them.</summary>
public sealed class DelayedCalls
{
    private struct Entry
    {
        public Component Owner;
        public Action Operation;
        public double Due;
        public bool Cancelled;
    }

    private readonly Runtime _runtime;
    private readonly List<Entry> _entries = new();

    internal DelayedCalls(Runtime runtime) => _runtime = runtime;

    public int PendingCount
    {
        get
        {
            int n = 0;
            foreach (var e in _entries) if (!e.Cancelled) n++;
            return n;
        }
    }

    internal void Schedule(Component owner, Action operation, float seconds)
    {
        ArgumentNullException.ThrowIfNull(operation);
        _entries.Add(new Entry { Owner = owner, Operation = operation, Due = _runtime.Clock.Time + Math.Max(0f, seconds) });
    }

    private static bool Same(Action a, Action b) => a.Method == b.Method && ReferenceEquals(a.Target, b.Target);

    internal void Cancel(Component owner, Action operation)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Owner == owner && Same(span[i].Operation, operation)) span[i].Cancelled = true;
    }

    internal void CancelAll(Component owner)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Owner == owner) span[i].Cancelled = true;
    }

    internal bool IsPending(Component owner, Action operation)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && Same(e.Operation, operation)) return true;
        return false;
    }

    /// <summary>Fires every call that is due, in the order they were scheduled.</summary>
    internal void Update()
    {
        double now = _runtime.Clock.Time;
        int count = _entries.Count; // calls scheduled while firing wait at least a frame
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Due > now + 1e-6) continue;
            if (e.Owner.IsDestroyed) { MarkCancelled(i); continue; }
            MarkCancelled(i);
            try { e.Operation(); }
            catch (Exception ex) { _runtime.ReportError(e.Owner, ex); }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }

    private void MarkCancelled(int i)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        span[i].Cancelled = true;
    }
}
