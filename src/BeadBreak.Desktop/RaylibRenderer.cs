using System.Numerics;
using BeadBreak.Platform;
using Raylib_cs;

namespace BeadBreak.Desktop;

/// <summary>
/// Draws a frame's draw lists into the viewport: the world through the main camera (world units, y up), then the UI
/// over it (canvas units, origin bottom left). Textures for sprites are made once per sprite and kept.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private const int DiscSize = 256;

    /// <summary>A texture not drawn for this many frames is given back; it is made again if its sprite returns.</summary>
    public const int UnusedFramesBeforeUnload = 600;

    private struct Uploaded
    {
        public Texture2D Texture;
        public long LastUsed;
    }

    /// <summary>Room for every picture a land shows, so the first sight of one mid-run (a burst, a bar) does not grow the table.</summary>
    private const int ExpectedTextures = 256;

    private readonly Dictionary<int, Uploaded> textures = new(ExpectedTextures);
    private readonly List<int> stale = new(ExpectedTextures);
    private long frame;
    private readonly FontBank fonts;
    private Texture2D disc;

    private DrawMapping world;
    private DrawMapping canvas;

    public RaylibRenderer(FontBank fonts)
    {
        this.fonts = fonts;
        disc = MakeDisc(DiscSize);
        // Flat shapes sample the disc's solid middle, so shapes and discs share a texture and batch together.
        Raylib.SetShapesTexture(disc, new Rectangle(DiscSize * 0.5f - 2f, DiscSize * 0.5f - 2f, 4f, 4f));
    }

    public int TextureCount => textures.Count;

    /// <summary>A white anti-aliased disc, mipmapped so it stays smooth when drawn small.</summary>
    private static Texture2D MakeDisc(int size)
    {
        var pixels = new Color[size * size];
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float coverage = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                pixels[y * size + x] = new Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(coverage * 255f));
            }
        fixed (Color* p = pixels)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    private Texture2D TextureOf(Sprite sprite)
    {
        ref var entry = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(textures, sprite.Id);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref entry))
        {
            entry.LastUsed = frame;
            return entry.Texture;
        }
        Texture2D t;
        fixed (byte* p = sprite.Pixels)
        {
            var image = new Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        if (sprite.PointFiltered) Raylib.SetTextureFilter(t, TextureFilter.Point);
        else
        {
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        }
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        textures[sprite.Id] = new Uploaded { Texture = t, LastUsed = frame };
        return t;
    }

    public static Color ToColor(in Rgba c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>Draws the frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(RenderSystem render, in Viewport view)
    {
        frame++;
        if (frame % UnusedFramesBeforeUnload == 0) UnloadStale();
        var camera = render.MainCamera;
        Raylib.ClearBackground(ToColor(render.BarColor));
        Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, ToColor(render.ViewportColor));

        if (camera is not null)
        {
            world = DrawMapping.ForWorld(view, camera.ViewPosition, camera.OrthographicSize);
            var items = render.World.Items;
            for (int i = 0; i < items.Length; i++) DrawIn(items[i], world);
        }

        canvas = DrawMapping.ForCanvas(view, render.CanvasScale);
        var ui = render.Ui.Items;
        for (int i = 0; i < ui.Length; i++) DrawIn(ui[i], canvas);
        Raylib.EndScissorMode();
    }

    /// <summary>One command in window pixels (y down). The game's rotation turns counter-clockwise with y up, which is clockwise negated here.</summary>
    private void DrawIn(in DrawCommand c, in DrawMapping map)
    {
        var center = map.ToWindow(c.Center);
        float unitScale = map.Scale;
        var size = c.Size * unitScale;
        float radius = c.CornerRadius * unitScale;
        var color = ToColor(c.Color);
        if (c.Shape == DrawShape.Text)
        {
            if (c.Text is { Length: > 0 }) DrawText(c, center, unitScale);
            return;
        }
        if (color.A == 0 || size.X <= 0f || size.Y <= 0f) return;

        float fill = Math.Clamp(c.Fill, 0f, 1f);
        if (fill <= 0f) return;
        float rotation = -c.Rotation;
        if (fill < 1f) (center, size) = DrawMapping.KeepLeft(center, size, rotation, fill);

        switch (c.Shape)
        {
            case DrawShape.Sprite when c.Sprite is not null:
            {
                var t = TextureOf(c.Sprite);
                var source = new Rectangle(0, 0, t.Width * fill, t.Height);
                Raylib.DrawTexturePro(t, source, new Rectangle(center.X, center.Y, size.X, size.Y), size * 0.5f, rotation, color);
                break;
            }
            case DrawShape.Rectangle:
                Raylib.DrawRectanglePro(new Rectangle(center.X, center.Y, size.X, size.Y), size * 0.5f, rotation, color);
                break;
            case DrawShape.RoundedRectangle:
                DrawRounded(center, size, radius, rotation, color);
                break;
            case DrawShape.Circle:
                Raylib.DrawTexturePro(disc, new Rectangle(0, 0, DiscSize * fill, DiscSize), new Rectangle(center.X, center.Y, size.X, size.Y), size * 0.5f, rotation, color);
                break;
        }
    }

    /// <summary>
    /// A rounded rectangle from nine pieces that do not overlap (so translucent ones stay even): three bands and
    /// four quarter discs cut from the smooth disc texture.
    /// </summary>
    private void DrawRounded(Vector2 center, Vector2 size, float radius, float rotation, Color color)
    {
        float r = Math.Clamp(radius, 0f, MathF.Min(size.X, size.Y) * 0.5f);
        if (r < 0.5f)
        {
            Raylib.DrawRectanglePro(new Rectangle(center.X, center.Y, size.X, size.Y), size * 0.5f, rotation, color);
            return;
        }
        float hw = size.X * 0.5f, hh = size.Y * 0.5f;
        // Middle band, full width.
        Piece(center, Vector2.Zero, new Vector2(size.X, size.Y - 2f * r), rotation, color);
        // Top and bottom bands between the corners.
        Piece(center, new Vector2(0f, -(hh - r * 0.5f)), new Vector2(size.X - 2f * r, r), rotation, color);
        Piece(center, new Vector2(0f, hh - r * 0.5f), new Vector2(size.X - 2f * r, r), rotation, color);
        const float h = DiscSize * 0.5f;
        Corner(center, new Vector2(-(hw - r * 0.5f), -(hh - r * 0.5f)), r, new Rectangle(0, 0, h, h), rotation, color);
        Corner(center, new Vector2(hw - r * 0.5f, -(hh - r * 0.5f)), r, new Rectangle(h, 0, h, h), rotation, color);
        Corner(center, new Vector2(-(hw - r * 0.5f), hh - r * 0.5f), r, new Rectangle(0, h, h, h), rotation, color);
        Corner(center, new Vector2(hw - r * 0.5f, hh - r * 0.5f), r, new Rectangle(h, h, h, h), rotation, color);
    }

    private static void Piece(Vector2 center, Vector2 offset, Vector2 size, float rotation, Color color)
    {
        if (size.X <= 0f || size.Y <= 0f) return;
        var at = center + DrawMapping.Rotate(offset, rotation);
        Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, size.X, size.Y), size * 0.5f, rotation, color);
    }

    private void Corner(Vector2 center, Vector2 offset, float r, Rectangle source, float rotation, Color color)
    {
        var at = center + DrawMapping.Rotate(offset, rotation);
        Raylib.DrawTexturePro(disc, source, new Rectangle(at.X, at.Y, r, r), new Vector2(r * 0.5f), rotation, color);
    }

    private void DrawText(in DrawCommand c, Vector2 anchor, float unitScale)
    {
        string text = c.Text!;
        float px = c.FontSize * unitScale;
        if (px < 1f) return;
        var measured = fonts.Measure(text, px);
        // Shrink to fit rather than clip (three-digit numbers in a block).
        float fitted = TextLayout.FitSize(px, measured.X, c.Size.X * unitScale);
        if (fitted < 1f) return;
        measured *= fitted / px;
        px = fitted;
        var topLeft = TextLayout.TopLeft(anchor, measured, c.Align);
        fonts.Draw(text, topLeft, px, ToColor(c.Color), ToColor(c.OutlineColor), c.Outline * unitScale);
    }

    private void UnloadStale()
    {
        stale.Clear();
        foreach (var (id, entry) in textures)
            if (frame - entry.LastUsed >= UnusedFramesBeforeUnload) stale.Add(id);
        foreach (int id in stale)
        {
            Raylib.UnloadTexture(textures[id].Texture);
            textures.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t.Texture);
        textures.Clear();
        Raylib.SetShapesTexture(default, default);
        Raylib.UnloadTexture(disc);
        disc = default;
    }
}
