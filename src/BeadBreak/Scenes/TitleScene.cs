using System.Numerics;
using BeadBreak.Menus;
using BeadBreak.Platform;
using BeadBreak.Run;
using static BeadBreak.Scenes.LandScreensUi;

namespace BeadBreak.Scenes;

/// <summary>
/// The scene the game starts in: a loading screen that loads the main menu by itself, then builds the title word by
/// word and waits for a touch anywhere. Made of flat shapes and text only, so its first frame is drawn at once while
/// the pictures, sounds and code of the game are still being made behind it.
/// </summary>
public static class TitleScene
{
    public const string Name = "Title";
    public const string LoadingText = "Loading...";

    public static void Register(GameHost host) => host.Scenes.Register(Name, Build);

    /// <summary>What the tests and the built-in player reach on the title screen.</summary>
    public sealed class Parts : Component, IMenuLands
    {
        public KivSceneLoading loader = null!;
        public TitleIconAnimation animation = null!;
        public UiButton start = null!;

        public static Parts? Instance => Core.Singleton.Get<Parts>();

        public UiButton? ButtonFor(string land) => start;

        public UiButton? NextPress(string lastLand) => start.Interactable ? start : null;

        protected override void OnCreate()
        {
            Core.Singleton.Replace(this);
            Core.Singleton.Set<IMenuLands>(Host, this);
        }

        protected override void OnDestroyed()
        {
            Core.Singleton.Release(this);
            Core.Singleton.Release<IMenuLands>(Host, this);
        }
    }

    public static void Build(GameHost host)
    {
        AppObject.Ensure(host);
        // The tweens' system (with its prepared tweens) is made with the scene, not by the first tween of a press or a sequence.
        host.GetSystem<TweenSystem>();
        LandScenes.ViewCamera(Rgba.FromHex("#140E33"));

        var root = ScreenCanvas("TitleCanvas");
        var t = root.Transform;
        var parts = root.GameObject.AddComponent<Parts>();

        // Touching anywhere starts, once the title has built up.
        var touch = FullScreen(t, "StartButton", Rgba.FromHex("#140E33"));
        var start = touch.GameObject.AddComponent<UiButton>();
        start.Interactable = false;
        start.Key = UiKey.Confirm;
        start.DisabledTint = Rgba.White;
        start.HighlightedTint = Rgba.White;
        start.PressedTint = Rgba.White;
        parts.start = start;

        var icon = Icon(t);
        // The words come in from the sides to stand either side of the joining word, which grows from nothing.
        var left = Text(t, "LeftWord", "Bead", 110f, new Vector2(330f, 180f), new Vector2(-1300f, 0f), Rgba.FromHex("#3FE6FF"));
        var join = Text(t, "JoinWord", "&", 90f, new Vector2(90f, 180f), Vector2.Zero, Gold);
        join.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        var right = Text(t, "RightWord", "Break", 110f, new Vector2(360f, 180f), new Vector2(1300f, 0f), Rgba.FromHex("#FF4FD8"));

        var status = Text(t, "Status", LoadingText, 64f, new Vector2(800f, 100f), new Vector2(0f, -520f), Soft);
        var bar = Group(t, "Progress", new Vector2(700f, 40f), new Vector2(0f, -640f));
        Image(bar.Transform, "Back", new Vector2(700f, 40f), Vector2.Zero, Rgba.FromHex("#FFFFFF22"), 20f).BlocksPointer = false;
        var fill = Image(bar.Transform, "Fill", new Vector2(700f, 40f), Vector2.Zero, Gold, 20f);
        fill.BlocksPointer = false;

        var screen = new GameObject("LoadingScreen", t);
        var animation = screen.AddComponent<TitleIconAnimation>();
        animation.iconTitle = icon;
        animation.titleLeftWord = left;
        animation.titleJoinWord = join;
        animation.titleRightWord = right;
        animation.loadingText = status;
        animation.startBtn = start;
        animation.ukuranCanvas = root;
        var loader = screen.AddComponent<KivSceneLoading>();
        loader.nextSceneToLoad = MainScene.Name;
        loader.loadingText = status;
        loader.loadingImageProgress = fill;
        loader.titleIconAnimation = animation;
        loader.loadSceneOnAwake = true;
        start.AddListener(loader.GoToNextScene);
        // The bar has done its job once the title builds; it goes with the status text.
        bar.Transform.SetParent(status.Transform, keepWorldPosition: false);
        bar.Transform.LocalPosition = new Vector3(0f, -120f, 0f);
        parts.loader = loader;
        parts.animation = animation;
    }

    /// <summary>The title icon: a snake of four beads climbing towards a numbered block, parked above the screen.</summary>
    private static UiElement Icon(Transform canvas)
    {
        var icon = Group(canvas, "Icon", new Vector2(600f, 400f), new Vector2(0f, 1400f));
        var i = icon.Transform;
        var block = Image(i, "Block", new Vector2(190f, 190f), new Vector2(150f, 90f), Rgba.FromHex("#FF4FD8"), 36f);
        block.BlocksPointer = false;
        Image(block.Transform, "Shine", new Vector2(150f, 40f), new Vector2(0f, 55f), Rgba.FromHex("#FFFFFF33"), 20f).BlocksPointer = false;
        Text(block.Transform, "Value", "7", 110f, new Vector2(160f, 160f), Vector2.Zero);
        ReadOnlySpan<Vector2> beads = [new(-60f, 40f), new(-120f, -40f), new(-200f, -90f), new(-280f, -120f)];
        for (int b = 0; b < beads.Length; b++)
        {
            float size = 110f - b * 14f;
            var bead = Image(i, "Bead" + b, new Vector2(size, size), beads[b], Rgba.FromHex("#2AD4F2"), size * 0.5f);
            bead.BlocksPointer = false;
            Image(bead.Transform, "Light", new Vector2(size * 0.35f, size * 0.35f), new Vector2(-size * 0.18f, size * 0.18f), Rgba.FromHex("#FFFFFFAA"), size * 0.18f).BlocksPointer = false;
        }
        return icon;
    }
}
