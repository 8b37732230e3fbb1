/*
 * Creates the screens' elements, one call for each, and returns the new element so the caller can
 * adjust it or store it. Group, Image and Text make an object under a parent, place it and add one
 * component; FullScreen, Window, Button and CoinAmount are put together from those three.
 * Positions are canvas units from the parent's middle. Apart from the fixed colours no state is
 * kept, so calls depend on each other only through the parent they are given.
 */
using System.Numerics;
using BeadBreak.Art;
using BeadBreak.Platform;

namespace BeadBreak.Scenes;

/// <summary>The shared look of the game's screens: rounded panels, bold outlined text, coloured buttons.</summary>
public static class LandScreensUi
{
    /// <summary>
    /// Eight-digit colours end in their alpha: F2 is 242 of 255, about 0.95, so a little of the
    /// field shows through.
    /// </summary>
    public static readonly Rgba Panel = Rgba.FromHex("#20203AF2");
    public static readonly Rgba PanelEdge = Rgba.FromHex("#FFFFFF22");
    public static readonly Rgba Backdrop = Rgba.FromHex("#0B0B18");
    public static readonly Rgba Gold = Rgba.FromHex("#FFD54A");
    public static readonly Rgba Soft = Rgba.FromHex("#C9C9E8");
    public static readonly Rgba Green = Rgba.FromHex("#3DBE6A");
    public static readonly Rgba Blue = Rgba.FromHex("#3F8CF0");
    public static readonly Rgba Grey = Rgba.FromHex("#6B6B85");
    public static readonly Rgba Bar = Rgba.FromHex("#0B0B18E6");

    /// <summary>A screen's canvas: its root element, stretched over the whole view.</summary>
    public static UiElement ScreenCanvas(string name)
    {
        var o = new GameObject(name);
        o.AddComponent<Canvas>();
        var root = o.AddComponent<UiElement>();
        root.Stretch = true;
        // With Stretch on, a zero size means no difference from the parent, so the root covers the
        // view exactly.
        root.Size = Vector2.Zero;
        return root;
    }

    /// <summary>
    /// Draws nothing itself; it gives its children a common place, so they can be moved together.
    /// </summary>
    public static UiElement Group(Transform parent, string name, Vector2 size, Vector2 at)
    {
        var o = new GameObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        var e = o.AddComponent<UiElement>();
        e.Size = size;
        return e;
    }

    public static UiImage Image(Transform parent, string name, Vector2 size, Vector2 at, Rgba color, float radius = 0f, Sprite? sprite = null)
    {
        var o = new GameObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        var image = o.AddComponent<UiImage>();
        image.Size = size;
        image.Color = color;
        image.CornerRadius = radius;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A full-screen image, for backdrops and the tap-anywhere area.</summary>
    public static UiImage FullScreen(Transform parent, string name, Rgba color)
    {
        var image = Image(parent, name, Vector2.Zero, Vector2.Zero, color);
        image.Stretch = true;
        image.Size = Vector2.Zero;
        // Keeps presses from reaching what lies beneath. Images that are mere decoration are set
        // to false by their callers.
        image.BlocksPointer = true;
        return image;
    }

    public static UiText Text(Transform parent, string name, string text, float fontSize, Vector2 size, Vector2 at, Rgba? color = null, TextAlign align = TextAlign.Center)
    {
        var o = new GameObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Size = size;
        t.Color = color ?? Rgba.White;
        // The outline grows with the font but stops at 3, a floor that holds below size 42: 84
        // gives 6, while 36 would give 2.6 and gets 3.
        t.Outline = Math.Max(3f, fontSize / 14f);
        t.Align = align;
        return t;
    }

    public static UiImage Window(Transform parent, string name, Vector2 size, float parkedY)
    {
        var window = Image(parent, name, size, new Vector2(0f, parkedY), Panel, 48f);
        // Sixteen less each way leaves a rim of 8 on every side, and the radius drops by the same
        // 8, from 48 to 40, so the corners run parallel.
        Image(window.Transform, "Edge", size - new Vector2(16f, 16f), Vector2.Zero, PanelEdge, 40f).BlocksPointer = false;
        return window;
    }

    public static UiButton Button(Transform parent, string name, string label, Vector2 size, Vector2 at, Rgba color, Action onClick, float fontSize = 60f)
    {
        // The corner radius follows the height: a button 150 high gets 45. The button component
        // joins this same object, so the picture is also the area to press.
        var image = Image(parent, name, size, at, color, size.Y * 0.3f);
        var button = image.GameObject.AddComponent<UiButton>();
        button.AddListener(onClick);
        Text(image.Transform, "Label", label, fontSize, size - new Vector2(40f, 20f), Vector2.Zero);
        return button;
    }

    /// <summary>A coin picture with a number beside it; returns the number's text.</summary>
    public static UiText CoinAmount(Transform parent, string name, Vector2 at, float fontSize, Rgba color, TextAlign align = TextAlign.Left)
    {
        var row = Group(parent, name, new Vector2(fontSize * 5f, fontSize * 1.3f), at);
        float icon = fontSize * 1.05f;
        // The picture sits just left of the middle and the number starts beside it, so two or three digits look centred.
        Image(row.Transform, "Coin", new Vector2(icon, icon), new Vector2(-fontSize * 0.9f, 0f), Rgba.White, 0f, EffectArt.Coin).BlocksPointer = false;
        // At font size 100 the coin spans -142.5 to -37.5 and the text starts at -30, a gap of
        // 7.5. Left alignment keeps the first digit there as the number grows.
        float textWidth = fontSize * 3.8f;
        return Text(row.Transform, "Amount", "0", fontSize, new Vector2(textWidth, fontSize * 1.3f), new Vector2(-fontSize * 0.3f + textWidth * 0.5f, 0f), color, align);
    }
}
