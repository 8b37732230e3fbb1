namespace BeadBreak.Desktop;

/// <summary>Places glyph cells on shelves in one texture, tallest first, a texel apart so filtering never bleeds.</summary>
public static class GlyphAtlas
{
    public const int Gap = 1;

    /// <summary>
    /// Top left corners for cells of the given sizes in a texture <paramref name="width"/> wide, and the texture's
    /// height (a power of two, like its width, for the widest support).
    /// </summary>
    public static (int X, int Y)[] Pack(ReadOnlySpan<(int Width, int Height)> cells, int width, out int height)
    {
        var order = new int[cells.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        var heights = new int[cells.Length];
        for (int i = 0; i < heights.Length; i++) heights[i] = cells[i].Height;
        // Tallest first, ties in the given order, so shelves waste little.
        Array.Sort(order, (a, b) => heights[b] != heights[a] ? heights[b].CompareTo(heights[a]) : a.CompareTo(b));

        var at = new (int X, int Y)[cells.Length];
        int x = Gap, y = Gap, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = cells[i];
            if (w + 2 * Gap > width) throw new ArgumentException($"A cell {w} wide does not fit a texture {width} wide.", nameof(cells));
            if (x + w + Gap > width)
            {
                x = Gap;
                y += shelf + Gap;
                shelf = 0;
            }
            at[i] = (x, y);
            x += w + Gap;
            shelf = Math.Max(shelf, h);
        }
        int used = y + shelf + Gap;
        height = 1;
        while (height < used) height *= 2;
        return at;
    }
}
