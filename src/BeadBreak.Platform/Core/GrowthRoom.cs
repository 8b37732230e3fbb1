namespace BeadBreak.Platform;

/// <summary>
/// The next, larger array of a list, made ahead by another thread (see <see cref="RefList{T}.MakeRoomAhead"/> and
/// <see cref="ValueList{T}.MakeRoomAhead"/>): the list's own thread takes it when it grows instead of making one.
/// </summary>
internal static class GrowthRoom
{
    /// <summary>From any thread: makes a spare array for at least <paramref name="capacity"/> items, at least twice <paramref name="items"/>.</summary>
    public static void MakeAhead<TSlot>(TSlot[] items, ref TSlot[]? spare, int capacity)
    {
        int now = items.Length;
        if (capacity <= now) return;
        var made = Volatile.Read(ref spare);
        if (made is not null && made.Length >= capacity) return;
        Volatile.Write(ref spare, new TSlot[Math.Max(capacity, now * 2)]);
    }

    /// <summary>On the list's thread: the array to grow into, holding the first <paramref name="count"/> items.</summary>
    public static TSlot[] Grow<TSlot>(TSlot[] items, ref TSlot[]? spare, int count, int needed)
    {
        var made = Interlocked.Exchange(ref spare, null);
        var bigger = made is not null && made.Length >= needed ? made : new TSlot[Math.Max(needed, items.Length * 2)];
        Array.Copy(items, bigger, count);
        return bigger;
    }
}
