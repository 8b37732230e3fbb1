/*
 * Drives the main menu's land list in a headless game and checks which land is playable, what a
 * tap on a locked or a playable land sets off, and how leaving the menu passes through the loading
 * screen. MenuGame builds the real menu on its own save, so the tests reach the components through
 * it and let game time run until slides and loads have got where the asserts expect them. Scene
 * load counts are read before an action, so that a later comparison shows whether that action led
 * to a load.
 */
using BeadBreak.Menus;
using BeadBreak.Scenes;

namespace BeadBreak.Tests.Menus;

public class LevelSelectTests
{
    [Fact]
    public void TheMenuShowsTheLandsInLevelIdOrderWithTheSavedWalletAndBestScores()
    {
        // The score is stored under "BestScore" plus the scene name, so 321 must appear at index
        // 1, Greenland, alone; lands with no stored score show 0.
        using var m = new MenuGame(s => s.IntDatasSet("BestScoreGreenland", 321));
        var names = m.Levels.levelSelectComponent.Select(l => l.levelButton!.GameObject.Name).ToArray();
        Assert.Equal(["Darkland", "Greenland", "Brownland", "Greyland"], names);
        Assert.Equal("10", m.Parts.menu.coinDisplayTxt!.Text);
        Assert.Equal(["0", "321", "0", "0"], m.Levels.levelSelectComponent.Select(l => l.rankTxt!.Text).ToArray());
        // Every land button heard of its level select at menu start.
        Assert.All(Enumerable.Range(0, 4), i => Assert.Same(m.Levels, m.LandButton(i).lvlSelectParrent));
    }

    /// <summary>
    /// The second call has to undo the first: 0 then 2 moves the playable land forward, 3 then 1
    /// moves it back, and 2 then 2 shows that repeating an id does not lock the land again.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(3, 1)]
    [InlineData(2, 2)]
    public void SetHabitationsLeavesExactlyOnePlayableLandWithItsHintShown(int first, int then)
    {
        using var m = new MenuGame();
        m.Seconds(0.5);
        foreach (int id in new[] { first, then })
        {
            m.Game.Do(() => m.Levels.SetHabitations(id));
            // The hint's alpha is compared with exactly 1 or 0 below, so it needs this time to
            // settle.
            m.Seconds(0.4);
            Assert.Equal([id], m.Playable());
            for (int i = 0; i < 4; i++)
            {
                var land = m.Levels.levelSelectComponent[i];
                Assert.Equal(i != id, land.lockSign!.ActiveSelf);
                Assert.Equal(i == id ? 1f : 0f, land.clickInfoBtn!.Color.A);
            }
        }
    }

    /// <summary>
    /// The list holds ids 0 to 3, so these are the nearest values outside it on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void ALevelIdOutsideTheListLocksEveryLand(int id)
    {
        using var m = new MenuGame();
        m.Game.Do(() => m.Levels.SetHabitations(id));
        m.Seconds(0.4);
        Assert.Empty(m.Playable());
        Assert.All(m.Levels.levelSelectComponent, l =>
        {
            Assert.True(l.lockSign!.ActiveSelf);
            Assert.Equal(0f, l.clickInfoBtn!.Color.A);
        });
    }

    [Fact]
    public void ALockedLandOpensTheWindowWithTheTwoSkinsOfItsHabitatAndLoadsNothing()
    {
        using var m = new MenuGame();
        m.Seconds(0.5);
        // The menu's own load is already counted here, so finding the same number at the end
        // proves that the locked land started none.
        int loads = m.Game.Host.Scenes.LoadCount;
        m.Tap(m.Levels.levelSelectComponent[2].levelButton!);
        m.Seconds(1);
        Assert.Equal(0f, m.Levels.reqWindowUI!.Transform.LocalPosition.Y);
        Assert.Equal(0.8f, m.Levels.reqScreenBG!.Color.A, 3);
        var skins = BeadBreak.Art.SkinArt.CreateSkins();
        // Land 2 is opened by skins 4 and 5, which are 2 x 2 and 2 x 2 + 1. The check is by
        // reference, so CreateSkins has to hand out the very sprites the menu uses.
        Assert.Same(skins[4].head, m.Levels.reqImg1!.Sprite);
        Assert.Same(skins[5].head, m.Levels.reqImg2!.Sprite);
        Assert.False(m.Parts.loader.GameObject.ActiveSelf);
        // No level name was recorded, so the press on a locked land ended before any level set-up.
        Assert.Null(m.Game.Store.CurrentLevelName);

        m.Tap(m.Parts.requirementClose);
        m.Seconds(1);
        Assert.Equal(LevelSelecManager.WindowParkedY, m.Levels.reqWindowUI.Transform.LocalPosition.Y);
        Assert.False(m.Levels.reqScreenBG.GameObject.ActiveSelf);
        Assert.Equal(loads, m.Game.Host.Scenes.LoadCount);
    }

    [Fact]
    public void ThePlayableLandRecordsItselfAndComesInThroughTheLoadingScreenWithoutTheRequirementWindow()
    {
        using var m = new MenuGame();
        m.Seconds(0.5);
        int loads = m.Game.Host.Scenes.LoadCount;
        m.Tap(m.Levels.levelSelectComponent[0].levelButton!);
        // The name and the loading screen are checked straight after the tap, before more time
        // runs: both belong to the press itself, not to the load that follows.
        Assert.Equal("Darkland", m.Game.Store.CurrentLevelName);
        Assert.True(m.Parts.loader.GameObject.ActiveSelf);
        Assert.Equal(LevelSelecManager.WindowParkedY, m.Levels.reqWindowUI!.Transform.LocalPosition.Y);
        m.Seconds(0.3);
        Assert.Equal(1f, m.Parts.loader.TitleIconAnimation!.InterLoadBg!.Color.A);
        // 1 s before the load, 2 s of "Done...", a quarter of a second of slide.
        m.Seconds(2.5);
        // About 2.8 s have passed since the tap, short of the 1 + 2 + 0.25 = 3.25 s the sequence
        // takes, so the menu must still be the active scene.
        Assert.Equal("Main", m.Game.Host.Scenes.ActiveSceneName);
        m.Game.WaitForScene("Darkland", loads);
    }

    [Fact]
    public void GoingToTheMenuSceneSkipsTheLevelSetUp()
    {
        using var m = new MenuGame();
        // Puts a known level in the store first; if the set-up ran for the menu scene, this name
        // would be replaced and a "BestScoreMain" entry would appear.
        m.Game.Do(() => m.Game.Store.InitSpecialGameLevelDatas("Greyland"));
        int loads = m.Game.Host.Scenes.LoadCount;
        m.Game.Do(() => m.LandButton(0).LoadLevelScene(MainScene.Name));
        Assert.Equal("Greyland", m.Game.Store.CurrentLevelName);
        Assert.False(m.Game.Store.IntDatas.ContainsKey("BestScoreMain"));
        m.Game.WaitForScene(MainScene.Name, loads);
    }

    [Fact]
    public void TheWayBackFromAGameOverWindowSlidesItAwayThenGoesToTheMenuThroughTheLoadingScreen()
    {
        using var m = new MenuGame();
        var window = m.Game.Do(() =>
        {
            // A bare element is enough for a window here, because the test follows its position
            // and nothing else.
            var w = new Platform.GameObject("GameOverWindow", m.Parts.Transform).AddComponent<Platform.UiElement>();
            m.LandButton(0).GameOverWindowUI = w;
            m.LandButton(0).LoadMainMenuAfterGameOver();
            return w;
        });
        // The two waits bracket the end of the slide: at 0.2 s the loading screen must still be
        // hidden, and at 0.3 s the window is fully away and the screen is up.
        m.Seconds(0.2);
        Assert.False(m.Parts.loader.GameObject.ActiveSelf);
        m.Seconds(0.1);
        Assert.Equal(KivLoadLevelMenuButton.GameOverWindowAwayY, window.Transform.LocalPosition.Y);
        Assert.True(m.Parts.loader.GameObject.ActiveSelf);
        int loads = m.Game.Host.Scenes.LoadCount;
        m.Game.WaitForScene(MainScene.Name, loads);
        Assert.Null(m.Game.Store.CurrentLevelName);
    }
}
