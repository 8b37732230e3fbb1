using BeadBreak.Menus;
using BeadBreak.Platform;
using BeadBreak.Scenes;

namespace BeadBreak.Tests.Menus;

/// <summary>
/// The title and the menu are frames a player sees: a press, a purchase, a load's start and the title's sequence
/// allocate nothing, the first time in the game's life included (a run's stats count them).
/// </summary>
[Collection(MeasuresAllocation.Name)]
public class MenuAllocationTests
{
    /// <summary>The presses of one case (each followed by its wait), and what they must have done.</summary>
    private sealed record Presses(Func<MenuGame, UiButton>[] Buttons, double Wait, Action<MenuGame> Check);

    private static readonly Dictionary<string, Presses> Cases = new()
    {
        // The wallet pays: the window's "Buy" takes the coins, records the skin and equips it.
        ["buy"] = new([m => m.Item(2).myButton!, m => m.Parts.shopOk], 0.5, m =>
        {
            Assert.True(m.Item(2).owned);
            Assert.Equal(2, m.Int("currentEquipId"));
            Assert.Equal(38, m.Int("DuitMulu"));
            Assert.Equal([1], m.Playable());
        }),
        // An owned skin: "Use" equips it and moves the playable land.
        ["use"] = new([m => m.Item(5).myButton!, m => m.Parts.shopOk], 0.5, m =>
        {
            Assert.Equal(5, m.Int("currentEquipId"));
            Assert.Equal([2], m.Playable());
        }),
        // A skin the wallet cannot pay for: the window shows it with "Buy" disabled and is put away with "Cancel".
        ["cancel"] = new([m => m.Item(7).myButton!, m => m.Shop.InfoWindowUI!.Transform.Find("Cancel")!.GameObject.GetComponent<UiButton>()!], 0.5, m =>
        {
            Assert.False(m.Parts.shopOk.Interactable);
            Assert.False(m.Item(7).owned);
            Assert.Equal(EquipShop.WindowParkedY, m.Shop.InfoWindowUI!.Transform.LocalPosition.Y);
        }),
        // A locked land opens the window of the skins that open it; its OK puts it away.
        ["locked land"] = new([m => m.Levels.levelSelectComponent[3].levelButton!, m => m.Parts.requirementClose], 0.5, m =>
        {
            Assert.Same(m.Levels.lvlRequirementInfo[3].reqSpr1, m.Levels.reqImg1!.Sprite);
            Assert.Equal(LevelSelecManager.WindowParkedY, m.Levels.reqWindowUI!.Transform.LocalPosition.Y);
        }),
        // The playable land: the hidden loading screen comes in, and a second and a half later its load is under way.
        ["land"] = new([m => m.Levels.levelSelectComponent[0].levelButton!], 1.5, m =>
        {
            Assert.True(m.Parts.loader.GameObject.ActiveSelf);
            Assert.Equal("Darkland", m.Parts.loader.asyncLoad?.SceneName);
            Assert.Equal(MainScene.Name, m.Game.Host.Scenes.ActiveSceneName);
        }),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void MenuPressesAllocateNothing(string name)
    {
        // A first game in the test process meets the runtime's one-offs (what the game compiles and sets up ahead);
        // the game measured is a new one, its menu built afresh, so its first press, purchase and load are counted.
        Press(name);
        Assert.Equal(0, Press(name));
    }

    /// <summary>Plays the case on a menu of its own; the bytes its presses and waits allocated.</summary>
    private static long Press(string name)
    {
        var presses = Cases[name];
        using var m = new MenuGame(s =>
        {
            s.IntDatasSet("DuitMulu", 50);
            s.BoolDatasSet("5owned", true);
        });
        m.Seconds(1);
        int frames = (int)Math.Round(presses.Wait / m.H.FrameDelta);
        long allocated = 0;
        foreach (var button in presses.Buttons)
        {
            // Where to press is worked out uncounted, once the window before has come in.
            var point = m.Game.PointOf(button(m));
            long before = GC.GetAllocatedBytesForCurrentThread();
            m.Game.TapAt(point);
            m.H.Step(frames);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        presses.Check(m);
        return allocated;
    }

    [Fact]
    public void TheTitlesSequenceFromItsFirstFrameToTouchToStartAllocatesNothing()
    {
        Title();
        Assert.Equal(0, Title());
    }

    /// <summary>The title as the game starts it, with a plain menu behind it; the bytes its sequence allocated after the first frame.</summary>
    private static long Title()
    {
        using var h = new HeadlessHost();
        GameApp.Configure(h.Host, LaunchOptions.TryParse(["--headless"], out _)!);
        h.Host.Scenes.Register(MainScene.Name, _ => new GameObject("Menu"));
        h.Start(GameApp.DefaultScene);
        var parts = h.Build(() => TitleScene.Parts.Instance!);
        var text = parts.loader.loadingText!;
        // Half a second in: the game's start-up is behind (the director's tuning fetch at 0.15 s, the services' first
        // answers), and the title's load starts at 1 s.
        h.Step(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The wait, the load, "Done...", then the icon and the words; the button wakes and the status text rises.
        for (int i = 0; i < 600 && !parts.start.Interactable; i++) h.Step();
        h.Step(40);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(parts.start.Interactable);
        Assert.Equal(TitleIconAnimation.TouchToStart, text.Text);
        Assert.Equal(TitleIconAnimation.StatusTextShownY, text.Transform.LocalPosition.Y);
        Assert.Equal(TitleScene.Name, h.Host.Scenes.ActiveSceneName);
        return allocated;
    }

    [Fact]
    public void TheMenusFramesAfterItsFirstAllocateNothingWhenDrawn()
    {
        // Drawn as a window draws: each frame's texts are laid out as its draw lists are built, after the frame.
        using var folder = new Persist.DataFolder();
        using var h = new HeadlessHost(folder.Path, 1);
        GameApp.Configure(h.Host, LaunchOptions.TryParse(["--headless"], out _)!);
        var render = h.Host.GetSystem<RenderSystem>();
        // The game starts on an empty scene, so its start-up (the director's tuning fetch, the services' first answers) is behind.
        h.Host.Scenes.Register("Before", _ => new GameObject("Nothing"));
        h.Start("Before");
        h.Step(30);
        h.Build(() => h.Host.Scenes.Load(MainScene.Name));
        h.Step();
        Assert.Equal(MainScene.Name, h.Host.Scenes.ActiveSceneName);
        render.BuildDrawLists();
        h.Step();

        // What the frame that built the menu and the menu's first frame set is laid out by here; a run's figures count from the first frame's draw.
        long before = GC.GetAllocatedBytesForCurrentThread();
        render.BuildDrawLists();
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            render.BuildDrawLists();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var item = h.Build(() => MainScene.Parts.Instance!.items[2]);
        Assert.Equal(["12", "coins"], item.priceSign!.Lines);
        Assert.Equal(0, allocated);
    }
}
