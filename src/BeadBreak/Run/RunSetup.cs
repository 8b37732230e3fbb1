using BeadBreak.Core;
using BeadBreak.Field;
using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>The run's part of wiring the game into a host: the field's and the run's stats, and the built-in player when asked for.</summary>
public static class RunSetup
{
    public static void Configure(GameHost host, LaunchOptions options)
    {
        host.StatsContributors.Add(new FieldStats(host));
        host.StatsContributors.Add(host.GetSystem<ObjectPools>());
        RunCounters.Of(host);
        if (!options.Autoplay) return;
        AutoplayInput.Install(host);
        if (options.AutoplayRuns is { } runs) AutoplayPlayer.LimitRuns(host, runs);
        // In every scene: it acts where it finds a screen before a run (the title, the menu) or a land's run.
        host.Scenes.SceneBuilt += _ => new GameObject("Autoplay").AddComponent<AutoplayPlayer>();
    }

    private static bool IsLand(string name)
    {
        foreach (var land in Lands.All)
            if (land.SceneName == name) return true;
        return false;
    }
}
