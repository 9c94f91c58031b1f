namespace Plod.Engine.Rendering;

/// <summary>A growable array of structs reused frame after frame: clearing keeps the storage, so a
/// steady scene gathers without allocating.</summary>
public sealed class ItemBuffer<T> where T : struct
{
    private T[] _items;

    public ItemBuffer(int capacity = 64) => _items = new T[Math.Max(1, capacity)];

    public int Count { get; private set; }

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    public ReadOnlySpan<T> Span => new(_items, 0, Count);

    public void Clear() => Count = 0;

    /// <summary>Sets the count, keeping what the kept items hold (new ones are default), for a
    /// gatherer that rewrites only what changed.</summary>
    public void Resize(int count)
    {
        if (count > _items.Length) Array.Resize(ref _items, Math.Max(count, _items.Length * 2));
        for (int i = Count; i < count; i++) _items[i] = default;
        Count = count;
    }

    /// <summary>Appends a default item and returns it for filling in place.</summary>
    public ref T Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref T slot = ref _items[Count++];
        slot = default;
        return ref slot;
    }
}
