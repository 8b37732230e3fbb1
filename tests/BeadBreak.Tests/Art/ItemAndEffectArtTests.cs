/*
 * Checks the ball item, particle and coin pictures by reading their raw pixel bytes, and the burst
 * effects by playing them. The picture tests sample corners, centres and colour ranges, so they
 * hold drawing rules without comparing against stored images. The burst theory takes its names
 * from Builders, turns each into a build method through Builder, and spawns the resulting template
 * from a pool in a headless host. The ball test also collects tinted samples for a contact sheet,
 * on which nothing is asserted.
 */
using System.Numerics;
using BeadBreak.Art;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Art;

public class ItemAndEffectArtTests
{
    /// <summary>
    /// Pixels are stored row by row, four bytes each, with alpha last: in a picture 10 wide, (2, 1)
    /// is pixel 12, so its alpha is byte 51.
    /// </summary>
    private static byte Alpha(Sprite s, int x, int y) => s.Pixels[(y * s.Width + x) * 4 + 3];

    [Fact]
    public void EveryBallValueFromOneToTheTableSizeHasItsOwnReadableColour()
    {
        var colors = BallItemArt.Colors;
        Assert.True(colors.Count >= 100, "the table must cover every value the spawner may be tuned to");
        for (int value = 1; value <= colors.Count; value++)
        {
            var c = BallItemArt.ColorFor(value);
            Assert.Equal(colors[value - 1], c);
            Assert.Equal(1f, c.A);
            // White digits with a dark outline need a colour that is neither near white nor near black.
            double lum = 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;
            // The three weights sum to 1, so the result stays on the same 0 to 1 scale as the
            // channels.
            Assert.InRange(lum, 0.2, 0.8);
            if (value > 1)
            {
                var p = colors[value - 2];
                // Sums the three channel gaps to the previous value's colour only; colours further
                // apart in the table may be similar. Value 1 has no predecessor and is skipped.
                float d = MathF.Abs(c.R - p.R) + MathF.Abs(c.G - p.G) + MathF.Abs(c.B - p.B);
                Assert.True(d > 0.25f, $"values {value - 1} and {value} look alike");
            }
        }
        // Values outside 1 to Count fall back to the first colour instead of throwing, both at 0
        // and one past the end.
        Assert.Equal(colors[0], BallItemArt.ColorFor(0));
        Assert.Equal(colors[0], BallItemArt.ColorFor(colors.Count + 1));
        // The created table belongs to the caller: blackening its first entry must not reach the
        // shared Colors.
        var copy = BallItemArt.CreateColorTable();
        copy[0] = Rgba.Black;
        Assert.NotEqual(Rgba.Black, BallItemArt.Colors[0]);
    }

    [Fact]
    public void TheBallItemIsARoundOrbWithACalmMiddleForItsNumber()
    {
        var s = BallItemArt.Sprite;
        Assert.Equal(BallItemArt.Pixels, s.Width);
        Assert.Equal(0, Alpha(s, 0, 0));
        Assert.Equal(0, Alpha(s, s.Width - 1, s.Height - 1));
        int c = s.Width / 2;
        Assert.Equal(255, Alpha(s, c, c));
        // Where the digits go, the picture stays even: no strong highlight to fight the white text.
        double min = 1, max = 0;
        // Samples the green channel in a window 48 wide and 36 high. Starting min at 1 and max at
        // 0 lets the first sample set both.
        for (int y = c - 18; y < c + 18; y++)
            for (int x = c - 24; x < c + 24; x++)
            {
                double g = s.Pixels[(y * s.Width + x) * 4 + 1] / 255.0;
                min = Math.Min(min, g);
                max = Math.Max(max, g);
            }
        Assert.True(max - min < 0.15, $"the middle varies by {max - min:0.00}");

        var sheet = new List<Sprite> { s };
        for (int v = 1; v <= 15; v++) sheet.Add(LandArtTests.Tint(s, BallItemArt.ColorFor(v), null));
        sheet.AddRange([EffectArt.Burst, EffectArt.Sparkle, EffectArt.Shard, EffectArt.SprinkleCentre, EffectArt.SprinklePetals, EffectArt.Coin]);
        ContactSheet.SaveIfAsked("items_fx", sheet, cell: 136, columns: 8);
    }

    [Fact]
    public void ParticlePicturesAreWhiteForTintingAndFadeToTheirEdges()
    {
        foreach (var s in new[] { EffectArt.Burst, EffectArt.Sparkle, EffectArt.Shard, EffectArt.SprinkleCentre, EffectArt.SprinklePetals })
        {
            Assert.Equal(0, Alpha(s, 0, 0));
            Assert.Equal(0, Alpha(s, s.Width - 1, 0));
            int brightest = 0;
            // Takes the weakest of the three channels, so a saturated yellow (255, 255, 0) counts
            // as 0 and only a near-white pixel can pass. Faint pixels are left out.
            for (int i = 0; i < s.Pixels.Length; i += 4)
                if (s.Pixels[i + 3] > 200) brightest = Math.Max(brightest, Math.Min(s.Pixels[i], Math.Min(s.Pixels[i + 1], s.Pixels[i + 2])));
            Assert.True(brightest > 240, $"{s.Name} is not white where it is solid");
        }
    }

    [Fact]
    public void TheCoinIsRoundAndGold()
    {
        var s = EffectArt.Coin;
        Assert.Equal(0, Alpha(s, 0, 0));
        Assert.Equal(255, Alpha(s, s.Width / 2, s.Height / 2));
        // Red byte of the pixel 12 to the left of the centre, on the middle row.
        int i = (s.Height / 2 * s.Width + s.Width / 2 - 12) * 4;
        Assert.True(s.Pixels[i] > 200 && s.Pixels[i + 1] > 120 && s.Pixels[i + 2] < 120, "the coin should read as gold");
    }

    public static TheoryData<string> Builders => new() { "spend", "break", "crack", "pickup" };

    /// <summary>
    /// "pickup" has no arm of its own and is reached through the default, so a misspelt name would
    /// also build the pickup sparkle rather than fail.
    /// </summary>
    private static Action<GameObject> Builder(string name) => name switch
    {
        "spend" => EffectArt.BuildSpendBurst,
        "break" => EffectArt.BuildBreakShatter,
        "crack" => EffectArt.BuildCrack,
        _ => EffectArt.BuildPickupSparkle,
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public void EachBurstTemplatePlaysOnceWhenTakenAndIsOverWithinASecond(string name)
    {
        using var h = new HeadlessHost(seed: 1);
        var pools = h.Host.GetSystem<ObjectPools>();
        var template = h.Build(() => GameObject.CreateTemplate(name, Builder(name)));
        var fx = h.Build(() => pools.Spawn("vfx", template, new Vector3(0, 4, 0), 0f));
        var bursts = new List<ParticleBurst>();
        fx.GetComponentsInChildren(bursts);
        Assert.NotEmpty(bursts);
        // Without this check a burst that never started would satisfy the wait below at once.
        foreach (var b in bursts) Assert.True(b.IsAlive);
        h.RunUntil(() => !bursts.Exists(b => b.IsAlive), 60, name + " burst over");
    }
}
