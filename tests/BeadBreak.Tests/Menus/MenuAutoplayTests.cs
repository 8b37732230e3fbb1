/*
 * Plays the game from the title with its built-in player and checks the purchase it makes with 30
 * coins and the land it then enters.
 */
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Scenes;

namespace BeadBreak.Tests.Menus;

public class MenuAutoplayTests
{
    [Fact]
    public void TheBuiltInPlayerStartsFromTheTitleBuysTheCheapestSkinOfAnotherLandAndPlaysThatLand()
    {
        using var h = new HeadlessHost();
        GameApp.Configure(h.Host, LaunchOptions.TryParse(["--headless", "--autoplay"], out _)!);
        // Stored before the start, so the player finds the money when it reaches the shop.
        h.Build(() => KivSaveGame.Instance!.IntDatasSet("DuitMulu", 30));
        h.Start(GameApp.DefaultScene);
        // The limit is in frames: 60 x 30 is 30 s of game time.
        h.RunUntil(() => h.Host.Scenes.ActiveSceneName == MainScene.Name, 60 * 30, "the menu");
        h.RunUntil(() => Lands().Contains(h.Host.Scenes.ActiveSceneName), 60 * 30, "a land");
        var store = h.Build(() => KivSaveGame.Instance!);
        // Skin 1 of Darkland is cheaper, but of the land already playable; skin 2 of Greenland costs 12.
        Assert.Equal("Greenland", h.Host.Scenes.ActiveSceneName);
        // 30 coins less the 12 that skin 2 costs.
        Assert.Equal(18, store.IntDatas["DuitMulu"]);
        Assert.Equal(2, store.IntDatas["currentEquipId"]);
        Assert.True(store.BoolDatas["2owned"]);
    }

    private static string[] Lands() => BeadBreak.Core.Lands.All.Select(l => l.SceneName).ToArray();
}
