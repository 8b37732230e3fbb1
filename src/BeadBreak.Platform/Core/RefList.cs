using System.Collections;

namespace BeadBreak.Platform;

/// <summary>
/// A list of references for the frame path, kept in an array of one-field structs. Storing a derived object into an
/// array of its base class or interface is a type test by the runtime, remembered in a process-wide table that grows
/// (allocating, on the storing thread) when it fills; a store into a struct's field needs no test. Lists of components
/// and colliders, filled and reordered mid-play, are these.
/// A list that grows with the scene (a pool's items joining it in play) can be given its next, larger array ahead by
/// another thread (<see cref="MakeRoomAhead"/>): its growth then takes that array instead of making one.
/// </summary>
public sealed class RefList<T> : IReadOnlyList<T>
    where T : class
{
    private Slot[] items;
    private int count;
    // Made by another thread for the next growth; taken (and cleared) only by the list's own thread.
    private Slot[]? spare;

    public RefList(int capacity = 4) => items = new Slot[Math.Max(capacity, 1)];

    public int Count => count;

    public int Capacity
    {
        get => items.Length;
        set
        {
            if (value < count) throw new ArgumentOutOfRangeException(nameof(value), "Smaller than the count.");
            if (value != items.Length) Array.Resize(ref items, Math.Max(value, 1));
        }
    }

    /// <summary>Makes sure <paramref name="capacity"/> items fit, taking the room made ahead when it is large enough.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity > items.Length) Grow(capacity);
    }

    /// <summary>
    /// From any thread: makes an array for at least <paramref name="capacity"/> items (and no less than twice the room
    /// there is now), kept for the list's next growth. Does nothing when the list or the room already made is that large.
    /// </summary>
    public void MakeRoomAhead(int capacity) => GrowthRoom.MakeAhead(Volatile.Read(ref items), ref spare, capacity);

    /// <summary>Whether room made ahead is waiting (for tests).</summary>
    internal bool HasRoomAhead => Volatile.Read(ref spare) is not null;

    private void Grow(int needed) => Volatile.Write(ref items, GrowthRoom.Grow(items, ref spare, count, needed));

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[index].Item!;
        }
        set
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            items[index].Item = value;
        }
    }

    public void Add(T item)
    {
        if (count == items.Length) Grow(count + 1);
        items[count++].Item = item;
    }

    public void Insert(int index, T item)
    {
        if ((uint)index > (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        if (count == items.Length) Grow(count + 1);
        Array.Copy(items, index, items, index + 1, count - index);
        items[index].Item = item;
        count++;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        count--;
        Array.Copy(items, index + 1, items, index, count - index);
        items[count].Item = null;
    }

    public void RemoveRange(int index, int length)
    {
        if (index < 0 || length < 0 || index + length > count) throw new ArgumentOutOfRangeException(nameof(length));
        Array.Copy(items, index + length, items, index, count - index - length);
        Array.Clear(items, count - length, length);
        count -= length;
    }

    /// <summary>Removes every item <paramref name="remove"/> picks, keeping the others in order; returns how many went.</summary>
    public int RemoveAll(Predicate<T> remove)
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var item = items[i].Item!;
            if (!remove(item)) items[kept++].Item = item;
        }
        int removed = count - kept;
        Array.Clear(items, kept, removed);
        count = kept;
        return removed;
    }

    /// <summary>The position of this very object (by reference), or -1.</summary>
    public int IndexOf(T item)
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(items[i].Item, item)) return i;
        return -1;
    }

    /// <summary>Removes this very object (by reference); false when it is not in the list.</summary>
    public bool Remove(T item)
    {
        int i = IndexOf(item);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private struct Slot
    {
        public T? Item;
    }

    public struct Enumerator : IEnumerator<T>
    {
        private readonly RefList<T> list;
        private int index;

        internal Enumerator(RefList<T> list)
        {
            this.list = list;
            index = -1;
        }

        public readonly T Current => list.items[index].Item!;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++index < list.count;

        public void Reset() => index = -1;

        public readonly void Dispose()
        {
        }
    }
}
