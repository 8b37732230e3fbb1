using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>
/// The look of the local games service's own screens, shared by its overlays: a dark slate panel over a dimmed game,
/// a teal accent, white text. Builders place elements from the top of their parent, the way the screens read.
/// </summary>
internal static class ServiceUi
{
    public static readonly Rgba Backdrop = new(0.02f, 0.03f, 0.06f, 0.9f);
    public static readonly Rgba Panel = Rgba.FromBytes(28, 33, 48);
    public static readonly Rgba RowLight = Rgba.FromBytes(37, 43, 62);
    public static readonly Rgba RowDark = Rgba.FromBytes(32, 37, 54);
    public static readonly Rgba Accent = Rgba.FromBytes(38, 198, 176);
    public static readonly Rgba AccentDim = Rgba.FromBytes(24, 96, 90);
    public static readonly Rgba Highlight = Rgba.FromBytes(38, 198, 176, 90);
    public static readonly Rgba Gold = Rgba.FromBytes(255, 200, 70);
    public static readonly Rgba Muted = Rgba.FromBytes(150, 158, 180);
    public static readonly Rgba Locked = Rgba.FromBytes(80, 86, 104);

    public static GameObject Child(GameObject parent, string name) => new(name, parent.Transform);

    /// <summary>A root object on its own overlay canvas above the scenes, kept across scene changes, closed (inactive).</summary>
    public static GameObject OverlayRoot(GameHost host, string name)
    {
        using var _ = host.Enter();
        var root = new GameObject(name);
        root.DontDestroyOnLoad();
        root.SetActive(false);
        root.AddComponent<Canvas>().SortOrder = Canvas.OverlayOrder + 10;
        return root;
    }

    /// <summary>An element spanning its parent's width, <paramref name="fromTop"/> below its top edge, inset <paramref name="inset"/> each side.</summary>
    public static T Row<T>(GameObject parent, string name, float fromTop, float height, float inset = 0f) where T : UiElement, new()
    {
        var e = Child(parent, name).AddComponent<T>();
        e.SetAnchors(UiAnchor.TopStretch);
        e.Pivot = new Vector2(0.5f, 1f);
        e.Size = new Vector2(-2f * inset, height);
        e.Transform.LocalPosition = new Vector3(0f, -fromTop, 0f);
        return e;
    }

    /// <summary>A text in a box of its parent: <paramref name="x"/> from the left edge, <paramref name="width"/> wide, the parent's full height.</summary>
    public static UiText Text(GameObject parent, string name, float x, float width, float fontSize, TextAlign align, Rgba color)
    {
        var t = Child(parent, name).AddComponent<UiText>();
        t.AnchorMin = new Vector2(0f, 0f);
        t.AnchorMax = new Vector2(0f, 1f);
        t.Pivot = new Vector2(0f, 0.5f);
        t.Size = new Vector2(width, 0f);
        t.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        t.FontSize = fontSize;
        t.Align = align;
        t.Color = color;
        t.Outline = 0f;
        return t;
    }

    public static UiImage FullScreenBackdrop(GameObject root)
    {
        var backdrop = Child(root, "Backdrop").AddComponent<UiImage>();
        backdrop.Stretch = true;
        backdrop.Size = Vector2.Zero;
        backdrop.Color = Backdrop;
        return backdrop;
    }

    /// <summary>The panel's size before it is fitted to the canvas: the portrait canvas less a margin.</summary>
    public static readonly Vector2 PanelSize = new(1020f, 1800f);

    /// <summary>The screen's panel, centred, shrunk as a whole on a canvas too short for it (a 3:4 window's is 1440 high).</summary>
    public static UiImage PanelOn(GameObject root)
    {
        var panel = Child(root, "Panel").AddComponent<UiImage>();
        panel.Size = PanelSize;
        panel.CornerRadius = 40f;
        panel.Color = Panel;
        panel.GameObject.AddComponent<FitPanel>();
        return panel;
    }

    /// <summary>Keeps the panel inside the canvas as the window changes shape, checked each frame while the screen is open.</summary>
    internal sealed class FitPanel : Component
    {
        private RenderSystem render = null!;

        protected internal override void OnCreate() => render = Host.GetSystem<RenderSystem>();

        protected internal override void OnEnabled() => Fit();

        protected internal override void OnFrame() => Fit();

        private void Fit()
        {
            var canvas = render.CanvasSize;
            float s = MathF.Min(1f, MathF.Min((canvas.Y - 60f) / PanelSize.Y, (canvas.X - 20f) / PanelSize.X));
            if (Transform.LocalScale.X != s) Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    /// <summary>A round close control at the panel's top right.</summary>
    public static UiButton CloseButton(GameObject panel, Action close)
    {
        var obj = Child(panel, "Close");
        var image = obj.AddComponent<UiImage>();
        image.SetAnchors(UiAnchor.TopRight);
        image.Size = new Vector2(110f, 110f);
        image.CornerRadius = 55f;
        image.Color = RowLight;
        image.Transform.LocalPosition = new Vector3(-85f, -85f, 0f);
        var cross = Child(obj, "Label").AddComponent<UiText>();
        cross.Stretch = true;
        cross.Size = Vector2.Zero;
        cross.Text = "X";
        cross.FontSize = 56f;
        cross.Outline = 0f;
        var button = obj.AddComponent<UiButton>();
        button.AddListener(close);
        return button;
    }

    /// <summary>The title line at the top left of the panel, and a smaller line under it.</summary>
    public static (UiText Title, UiText Subtitle) Header(GameObject panel, string title)
    {
        var titleRow = Row<UiElement>(panel, "Title", 40f, 90f, 50f);
        var t = Text(titleRow.GameObject, "Text", 0f, 800f, 70f, TextAlign.Left, Rgba.White);
        t.Text = title;
        var subRow = Row<UiElement>(panel, "Subtitle", 130f, 50f, 50f);
        var s = Text(subRow.GameObject, "Text", 0f, 820f, 36f, TextAlign.Left, Muted);
        return (t, s);
    }
}
