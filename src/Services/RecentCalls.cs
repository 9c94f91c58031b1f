namespace Plod.Services;

/// <summary>The most recent entries a stand-in keeps in memory for tests and the debug tools: at least the
/// last <see cref="Keep"/>, at most twice that, so a long session does not grow without end (the journal
/// file holds the whole record).</summary>
public sealed class RecentCalls<T> : IReadOnlyList<T>
{
    /// <summary>Entries kept for certain; older ones go in a batch once twice as many have gathered.</summary>
    public const int Keep = 250;

    // Sized for the most it holds, so adding never grows it.
    private readonly List<T> _items = new(2 * Keep);
    private readonly Action<T>? _dropped;

    public RecentCalls() { }

    /// <param name="dropped">Told of each entry as it leaves the list, so whoever made it can reuse it.</param>
    public RecentCalls(Action<T> dropped) => _dropped = dropped;

    /// <summary>Entries ever added, dropped ones included.</summary>
    public long Total { get; private set; }

    public void Add(T item)
    {
        if (_items.Count >= 2 * Keep)
        {
            if (_dropped is not null)
                for (int i = 0; i < Keep; i++) _dropped(_items[i]);
            _items.RemoveRange(0, Keep);
        }
        _items.Add(item);
        Total++;
    }

    public T this[int index] => _items[index];
    public int Count => _items.Count;
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
