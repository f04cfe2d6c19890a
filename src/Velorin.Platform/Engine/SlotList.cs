using System.Diagnostics;

namespace Velorin.Platform.Engine;

/// <summary>An item of a <see cref="SlotList{T}"/> that keeps its own slot (index + 1; 0 = not listed, the default of a fresh copy).</summary>
internal interface ISlotted
{
    int SlotIndex { get; set; }
}

/// <summary>
/// A list with O(1) add and remove, through a slot each item keeps (its index + 1, 0 when not listed); removing moves
/// the last item into the hole, so order is not kept and nothing is allocated once the list has grown. Debug builds
/// check that the slots they touch point back at their items.
/// </summary>
internal sealed class SlotList<T> where T : class
{
    readonly Func<T, int> _get;
    readonly Action<T, int> _set;
    T?[] _items;

    /// <param name="get">Reads an item's slot.</param>
    /// <param name="set">Writes an item's slot.</param>
    /// <param name="capacity">Room made up front.</param>
    public SlotList(Func<T, int> get, Action<T, int> set, int capacity = 64)
    {
        _get = get;
        _set = set;
        _items = new T?[Math.Max(4, capacity)];
    }

    public int Count { get; private set; }

    public T this[int i]
    {
        get
        {
            Debug.Assert((uint)i < (uint)Count, "index past the end of the list");
            return _items[i]!;
        }
    }

    /// <summary>True when <paramref name="item"/> is in this list.</summary>
    public bool Contains(T item)
    {
        int i = _get(item) - 1;
        return i >= 0 && i < Count && ReferenceEquals(_items[i], item);
    }

    /// <summary>Adds <paramref name="item"/>; false when it is listed already.</summary>
    public bool Add(T item)
    {
        if (_get(item) > 0)
        {
            Debug.Assert(Contains(item), "the item's slot points at another item");
            if (Contains(item)) return false;
        }
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count] = item;
        _set(item, ++Count);
        Debug.Assert(Contains(item), "a slot setter that does not keep what it is given");
        return true;
    }

    /// <summary>Takes <paramref name="item"/> out (the last item moves into its place); false when it was not listed.</summary>
    public bool Remove(T item)
    {
        int i = _get(item) - 1;
        if (i < 0) return false;
        _set(item, 0);
        // A slot that points elsewhere belongs to a copy or another list: leave the list as it is.
        if (i >= Count || !ReferenceEquals(_items[i], item)) return false;
        int last = --Count;
        if (i != last)
        {
            var moved = _items[last]!;
            _items[i] = moved;
            _set(moved, i + 1);
        }
        _items[last] = null;
        Debug.Assert(i == last || Contains(_items[i]!), "the moved item's slot is out of step with the list");
        return true;
    }

    /// <summary>Empties the list and clears every item's slot.</summary>
    public void Clear()
    {
        for (int i = 0; i < Count; i++) { _set(_items[i]!, 0); _items[i] = null; }
        Count = 0;
    }

    public Enumerator GetEnumerator() => new(this);

    /// <summary>Walks the items without allocating.</summary>
    public struct Enumerator(SlotList<T> list)
    {
        int _i = -1;
        public readonly T Current => list._items[_i]!;
        public bool MoveNext() => ++_i < list.Count;
    }
}

/// <summary>Slot lists of items that keep their own slot.</summary>
internal static class SlotList
{
    public static SlotList<T> Of<T>(int capacity = 64) where T : class, ISlotted =>
        new(static x => x.SlotIndex, static (x, v) => x.SlotIndex = v, capacity);
}
