using System.Numerics;
using System.Runtime.InteropServices;
using BeadBreak.Platform;
using Raylib_cs;

namespace BeadBreak.Desktop;

/// <summary>
/// Draws a frame's draw lists into the viewport: the world through the main camera (world units, y up), then the UI
/// over it (canvas units, origin bottom left). Every sprite the scene may draw gets its texture while the scene loads;
/// labels wait in a queue and are drawn together with the text shader; what lies outside the viewport is skipped.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private const int DiscSize = 256;

    private struct Uploaded
    {
        public Texture2D Texture;
        public bool Opaque;

        /// <summary>Sampled without its smaller levels, as it is while drawn magnified (see <see cref="MagnifiedFilter"/>).</summary>
        public bool Magnified;
    }

    private int spritesVersionSeen = -1;
    private readonly HashSet<Sprite> held = new(ExpectedTextures);
    private readonly List<(Texture2D Texture, bool Point)> toWarm = new(ExpectedTextures);
    private bool kindsWarmed;

    /// <summary>Room for every picture a land shows, so gathering a scene's sprites does not grow the tables.</summary>
    private const int ExpectedTextures = 256;

    private readonly Dictionary<int, Uploaded> textures = new(ExpectedTextures);
    private long frame;
    private readonly FontBank fonts;
    private readonly TextQueue queue = new();
    private Bounds visible;
    private Texture2D disc;

    private DrawMapping world;
    private DrawMapping canvas;

    private readonly DrawLog? log;

    /// <summary>Window library calls made by the last frame's drawing.</summary>
    public int CallsLastFrame { get; private set; }
    private int calls;

    public RaylibRenderer(FontBank fonts, DrawLog? log = null)
    {
        this.fonts = fonts;
        this.log = log;
        fonts.Log = log;
        disc = MakeDisc(DiscSize);
        // Flat shapes sample the disc's solid middle, so shapes and discs share a texture and batch together.
        Raylib.SetShapesTexture(disc, new Rectangle(DiscSize * 0.5f - 2f, DiscSize * 0.5f - 2f, 4f, 4f));
    }

    public int TextureCount => textures.Count;

    /// <summary>
    /// A white anti-aliased disc, mipmapped so it stays smooth when drawn small. Its smaller levels are made here, each the
    /// average of four texels of the one above (as the graphics driver would make them), and uploaded with it: the
    /// driver's own way of making them prepares code of its own on first use, which held the first frame back.
    /// </summary>
    private static Texture2D MakeDisc(int size)
    {
        var pixels = DiscPixels(size, out int levels);
        Texture2D texture;
        fixed (byte* p = pixels) texture = LoadTexture(p, size, size, levels);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>
    /// The disc's texels (RGBA, white, the coverage in alpha) at <paramref name="size"/> (a power of two) followed by each
    /// smaller level down to one texel; <paramref name="levels"/> is how many there are.
    /// </summary>
    public static byte[] DiscPixels(int size, out int levels)
    {
        levels = MipChain.Levels(size, size);
        var pixels = new byte[MipChain.Bytes(size, size)];
        Array.Fill(pixels, (byte)255);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float coverage = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                pixels[(y * size + x) * 4 + 3] = (byte)MathF.Round(coverage * 255f);
            }
        MipChain.Fill(pixels, size, size);
        return pixels;
    }

    private Texture2D TextureOf(Sprite sprite, out bool opaque)
    {
        ref var entry = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(textures, sprite.Id);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref entry))
        {
            Upload(sprite);
            entry = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(textures, sprite.Id);
        }
        opaque = entry.Opaque;
        return entry.Texture;
    }

    /// <summary>True when every pixel of <paramref name="rgba"/> is fully opaque.</summary>
    public static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>
    /// A large opaque picture drawn at full strength (a background tile) is drawn without blending: it covers what is
    /// under it whatever the blend, and the software renderer then skips reading every pixel back. Switching costs a
    /// flush each way, so only pictures covering at least this share of the viewport are worth it.
    /// </summary>
    public const float OpaqueShare = 0.25f;

    private bool blendOff;

    private void Blend(bool on)
    {
        if (blendOff != on) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        blendOff = !on;
        calls += 2;
        if (log is { Recording: true }) log.Blend(on);
    }

    /// <summary>
    /// True when a source of the given texels drawn at <paramref name="size"/> pixels is enlarged along both axes: no
    /// pixel then spans more than one texel, and the driver samples only the full-size level.
    /// </summary>
    public static bool IsMagnified(Vector2 size, float sourceWidth, float sourceHeight) => size.X >= sourceWidth && size.Y >= sourceHeight;

    /// <summary>
    /// A background tile drawn larger than its picture reads only its full-size level: the driver would pick the
    /// magnifying (bilinear) sample at every pixel anyway, so sampling it as bilinear draws the same picture without the
    /// per-pixel choice of level, which is most of a full-window tile's cost in a software renderer. Its filter changes
    /// only when the tile goes from magnified to not (a window resized), after a flush so no queued draw changes with it.
    /// </summary>
    private bool MagnifiedFilter(int id, Texture2D t, bool magnified)
    {
        ref var entry = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(textures, id);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref entry)) return false;
        if (entry.Magnified == magnified) return magnified;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetTextureFilter(t, magnified ? TextureFilter.Bilinear : TextureFilter.Trilinear);
        entry.Magnified = magnified;
        calls += 2;
        return magnified;
    }

    /// <summary>
    /// Makes the sprite's texture, with its smaller levels made here (<see cref="MipChain"/>) unless it keeps hard pixel
    /// edges, and lets the sprite's own copy of the pixels go: from then on the texture is the only copy, so it is kept
    /// until the window closes. The levels are put together outside the collected heap and given back at once, so
    /// making a texture leaves nothing behind for a collector that no longer runs in play.
    /// </summary>
    private Texture2D Upload(Sprite sprite)
    {
        var pixels = sprite.Pixels;
        int w = sprite.Width, h = sprite.Height;
        Texture2D t;
        if (sprite.PointFiltered)
        {
            fixed (byte* p = pixels) t = LoadTexture(p, w, h, 1);
            Raylib.SetTextureFilter(t, TextureFilter.Point);
        }
        else
        {
            int bytes = MipChain.Bytes(w, h);
            byte* chain = (byte*)NativeMemory.Alloc((nuint)bytes);
            try
            {
                var levels = new Span<byte>(chain, bytes);
                pixels.CopyTo(levels);
                MipChain.Fill(levels, w, h);
                t = LoadTexture(chain, w, h, MipChain.Levels(w, h));
            }
            finally { NativeMemory.Free(chain); }
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        }
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        textures[sprite.Id] = new Uploaded { Texture = t, Opaque = IsOpaque(pixels) };
        sprite.ReleasePixels();
        return t;
    }

    private static Texture2D LoadTexture(byte* data, int width, int height, int levels)
    {
        var image = new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        return Raylib.LoadTextureFromImage(image);
    }

    public static Color ToColor(in Rgba c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>Draws the frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(RenderSystem render, in Viewport view)
    {
        frame++;
        calls = 0;
        fonts.Calls = 0;
        log?.BeginFrame(frame, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Prepare(render);
        var camera = render.MainCamera;
        var fill = ToColor(render.ViewportColor);
        // Without bars the clear is the viewport's colour: one pass over the window less.
        bool barsShown = view.X > 0 || view.Y > 0 || view.Width < Raylib.GetScreenWidth() || view.Height < Raylib.GetScreenHeight();
        var clear = barsShown ? ToColor(render.BarColor) : fill;
        Raylib.ClearBackground(clear);
        Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        calls += 4;
        visible = new Bounds(view.X, view.Y, view.X + view.Width, view.Y + view.Height);
        if (log is { Recording: true })
        {
            log.Clear(clear);
            log.Scissor(view.X, view.Y, view.Width, view.Height);
        }
        if (toWarm.Count > 0 || !kindsWarmed) Warm(view);
        if (barsShown)
        {
            Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, fill);
            calls++;
            if (log is { Recording: true }) log.Rectangle(view.X, view.Y, view.Width, view.Height, fill);
        }

        coverCount = 0;
        if (camera is not null)
        {
            world = DrawMapping.ForWorld(view, camera.ViewPosition, camera.OrthographicSize);
            var items = render.World.Items;
            FindCovers(items, world);
            for (int i = 0; i < items.Length; i++) DrawIn(items[i], world, i);
        }

        canvas = DrawMapping.ForCanvas(view, render.CanvasScale);
        var ui = render.Ui.Items;
        for (int i = 0; i < ui.Length; i++) DrawIn(ui[i], canvas, -1);
        FlushText();
        Blend(true);
        Raylib.EndScissorMode();
        calls++;
        if (log is { Recording: true }) log.EndScissor();
        CallsLastFrame = calls + fonts.Calls;
        log?.EndFrame(Console.Error.WriteLine);
    }

    /// <summary>The most background tiles looked for in a frame's world: a land shows two or three at once.</summary>
    private const int MaxCovers = 4;

    private readonly Bounds[] covers = new Bounds[MaxCovers];
    private readonly int[] coverIndex = new int[MaxCovers];
    private int coverCount;

    /// <summary>
    /// True for a sprite drawn without blending (<see cref="OpaqueShare"/>): every texel opaque, at full strength, not
    /// turned, and big. It paints every pixel of its box whatever was there.
    /// </summary>
    private bool IsCover(bool opaque, Color color, float rotation, Vector2 size) =>
        opaque && color.A == 255 && rotation == 0f && size.X * size.Y >= OpaqueShare * (visible.Right - visible.Left) * (visible.Bottom - visible.Top);

    /// <summary>The boxes of the last few background tiles of the world, latest first, with their places in its order.</summary>
    private void FindCovers(ReadOnlySpan<DrawCommand> items, in DrawMapping map)
    {
        for (int i = items.Length - 1; i >= 0 && coverCount < MaxCovers; i--)
        {
            ref readonly var c = ref items[i];
            if (c.Shape != DrawShape.Sprite || c.Sprite is null || c.Rotation != 0f || c.Fill < 1f || c.Color.A8 != 255) continue;
            var size = c.Size * map.Scale;
            if (!IsCover(true, ToColor(c.Color), 0f, size)) continue;
            TextureOf(c.Sprite, out bool opaque);
            if (!opaque) continue;
            covers[coverCount] = Bounds.Around(map.ToWindow(c.Center), size, 0f);
            coverIndex[coverCount++] = i;
        }
    }

    /// <summary>True when a background tile drawn later than the world's draw <paramref name="index"/> paints all of <paramref name="box"/>.</summary>
    private bool Hidden(int index, in Bounds box)
    {
        for (int k = 0; k < coverCount; k++)
            if (coverIndex[k] > index && covers[k].Contains(box)) return true;
        return false;
    }

    /// <summary>
    /// One command in window pixels (y down). The game's rotation turns counter-clockwise with y up, which is clockwise
    /// negated here. A world draw (<paramref name="index"/> its place, -1 for the UI) that a later background tile covers
    /// wholly is left out: it would be painted over.
    /// </summary>
    private void DrawIn(in DrawCommand c, in DrawMapping map, int index)
    {
        var center = map.ToWindow(c.Center);
        float unitScale = map.Scale;
        var size = c.Size * unitScale;
        float radius = c.CornerRadius * unitScale;
        var color = ToColor(c.Color);
        if (c.Shape == DrawShape.Text)
        {
            if (c.Text.Length > 0) DrawText(c, center, unitScale);
            return;
        }
        if (color.A == 0 || size.X <= 0f || size.Y <= 0f) return;

        float fill = Math.Clamp(c.Fill, 0f, 1f);
        if (fill <= 0f) return;
        float rotation = -c.Rotation;
        if (fill < 1f) (center, size) = DrawMapping.KeepLeft(center, size, rotation, fill);
        var box = Bounds.Around(center, size, rotation);
        // Wholly outside the viewport (a window slid away, a tile scrolled past): nothing to draw.
        if (!box.Intersects(visible)) return;
        // The frame written for a replay keeps them, so the replay can also draw it the earlier renderer's way.
        if (index >= 0 && coverCount > 0 && log is not { Recording: true } && Hidden(index, box)) return;
        if (queue.Count > 0 && queue.Covers(box)) FlushText();

        switch (c.Shape)
        {
            case DrawShape.Sprite when c.Sprite is not null:
            {
                var t = TextureOf(c.Sprite, out bool opaque);
                bool cover = IsCover(opaque, color, rotation, size);
                Blend(!cover);
                bool magnified = cover && !c.Sprite.PointFiltered && MagnifiedFilter(c.Sprite.Id, t, IsMagnified(size, t.Width * fill, t.Height));
                var source = new Rectangle(0, 0, t.Width * fill, t.Height);
                TexturePro(t, source, new Rectangle(center.X, center.Y, size.X, size.Y), size * 0.5f, rotation, color, c.Sprite.PointFiltered ? "point" : magnified ? "bilinear" : "trilinear");
                break;
            }
            case DrawShape.Rectangle:
                Blend(true);
                RectanglePro(new Rectangle(center.X, center.Y, size.X, size.Y), size * 0.5f, rotation, color);
                break;
            case DrawShape.RoundedRectangle:
                Blend(true);
                DrawRounded(center, size, radius, rotation, color);
                break;
            case DrawShape.Circle:
                Blend(true);
                TexturePro(disc, new Rectangle(0, 0, DiscSize * fill, DiscSize), new Rectangle(center.X, center.Y, size.X, size.Y), size * 0.5f, rotation, color, "trilinear");
                break;
        }
    }

    /// <summary>
    /// A rounded rectangle in one call: the disc texture as a nine-patch whose corners are quarter discs of the corner's
    /// radius. The patch works in texels, so the disc is described to it as 2r texels wide; it samples the real
    /// (mipmapped) disc in between. The nine pieces do not overlap, so translucent ones stay even.
    /// </summary>
    private void DrawRounded(Vector2 center, Vector2 size, float radius, float rotation, Color color)
    {
        int r = (int)MathF.Round(Math.Clamp(radius, 0f, MathF.Min(size.X, size.Y) * 0.5f));
        var dest = new Rectangle(center.X, center.Y, size.X, size.Y);
        if (r < 1)
        {
            RectanglePro(dest, size * 0.5f, rotation, color);
            return;
        }
        var patch = RoundedPatch(r);
        var described = disc;
        described.Width = described.Height = 2 * r;
        Raylib.DrawTextureNPatch(described, patch, dest, size * 0.5f, rotation, color);
        calls++;
        if (log is { Recording: true })
        {
            log.Texture(disc, "trilinear");
            log.NPatch(described, patch, dest, size * 0.5f, rotation, color);
        }
    }

    public static NPatchInfo RoundedPatch(int radius) => new()
    {
        Source = new Rectangle(0, 0, 2 * radius, 2 * radius),
        Left = radius,
        Top = radius,
        Right = radius,
        Bottom = radius,
        Layout = NPatchLayout.NinePatch,
    };

    private void RectanglePro(Rectangle r, Vector2 origin, float rotation, Color color)
    {
        Raylib.DrawRectanglePro(r, origin, rotation, color);
        calls++;
        if (log is { Recording: true }) log.RectanglePro(r, origin, rotation, color);
    }

    private void TexturePro(Texture2D t, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color color, string filter)
    {
        Raylib.DrawTexturePro(t, source, dest, origin, rotation, color);
        calls++;
        if (log is { Recording: true })
        {
            log.Texture(t, filter);
            log.TexturePro(t, source, dest, origin, rotation, color);
        }
    }

    private void DrawText(in DrawCommand c, Vector2 anchor, float unitScale)
    {
        var text = c.Text;
        float px = c.FontSize * unitScale;
        if (px < 1f) return;
        var measured = fonts.Measure(text.Span, px);
        // Shrink to fit rather than clip (three-digit numbers in a block).
        float fitted = TextLayout.FitSize(px, measured.X, c.Size.X * unitScale);
        if (fitted < 1f) return;
        measured *= fitted / px;
        px = fitted;
        var topLeft = TextLayout.TopLeft(anchor, measured, c.Align);
        float outline = c.Outline * unitScale;
        var label = new QueuedText(text, topLeft, px, ToColor(c.Color), ToColor(c.OutlineColor), outline);
        if (fonts.IsFallback)
        {
            fonts.Draw(label.Text.Span, label.TopLeft, label.PixelSize, label.Color, label.OutlineColor, label.Outline);
            return;
        }
        float margin = MathF.Max(0f, outline) + 1f;
        var box = new Bounds(topLeft.X - margin, topLeft.Y - margin, topLeft.X + measured.X + margin, topLeft.Y + measured.Y + margin);
        if (box.Intersects(visible)) queue.Add(label, box);
    }

    /// <summary>Draws the waiting labels in one stretch of the text shader.</summary>
    private void FlushText()
    {
        if (queue.Count == 0) return;
        Blend(true);
        fonts.BeginText();
        foreach (ref readonly var t in queue.Items) fonts.Draw(t.Text.Span, t.TopLeft, t.PixelSize, t.Color, t.OutlineColor, t.Outline);
        fonts.EndText();
        queue.Clear();
    }

    /// <summary>
    /// When what the scene may draw has changed (a load, a pool growing, a sprite set), makes a texture for every sprite
    /// it holds that has none yet, so nothing is uploaded on first sight in play. Drawing calls it every frame; a load
    /// calls it before its collection (<see cref="SceneManager.Loaded"/>).
    /// </summary>
    public void Prepare(RenderSystem render)
    {
        if (render.SpritesVersion == spritesVersionSeen) return;
        spritesVersionSeen = render.SpritesVersion;
        held.Clear();
        render.CollectSprites(held);
        foreach (var sprite in held)
            if (!textures.ContainsKey(sprite.Id)) toWarm.Add((Upload(sprite), sprite.PointFiltered));
    }

    /// <summary>
    /// Draws every new texture and every kind of draw once, two pixels big in the viewport's corner before the viewport is
    /// filled, and has the library draw them at once: the graphics driver prepares its code for each on first use, a
    /// stall that belongs in loading, not in the middle of play.
    /// </summary>
    private void Warm(in Viewport view)
    {
        var at = new Rectangle(view.X, view.Y, 2f, 2f);
        var white = new Color((byte)255, (byte)255, (byte)255, (byte)255);
        foreach (var (t, point) in toWarm) TexturePro(t, new Rectangle(0, 0, t.Width, t.Height), at, Vector2.Zero, 0f, white, point ? "point" : "trilinear");
        toWarm.Clear();
        WarmKinds(view);
        Rlgl.DrawRenderBatchActive();
        calls++;
    }

    /// <summary>
    /// Every kind of draw once, before there is a scene to draw (call between BeginDrawing and EndDrawing, and clear
    /// after it): the first frame of the game then finds the graphics driver's code for them ready.
    /// </summary>
    public void WarmAhead(in Viewport view)
    {
        Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        WarmKinds(view);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    private void WarmKinds(in Viewport view)
    {
        var at = new Rectangle(view.X, view.Y, 2f, 2f);
        var white = new Color((byte)255, (byte)255, (byte)255, (byte)255);
        if (!kindsWarmed)
        {
            kindsWarmed = true;
            TexturePro(disc, new Rectangle(0, 0, DiscSize, DiscSize), at, Vector2.Zero, 0f, white, "trilinear");
            RectanglePro(at, Vector2.Zero, 15f, white);
            DrawRounded(new Vector2(view.X + 4f, view.Y + 4f), new Vector2(8f, 8f), 2f, 0f, white);
            var pen = new Vector2(view.X, view.Y);
            fonts.Draw("0", pen, 4f, white, white, 1f);
            fonts.Draw("0", pen, 4f, white, default, 0f);
            fonts.EndText();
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
