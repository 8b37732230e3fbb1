using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>
/// Keeps what is drawn: world renderers in sort order, cameras, UI canvases, and positions interpolated between fixed steps.
/// After each frame the host asks it for the frame's draw lists; the headless host never does.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    private readonly RefList<Renderer> renderers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Canvas> canvases = new();
    private readonly RefList<Interpolated> interpolated = new();
    // Records made ahead by another thread for copies that will join (see MakeRoomAhead), taken one by one here.
    private Interpolated[]? recordsAhead;
    private Interpolated[] records = [];
    private int recordsTaken;
    private bool unsorted;

    internal sealed class Interpolated
    {
        public Transform Transform = null!;
        public Vector3 Previous, Current;
        public bool Valid;
    }

    public DrawList World { get; } = new();
    public DrawList Ui { get; } = new();

    /// <summary>Fills the window around the game's viewport (the bars beside or above and below it).</summary>
    public Rgba BarColor { get; set; } = DefaultBarColor;

    public static readonly Rgba DefaultBarColor = Rgba.FromBytes(10, 8, 20);

    /// <summary>The viewport's colour under everything drawn; null leaves it to the main camera's background.</summary>
    public Rgba? ClearColor { get; set; }

    /// <summary>What the viewport is cleared to this frame: <see cref="ClearColor"/>, else the main camera's background, else black.</summary>
    public Rgba ViewportColor => ClearColor ?? MainCamera?.Background ?? Rgba.Black;

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (c.IsLive) return c;
            return null;
        }
    }

    public IReadOnlyList<Renderer> Renderers => renderers;

    internal void Add(Renderer r)
    {
        renderers.Add(r);
        ReserveDraws(r);
        unsorted = true;
        SpritesVersion++;
    }

    internal void Remove(Renderer r)
    {
        renderers.Remove(r);
        r.DrawsReserved = World.ChangeReservation(r.DrawsReserved, 0);
        SpritesVersion++;
    }

    /// <summary>Keeps the world's draw list's room for <paramref name="r"/> at its <see cref="Renderer.MostDraws"/>.</summary>
    internal void ReserveDraws(Renderer r) => r.DrawsReserved = World.ChangeReservation(r.DrawsReserved, r.MostDraws);

    /// <summary>
    /// Changes whenever what may be drawn changes: a renderer or canvas made or removed, a sprite set on a renderer.
    /// A window compares it frame to frame and, when it moved, prepares the sprites of <see cref="CollectSprites"/>.
    /// </summary>
    public int SpritesVersion { get; private set; }

    internal void MarkSpritesChanged() => SpritesVersion++;

    private readonly List<UiImage> imageScratch = new();
    private readonly List<Sprite> heldForScene = new();

    /// <summary>
    /// A sprite the scene will draw later but no renderer holds yet (one picked at random when an item appears, one
    /// shown on an event): prepared during loading with the rest. Let go when the scene unloads.
    /// </summary>
    public void Hold(Sprite sprite)
    {
        heldForScene.Add(sprite);
        SpritesVersion++;
    }

    /// <summary>
    /// Every sprite the scene may draw: held by its renderers and UI images, live or parked in a pool, so they can be
    /// made ready during loading rather than on first sight in play.
    /// </summary>
    public void CollectSprites(ICollection<Sprite> into)
    {
        for (int i = 0; i < heldForScene.Count; i++) into.Add(heldForScene[i]);
        for (int i = 0; i < renderers.Count; i++) renderers[i].CollectSprites(into);
        for (int i = 0; i < canvases.Count; i++)
        {
            imageScratch.Clear();
            canvases[i].GameObject.GetComponentsInChildren(imageScratch, includeInactive: true);
            foreach (var image in imageScratch)
                if (image.Sprite is not null) into.Add(image.Sprite);
        }
        imageScratch.Clear();
    }
    internal void MarkUnsorted() => unsorted = true;
    internal void AddCamera(Camera c) => cameras.Add(c);
    internal void RemoveCamera(Camera c) => cameras.Remove(c);
    internal void AddCanvas(Canvas c)
    {
        canvases.Add(c);
        SortCanvases();
        SpritesVersion++;
    }

    /// <summary>Canvases draw by sort order, ties in the order they were made.</summary>
    internal void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && (canvases[j].SortOrder > c.SortOrder || (canvases[j].SortOrder == c.SortOrder && canvases[j].Serial > c.Serial)))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    internal void RemoveCanvas(Canvas c)
    {
        canvases.Remove(c);
        SpritesVersion++;
    }

    /// <summary>
    /// Draws <paramref name="transform"/> between its last two fixed-step positions, so what moves only on fixed steps
    /// glides at the display's rate instead of juddering. Call <see cref="SnapInterpolation"/> after a teleport.
    /// </summary>
    public void Interpolate(Transform transform)
    {
        if (transform.Interpolation is not null) return;
        var p = transform.Position;
        var i = TakeRecord();
        i.Transform = transform;
        i.Previous = i.Current = p;
        i.Valid = true;
        transform.Interpolation = i;
        interpolated.Add(i);
    }

    private Interpolated TakeRecord()
    {
        if (recordsTaken == records.Length && Interlocked.Exchange(ref recordsAhead, null) is { } made)
        {
            records = made;
            recordsTaken = 0;
        }
        return recordsTaken < records.Length ? records[recordsTaken++] : new Interpolated();
    }

    /// <summary>From any thread: room in the lists of drawing and interpolation, and interpolation records, for copies made ahead.</summary>
    protected internal override void MakeRoomAhead(int objects, int components)
    {
        renderers.MakeRoomAhead(renderers.Count + components);
        // Copies made ahead draw a sprite or a label each (a ball and its parts).
        World.MakeRoomAhead(components);
        interpolated.MakeRoomAhead(interpolated.Count + objects);
        if (Volatile.Read(ref recordsAhead) is not null) return;
        var made = new Interpolated[objects];
        for (int k = 0; k < made.Length; k++) made[k] = new Interpolated();
        Volatile.Write(ref recordsAhead, made);
    }

    public void StopInterpolating(Transform transform)
    {
        var i = transform.Interpolation;
        if (i is null) return;
        transform.Interpolation = null;
        interpolated.Remove(i);
    }

    public void SnapInterpolation(Transform transform)
    {
        var i = transform.Interpolation;
        if (i is not null) i.Previous = i.Current = transform.Position;
    }

    /// <summary>The interpolated position of a transform registered with <see cref="Interpolate"/>, its own position otherwise.</summary>
    public Vector3 PositionOf(Transform transform)
    {
        var actual = transform.Position;
        var i = transform.Interpolation;
        // Moved outside the fixed steps (placed, teleported): show it where it is.
        if (i is null || actual != i.Current) return actual;
        return Vector3.Lerp(i.Previous, i.Current, Host.Time.FixedInterpolation);
    }

    protected internal override void AfterFixedStep()
    {
        for (int k = interpolated.Count - 1; k >= 0; k--)
        {
            var i = interpolated[k];
            if (!i.Transform.GameObject.Exists)
            {
                i.Transform.Interpolation = null;
                interpolated.RemoveAt(k);
                continue;
            }
            // A parked copy keeps its place in the list, so coming back into play adds nothing; it starts afresh then.
            if (!i.Transform.GameObject.ActiveInHierarchy)
            {
                i.Valid = false;
                continue;
            }
            var p = i.Transform.Position;
            i.Previous = i.Valid ? i.Current : p;
            i.Current = p;
            i.Valid = true;
        }
    }

    protected internal override void SceneUnloaded()
    {
        heldForScene.Clear();
        SpritesVersion++;
        for (int k = interpolated.Count - 1; k >= 0; k--)
        {
            var i = interpolated[k];
            if (i.Transform.GameObject.Exists) continue;
            i.Transform.Interpolation = null;
            interpolated.RemoveAt(k);
        }
    }

    /// <summary>Fills <see cref="World"/> and <see cref="Ui"/> for the frame just run.</summary>
    public void BuildDrawLists()
    {
        if (unsorted) SortRenderers();
        World.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsLive) r.Draw(World);
        }
        Ui.Clear();
        var size = CanvasSize;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsLive) UiElement.DrawTree(c.GameObject, new UiRect(Vector2.Zero, size), Ui);
        }
    }

    private void SortRenderers()
    {
        unsorted = false;
        // Stable insertion sort: the list is nearly sorted, and ties keep the order of making.
        for (int i = 1; i < renderers.Count; i++)
        {
            var r = renderers[i];
            int j = i - 1;
            while (j >= 0 && Before(r, renderers[j])) { renderers[j + 1] = renderers[j]; j--; }
            renderers[j + 1] = r;
        }
    }

    private static bool Before(Renderer a, Renderer b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.Serial < b.Serial);

    /// <summary>The UI's reference size; the canvas keeps its width and its height follows the viewport's shape.</summary>
    public static readonly Vector2 ReferenceSize = new(1080f, 1920f);

    /// <summary>Pixels per canvas unit on the current viewport: the canvas matches the viewport's width.</summary>
    public float CanvasScale => Host.Screen.Width / ReferenceSize.X;

    /// <summary>The canvas in canvas units: 1080 x 1920 on a 9:16 viewport, always 1080 wide, taller or shorter on other shapes.</summary>
    public Vector2 CanvasSize => new(Host.Screen.Width / CanvasScale, Host.Screen.Height / CanvasScale);

    /// <summary>A viewport pixel (top left origin) in canvas units (bottom left origin).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X / CanvasScale, (Host.Screen.Height - screen.Y) / CanvasScale);

    internal IReadOnlyList<Canvas> Canvases => canvases;
}
