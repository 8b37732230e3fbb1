using BeadBreak.Platform;

namespace BeadBreak.Menus;

/// <summary>
/// One land's button in the main menu (or a game-over window's way back to it): on the playable land a press records
/// the land and changes into its scene through the loading screen; on a locked land it opens the window that tells
/// what unlocks it.
/// </summary>
public sealed class KivLoadLevelMenuButton : Component
{
    public const string MenuScene = "Main";
    public const float BackgroundFadeTime = 0.25f;
    public const float GameOverWindowAwayY = 1500f;
    public const float GameOverWindowTime = 0.25f;

    public KivSceneLoading? kivSceneManager;
    public GameObject? LoadLevelScreen;
    public bool confirmNextScene;
    public bool isMyLvlActive;
    public UiElement? GameOverWindowUI;
    public LevelSelecManager? lvlSelectParrent;

    private string? sceneToChange;
    private readonly Action changeScene;
    private readonly Action loadMainMenu;

    public KivLoadLevelMenuButton()
    {
        changeScene = ChangeScene;
        loadMainMenu = LoadMainMenu;
    }

    public LevelSelecManager? LvlSelectParrent
    {
        get => lvlSelectParrent;
        set => lvlSelectParrent = value;
    }

    public void LoadLevelOnMainMenu(string sceneName)
    {
        if (isMyLvlActive) LoadLevelScene(sceneName);
    }

    public void LoadRequirementInfo(int lvlId)
    {
        if (!isMyLvlActive) lvlSelectParrent?.OpenLevelReqInfo(lvlId);
    }

    /// <summary>Records the land (not for the menu itself), shows the loading screen, fades its background in and then asks for the scene.</summary>
    public void LoadLevelScene(string sceneName)
    {
        if (sceneName != MenuScene) IMenuServices.Of(Host)?.InitSpecialGameLevelDatas(sceneName);
        LoadLevelScreen?.SetActive(true);
        sceneToChange = sceneName;
        var background = kivSceneManager?.TitleIconAnimation?.InterLoadBg;
        if (background is not null) Tween.FadeImage(background, 1f, BackgroundFadeTime).OnComplete(changeScene);
        else ChangeScene();
        if (KivMusicManager.Instance is { Exists: true } music) music.FadingOutMusic();
    }

    public void LoadMainMenuAfterGameOver()
    {
        if (GameOverWindowUI is null)
        {
            LoadMainMenu();
            return;
        }
        Tween.MoveLocalY(GameOverWindowUI.Transform, GameOverWindowAwayY, GameOverWindowTime).OnComplete(loadMainMenu);
    }

    public void SetLvlActiveMainMenu(bool value) => isMyLvlActive = value;

    /// <summary>Receives the level select at menu start.</summary>
    public void SetupLvlSelectComponent(LevelSelecManager value) => lvlSelectParrent = value;

    private void ChangeScene()
    {
        if (sceneToChange is not null) kivSceneManager?.ChangeScene(sceneToChange, confirmNextScene);
    }

    private void LoadMainMenu() => LoadLevelScene(MenuScene);
}
