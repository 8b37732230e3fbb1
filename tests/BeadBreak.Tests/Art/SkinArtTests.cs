/*
 * Checks the snake skins: sprite size, ball width, a tail that narrows, and enough difference
 * between skins. The tests take the skins from SkinArt.CreateSkins and measure opaque runs along
 * the middle row or mean byte differences. CreateSkins returns a new array on each call while the
 * sprites in it are shared, so callers may rearrange the array but must not write to the pixels.
 * MeanDifference also serves the land art tests.
 */
using BeadBreak.Art;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Art;

public class SkinArtTests
{
    /// <summary>
    /// Five parts per skin in a fixed order, so the contact sheet with its five columns shows one
    /// skin per row.
    /// </summary>
    private static IEnumerable<Sprite> Parts(BeadBreak.Snake.KivSkin s) => [s.head, s.body, s.tail_0, s.tail_1, s.tail_2];

    private static byte Alpha(Sprite s, int x, int y) => s.Pixels[(y * s.Width + x) * 4 + 3];

    [Fact]
    public void EightSkinsOfSquareBallsWithTransparentCornersAndOpaqueCentres()
    {
        var skins = SkinArt.CreateSkins();
        Assert.Equal(SkinArt.Count, skins.Length);
        var all = new List<Sprite>();
        foreach (var skin in skins)
            foreach (var s in Parts(skin))
            {
                all.Add(s);
                Assert.Equal(SkinArt.SpritePixels, s.Width);
                Assert.Equal(SkinArt.SpritePixels, s.Height);
                Assert.Equal(0, Alpha(s, 0, 0));
                Assert.Equal(0, Alpha(s, s.Width - 1, s.Height - 1));
                Assert.Equal(255, Alpha(s, s.Width / 2, s.Height / 2));
            }
        ContactSheet.SaveIfAsked("skins", all, columns: 5);
    }

    [Fact]
    public void BallIsThreeQuartersOfAUnitAcross()
    {
        var body = SkinArt.CreateSkins()[0].body;
        int row = body.Height / 2, left = -1, right = -1;
        // left keeps the first nearly opaque pixel and right moves on to the last, so soft edge
        // pixels do not count. Both ends are included: 3 to 6 is 4 pixels, hence the + 1 below.
        for (int x = 0; x < body.Width; x++)
            if (Alpha(body, x, row) >= 250) { if (left < 0) left = x; right = x; }
        float across = (right - left + 1) / body.PixelsPerUnit;
        Assert.InRange(across, 0.70f, 0.80f);
    }

    [Fact]
    public void TailBallsTaper()
    {
        foreach (var skin in SkinArt.CreateSkins())
        {
            var widths = new List<int>();
            // The order matters, because each width is compared with the one before it, starting
            // from the body.
            foreach (var s in new[] { skin.body, skin.tail_0, skin.tail_1, skin.tail_2 })
            {
                int opaque = 0;
                for (int x = 0; x < s.Width; x++) if (Alpha(s, x, s.Height / 2) >= 250) opaque++;
                widths.Add(opaque);
            }
            for (int i = 1; i < widths.Count; i++) Assert.True(widths[i] < widths[i - 1], $"tail ball {i} is not smaller: {string.Join(",", widths)}");
        }
    }

    [Fact]
    public void SkinsDifferFromEachOtherAndHeadsDifferFromBodies()
    {
        var skins = SkinArt.CreateSkins();
        for (int i = 0; i < skins.Length; i++)
        {
            // A head need only differ a little from its own body, while bodies of two skins must
            // be three times as far apart.
            Assert.True(MeanDifference(skins[i].head, skins[i].body) > 4, $"skin {i}: head and body look alike");
            for (int j = i + 1; j < skins.Length; j++)
                Assert.True(MeanDifference(skins[i].body, skins[j].body) > 12, $"skins {i} and {j} look alike");
        }
    }

    [Fact]
    public void SpritesAreSharedAndTheTableIsTheCallers()
    {
        var a = SkinArt.CreateSkins();
        var b = SkinArt.CreateSkins();
        Assert.NotSame(a, b);
        Assert.Same(a[3].head, b[3].head);
        // Overwrites a slot in this caller's array; a later call must still return two different
        // skins in slots 0 and 1.
        a[0] = a[1];
        Assert.NotSame(SkinArt.CreateSkins()[0], SkinArt.CreateSkins()[1]);
    }

    /// <summary>Mean absolute difference over all channels, 0 to 255.</summary>
    internal static double MeanDifference(Sprite a, Sprite b)
    {
        // Pictures of different byte counts cannot be compared, and this stops the loop from
        // running past the shorter one.
        Assert.Equal(a.Pixels.Length, b.Pixels.Length);
        long sum = 0;
        for (int i = 0; i < a.Pixels.Length; i++) sum += Math.Abs(a.Pixels[i] - b.Pixels[i]);
        // Alpha counts as a channel here: a gap of 40 in one channel of every pixel gives 10.
        return sum / (double)a.Pixels.Length;
    }
}
