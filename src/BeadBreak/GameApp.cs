using BeadBreak.Platform;
using BeadBreak.Scenes;

namespace BeadBreak;

/// <summary>Wires the game into a host: registers every scene and names the one to start in.</summary>
public static class GameApp
{
    /// <summary>The scene a run starts in when the command line names none.</summary>
    public const string DefaultScene = DemoScene.Name;

    /// <summary>Registers the scenes and returns the scene to start in.</summary>
    public static string Configure(GameHost host, LaunchOptions options)
    {
        DemoScene.Register(host);
        LandScenes.Register(host);
        // Made before the first scene is built, so its objects can read the save store at their creation.
        AppObject.Ensure(host);
        return options.Scene ?? DefaultScene;
    }
}
