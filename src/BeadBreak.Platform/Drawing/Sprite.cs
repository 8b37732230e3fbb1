
namespace BeadBreak.Platform;

/// <summary>
/// An image made in code: straight (not premultiplied) RGBA bytes, row by row from the top.
/// The desktop host uploads each sprite once, keyed by <see cref="Id"/>, and then lets the sprite's copy of the pixels go
/// (<see cref="ReleasePixels"/>): the texture is the picture from then on. The headless host never looks at the pixels.
/// Size and scale stay whatever becomes of the pixels, so layout never depends on them.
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
        pixels = rgba;
        PixelsPerUnit = pixelsPerUnit;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    private volatile byte[]? pixels;

    /// <summary>Straight RGBA bytes, row by row from the top; gone once a texture has taken them.</summary>
    public byte[] Pixels => pixels ?? throw new InvalidOperationException($"Sprite '{Name}' gave its pixels to its texture; they are no longer kept.");

    /// <summary>False once <see cref="ReleasePixels"/> was called.</summary>
    public bool HasPixels => pixels is not null;

    /// <summary>
    /// Drops this copy of the pixels, once a texture holds them: the one who calls it keeps that texture for as long as the
    /// sprite may be drawn.
    /// </summary>
    public void ReleasePixels() => pixels = null;

    /// <summary>Native size in world units is Width / PixelsPerUnit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>True when the renderer should keep hard pixel edges instead of filtering.</summary>
    public bool PointFiltered { get; init; }

    public override string ToString() => $"Sprite({Name} {Width}x{Height})";
}
