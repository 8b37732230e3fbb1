using System.Collections;

namespace BeadBreak.Platform;

/// <summary>
/// A list of values for the frame path whose next, larger array can be made ahead by another thread
/// (<see cref="MakeRoomAhead"/>), as <see cref="RefList{T}"/> does for references: a trail that grows with a snake.
/// </summary>
public sealed class ValueList<T> : IReadOnlyList<T>
    where T : struct
{
    private T[] items;
    private int count;
    private T[]? spare;

    public ValueList(int capacity = 4) => items = new T[Math.Max(capacity, 1)];

    public int Count => count;

    public int Capacity => items.Length;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[index];
        }
        set
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            items[index] = value;
        }
    }

    /// <summary>From any thread: room for at least <paramref name="capacity"/> values, kept for the list's next growth.</summary>
    public void MakeRoomAhead(int capacity) => GrowthRoom.MakeAhead(Volatile.Read(ref items), ref spare, capacity);

    public void Add(T item)
    {
        if (count == items.Length) Grow(count + 1);
        items[count++] = item;
    }

    public void Insert(int index, T item)
    {
        if ((uint)index > (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        if (count == items.Length) Grow(count + 1);
        Array.Copy(items, index, items, index + 1, count - index);
        items[index] = item;
        count++;
    }

    public void RemoveRange(int index, int length)
    {
        if (index < 0 || length < 0 || index + length > count) throw new ArgumentOutOfRangeException(nameof(length));
        Array.Copy(items, index + length, items, index, count - index - length);
        count -= length;
    }

    public void Clear() => count = 0;

    private void Grow(int needed) => Volatile.Write(ref items, GrowthRoom.Grow(items, ref spare, count, needed));

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly ValueList<T> list;
        private int index;

        internal Enumerator(ValueList<T> list)
        {
            this.list = list;
            index = -1;
        }

        public readonly T Current => list.items[index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++index < list.count;

        public void Reset() => index = -1;

        public readonly void Dispose()
        {
        }
    }
}
