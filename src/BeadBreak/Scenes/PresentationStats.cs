using System.Text.Json;
using BeadBreak.Platform;

namespace BeadBreak.Scenes;

/// <summary>
/// The background's and the music's figures on the stats line: <c>backgroundTiles</c> (tiles out at exit, the scene's
/// own first tile included), <c>sprinkles</c> (sprinkles out at exit) and <c>musicOn</c> (whether music is playing).
/// </summary>
public sealed class PresentationStats : IStatsContributor
{
    private readonly GameHost host;

    private PresentationStats(GameHost host) => this.host = host;

    /// <summary>Whether the scene's music is playing.</summary>
    public bool MusicPlaying
    {
        get
        {
            using var _ = host.Enter();
            return Menus.KivMusicManager.Instance is { Exists: true } music && music.MusicPlayer is { IsPlaying: true };
        }
    }

    public static PresentationStats Ensure(GameHost host)
    {
        foreach (var c in host.StatsContributors)
            if (c is PresentationStats existing) return existing;
        var made = new PresentationStats(host);
        host.StatsContributors.Add(made);
        return made;
    }

    public int BackgroundTiles
    {
        get
        {
            using var _ = host.Enter();
            var factory = Run.BackgroundFactory.Instance;
            if (factory is null || !factory.Exists) return 0;
            int own = factory.backgroundRootParent is { } root && root.Find("BackgroundTile") is not null ? 1 : 0;
            return host.GetSystem<ObjectPools>().SpawnedCount(BackgroundScene.TilePool) + own;
        }
    }

    public int Sprinkles => host.GetSystem<ObjectPools>().SpawnedCount(BackgroundScene.SprinklePool);

    public void WriteStats(Utf8JsonWriter writer)
    {
        writer.WriteNumber("backgroundTiles", BackgroundTiles);
        writer.WriteNumber("sprinkles", Sprinkles);
        writer.WriteBoolean("musicOn", MusicPlaying);
    }
}
