using BeadBreak.Platform;

namespace BeadBreak.Field;

/// <summary>The field's part of wiring the game into a host: its stats.</summary>
public static class FieldSetup
{
    public static void Configure(GameHost host, LaunchOptions options)
    {
        host.StatsContributors.Add(new FieldStats(host));
        host.StatsContributors.Add(host.GetSystem<ObjectPools>());
    }
}
