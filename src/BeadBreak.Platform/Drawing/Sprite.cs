
namespace BeadBreak.Platform;

/// <summary>
/// An image made in code: straight (not premultiplied) RGBA bytes, row by row from the top.
/// The desktop host uploads each sprite once, keyed by <see cref="Id"/>; the headless host never looks at the pixels.
/// </summary>
public sealed class Sprite
{
    private static int nextId;

    public Sprite(string name, int width, int height, byte[] rgba, float pixelsPerUnit = 100f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Sprite '{name}' expects {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
        PixelsPerUnit = pixelsPerUnit;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Native size in world units is Width / PixelsPerUnit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>True when the renderer should keep hard pixel edges instead of filtering.</summary>
    public bool PointFiltered { get; init; }

    public override string ToString() => $"Sprite({Name} {Width}x{Height})";
}
