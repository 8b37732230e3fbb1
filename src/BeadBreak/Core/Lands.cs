namespace BeadBreak.Core;

/// <summary>The look a land is drawn in: its palette, block shape and textures.</summary>
public enum LandPalette
{
    Dark,
    Green,
    Brown,
    Grey,
}

/// <summary>
/// One land. <see cref="SceneName"/> is the level name everyone uses: the scene's name, the prefix of the land's
/// remote tuning keys (<see cref="TuningPrefix"/>), the suffix of its best-score key. <see cref="LevelId"/> is its place
/// in the level select and equals <see cref="Habitat"/>, the habitat id of its skins. <see cref="ServiceName"/> is the
/// name the games service knows it by in its leaderboard and achievement identifiers.
/// </summary>
public sealed record Land(string SceneName, int LevelId, int Habitat, string ServiceName, LandPalette Palette)
{
    public string TuningPrefix => SceneName;
}

/// <summary>The four lands, in level-id order. Everything that names a land reads it from here.</summary>
public static class Lands
{
    public static readonly Land Darkland = new("Darkland", 0, 0, "darkland", LandPalette.Dark);
    public static readonly Land Greenland = new("Greenland", 1, 1, "forestland", LandPalette.Green);
    public static readonly Land Brownland = new("Brownland", 2, 2, "sandyland", LandPalette.Brown);
    public static readonly Land Greyland = new("Greyland", 3, 3, "volcanoland", LandPalette.Grey);

    /// <summary>Every land, indexed by level id.</summary>
    public static readonly IReadOnlyList<Land> All = Array.AsReadOnly(new[] { Darkland, Greenland, Brownland, Greyland });

    public static int Count => All.Count;

    /// <summary>The land whose scene is <paramref name="sceneName"/> (exact, case-sensitive), or null.</summary>
    public static Land? Find(string? sceneName)
    {
        if (sceneName is null) return null;
        for (int i = 0; i < All.Count; i++)
            if (string.Equals(All[i].SceneName, sceneName, StringComparison.Ordinal)) return All[i];
        return null;
    }

    /// <summary>The land of level id (or habitat id) <paramref name="id"/>, or null outside 0 to 3.</summary>
    public static Land? ById(int id) => (uint)id < (uint)All.Count ? All[id] : null;

    public static bool IsLand(string? sceneName) => Find(sceneName) is not null;
}
