/*
 * Pins down the table of lands and the other tables that must agree with it. One group of tests
 * looks a land up by scene name and by level id, including values that must give null, and the
 * last compares the order of names across tuning, scenes, art and skins.
 */
using BeadBreak.Art;
using BeadBreak.Core;
using BeadBreak.Persist;
using BeadBreak.Scenes;

namespace BeadBreak.Tests.Core;

public class LandsTests
{
    [Theory]
    [InlineData("Darkland", 0, "darkland")]
    [InlineData("Greenland", 1, "forestland")]
    [InlineData("Brownland", 2, "sandyland")]
    [InlineData("Greyland", 3, "volcanoland")]
    public void EachLandIsFoundByItsSceneNameAndByItsLevelId(string scene, int levelId, string serviceName)
    {
        var land = Lands.Find(scene);
        Assert.NotNull(land);
        Assert.Same(land, Lands.ById(levelId));
        // The level id doubles as the index into the table, so moving a row without changing its
        // id breaks this.
        Assert.Same(land, Lands.All[levelId]);
        Assert.Equal(levelId, land.LevelId);
        Assert.Equal(levelId, land.Habitat);
        Assert.Equal(serviceName, land.ServiceName);
        Assert.Equal(scene, land.TuningPrefix);
    }

    /// <summary>
    /// Lookup is exact: a different case or a trailing space already misses, and null or empty text
    /// gives no land instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("greenland")]
    [InlineData("Greenland ")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("Main")]
    public void OnlyAnExactSceneNameIsALand(string? name)
    {
        Assert.Null(Lands.Find(name));
        Assert.False(Lands.IsLand(name));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(int.MinValue)]
    public void ALevelIdOutsideTheTableIsNoLand(int id) => Assert.Null(Lands.ById(id));

    [Fact]
    public void EveryReaderOfTheTableSeesTheSameLandsInTheSameOrder()
    {
        var names = Lands.All.Select(l => l.SceneName).ToArray();
        Assert.Equal(names, TuningKeys.Lands);
        Assert.Equal(names, LandScenes.Settings.Select(s => s.Name));
        Assert.Equal(names, Lands.All.Select(l => LandArt.For(l.SceneName).LevelName));
        // Two skins per habitat, the habitat being the land's level id.
        Assert.Equal(names, Enumerable.Range(0, SkinArt.Count / 2).Select(h => SkinArt.HabitatOf(2 * h).SceneName));
        // Skins pair up by halving the index: 6 and 7 both give habitat 3, the last land.
        // SkinArt.Count itself is one past the end and must throw.
        Assert.Equal(SkinArt.HabitatOf(6), SkinArt.HabitatOf(7));
        Assert.Throws<ArgumentOutOfRangeException>(() => SkinArt.HabitatOf(SkinArt.Count));
        // Each land's nine tuning keys start with its prefix.
        foreach (var land in Lands.All)
            Assert.Equal(9, TuningKeys.Defaults.Count(d => d.Key.StartsWith(land.TuningPrefix + "_", StringComparison.Ordinal)));
    }
}
