using BeadBreak.Platform;
using BeadBreak.Run;
using BeadBreak.Scenes;

namespace BeadBreak.Field;

/// <summary>The field's part of wiring the game into a host: its stats, and the built-in player when asked for.</summary>
public static class FieldSetup
{
    public static void Configure(GameHost host, LaunchOptions options)
    {
        host.StatsContributors.Add(new FieldStats(host));
        host.StatsContributors.Add(host.GetSystem<ObjectPools>());
        if (!options.Autoplay) return;
        AutoplayInput.Install(host);
        host.Scenes.SceneBuilt += name =>
        {
            if (IsLand(name)) new GameObject("Autoplay").AddComponent<AutoplayPlayer>();
        };
    }

    private static bool IsLand(string name)
    {
        foreach (var land in LandScenes.Lands)
            if (land.Name == name) return true;
        return false;
    }
}
