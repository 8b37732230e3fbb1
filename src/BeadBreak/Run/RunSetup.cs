using BeadBreak.Platform;
using BeadBreak.Scenes;

namespace BeadBreak.Run;

/// <summary>The run's part of wiring the game into a host: its stats, and the built-in player when asked for.</summary>
public static class RunSetup
{
    public static void Configure(GameHost host, LaunchOptions options)
    {
        RunCounters.Of(host);
        if (!options.Autoplay) return;
        AutoplayInput.Install(host);
        host.Scenes.SceneBuilt += name =>
        {
            if (name == MainScene.Name || IsLand(name)) new GameObject("Autoplay").AddComponent<AutoplayPlayer>();
        };
    }

    private static bool IsLand(string name)
    {
        foreach (var land in LandScenes.Lands)
            if (land.Name == name) return true;
        return false;
    }
}
