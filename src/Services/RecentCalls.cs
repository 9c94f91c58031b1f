namespace Plod.Services;

/// <summary>The most recent entries a stand-in keeps in memory for tests and the debug tools: at least the
/// last <see cref="Keep"/>, at most twice that, so a long session does not grow without end (the journal
/// file holds the whole record).</summary>
public sealed class RecentCalls<T> : IReadOnlyList<T>
{
    /// <summary>Entries kept for certain; older ones go in a batch once twice as many have gathered.</summary>
    public const int Keep = 250;

    private readonly List<T> _items = new();

    /// <summary>Entries ever added, dropped ones included.</summary>
    public long Total { get; private set; }

    public void Add(T item)
    {
        if (_items.Count >= 2 * Keep) _items.RemoveRange(0, Keep);
        _items.Add(item);
        Total++;
    }

    public T this[int index] => _items[index];
    public int Count => _items.Count;
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
