using System.Numerics;

namespace BeadBreak.Desktop;

/// <summary>
/// The game's portrait screen inside the window, in window pixels. The game was made for phones held upright,
/// so a window wider than 3:4 shows the game centred between two bars rather than stretching its field sideways.
/// A window taller than the tallest phone (9:21) gets bars above and below instead: the field keeps its width, so
/// a taller screen sees further up and down, and past that shape new rows would be seen appearing.
/// </summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    /// <summary>Widest shape (width / height) shown edge to edge.</summary>
    public const float MaxAspect = 0.75f;

    /// <summary>Narrowest shape (width / height) shown edge to edge.</summary>
    public const float MinAspect = 9f / 21f;

    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth);
        int h = Math.Max(1, windowHeight);
        if (w > h * MaxAspect)
        {
            int inner = Math.Max(1, (int)MathF.Round(h * MaxAspect));
            return new Viewport((w - inner) / 2, 0, inner, h);
        }
        if (w < h * MinAspect)
        {
            int inner = Math.Max(1, (int)MathF.Round(w / MinAspect));
            return new Viewport(0, (h - inner) / 2, w, inner);
        }
        return new Viewport(0, 0, w, h);
    }

    public bool IsPillarboxed(int windowWidth) => Width < windowWidth;

    /// <summary>
    /// A window size that fits on a monitor of <c>monitorHeight</c> pixels (0: unknown), keeping the
    /// shape: a tall portrait window on a short laptop screen shrinks, leaving room for a title bar and a panel.
    /// </summary>
    public const int MonitorMargin = 64;

    public static (int Width, int Height) FitWindow(int width, int height, int monitorHeight)
    {
        int room = monitorHeight - MonitorMargin;
        if (monitorHeight <= MonitorMargin || height <= room) return (width, height);
        return (Math.Max(1, (int)MathF.Round(width * room / (float)height)), room);
    }

    /// <summary>A window pixel (top left origin) as a viewport pixel (top left origin); may fall outside it.</summary>
    public Vector2 ToViewport(Vector2 window) => new(window.X - X, window.Y - Y);

    public bool Contains(Vector2 window) =>
        window.X >= X && window.Y >= Y && window.X < X + Width && window.Y < Y + Height;
}

/// <summary>
/// Turns the window's raw pointer into the game's pointer. A press that starts on a side bar is not the game's
/// (until it is released); a drag that started inside keeps going past the edge, held within the viewport.
/// </summary>
public sealed class PointerMapper
{
    private bool held;
    private bool ignoring;
    private Vector2 last;

    public (bool Held, Vector2 Position) Map(bool rawHeld, Vector2 window, in Viewport viewport)
    {
        bool inside = viewport.Contains(window);
        if (!rawHeld)
        {
            held = false;
            ignoring = false;
        }
        else if (!held && !ignoring)
        {
            if (inside) held = true;
            else ignoring = true;
        }
        if (held || inside)
            last = Vector2.Clamp(viewport.ToViewport(window), Vector2.Zero, new Vector2(viewport.Width - 1, viewport.Height - 1));
        return (held, last);
    }
}
