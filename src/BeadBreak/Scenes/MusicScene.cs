using BeadBreak.Core;
using BeadBreak.Menus;
using BeadBreak.Platform;
using BeadBreak.Sound;

namespace BeadBreak.Scenes;

/// <summary>
/// The music of a scene: the tracks filed under one resource path per land mood (and one for the menu), and the
/// scene's music manager with its looping player.
/// </summary>
public static class MusicScene
{
    /// <summary>The music's volume, below the effects.</summary>
    public const float Volume = 0.5f;

    public const string MenuPath = "Music/Menu";

    public static string PathFor(LandPalette mood) => "Music/" + mood;

    /// <summary>Files every track under its mood's path, and the calm and the bright ones under the menu's.</summary>
    public static void RegisterClips(GameHost host)
    {
        // A scene's manager has its track made on a worker when it picks it, and plays it the frame it is ready.
        var library = host.GetSystem<ResourceLibrary>();
        for (int i = 0; i < MusicTracks.Count; i++)
        {
            var mood = MusicTracks.MoodOf(i);
            library.AddClip(PathFor(mood), MusicTracks.Clip(i));
            if (mood is LandPalette.Dark or LandPalette.Green) library.AddClip(MenuPath, MusicTracks.Clip(i));
        }
    }

    public static KivMusicManager Add(GameHost host, string resourcesPath)
    {
        RegisterClips(host);
        var obj = new GameObject("Music");
        var player = obj.AddComponent<AudioSource>();
        player.Loop = true;
        player.Volume = Volume;
        var manager = obj.AddComponent<KivMusicManager>();
        manager.MusicPlayer = player;
        manager.resourcesPath = resourcesPath;
        return manager;
    }
}

/// <summary>The back key's view of the land's run: the game controller and its pause manager.</summary>
public sealed class LandBackKey : IBackKeyPause
{
    public bool IsGameOver => Run.GameController.Instance is { } gc && gc.gameOver;

    public bool IsPaused => Run.GameController.Instance?.pauseManager is { isGamePause: true };

    public void PausingGame() => Run.GameController.Instance?.pauseManager?.PausingGame();
}
