/*
 * Checks the pictures drawn for the four lands: block size and openings, bar variants, a
 * background that tiles vertically, and enough difference between lands. LandArt.For supplies the
 * cached set and LandArt.Render is compared with it byte for byte. The helpers at the end measure
 * differences and blend sprites in plain byte arithmetic, and some are internal because other art
 * tests use them. A second class checks that warming up assets in the background yields the same
 * instances as asking directly, then draws field stills if a contact sheet directory is set.
 */
using BeadBreak.Art;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Art;

public class LandArtTests
{
    public static TheoryData<string> Lands => new() { "Darkland", "Greenland", "Brownland", "Greyland" };

    private static byte Alpha(Sprite s, int x, int y) => s.Pixels[(y * s.Width + x) * 4 + 3];

    [Theory]
    [MemberData(nameof(Lands))]
    public void BlocksAreRoundedSquaresAndTheArmourIsOpenInTheMiddle(string land)
    {
        var art = LandArt.For(land);
        Assert.Equal(land, art.LevelName);
        foreach (var s in new[] { art.HalfBlock, art.FullBlock })
        {
            Assert.Equal(LandArt.BlockPixels, s.Width);
            Assert.Equal(LandArt.BlockPixels, s.Height);
            // A block picture spans two world units, whatever its pixel count; its visible body is
            // slightly smaller, as BlockBodySize is held to 1.8 to 1.95 below.
            Assert.Equal(2f, s.Width / s.PixelsPerUnit, 3);
            Assert.Equal(0, Alpha(s, 0, 0));
            Assert.Equal(0, Alpha(s, s.Width - 1, 0));
        }
        int c = LandArt.BlockPixels / 2;
        // The armour is a frame: clear at the centre, yet solid 14 pixels in from the top and from
        // the left.
        Assert.Equal(0, Alpha(art.FullBlock, c, c));
        Assert.Equal(255, Alpha(art.FullBlock, c, 14));
        Assert.Equal(255, Alpha(art.FullBlock, 14, c));
        Assert.InRange(art.BlockCornerRadius, 0.1f, 0.5f);
        Assert.InRange(LandArt.BlockBodySize, 1.8f, 1.95f);

        // Over its colour plate the half picture keeps the middle in the plate's colour and marks the edge.
        var plate = new Rgba(0.1453f, 0.8235f, 0.8235f);
        var shown = OverPlate(art.HalfBlock, plate, art.BlockCornerRadius);
        double drift = 0;
        int n = 0;
        // Visits a 60 by 60 window, 3600 pixels, and sums the gaps of three channels. Dividing by
        // n and by 3 therefore gives a mean per channel on the 0 to 255 scale.
        for (int y = c - 30; y < c + 30; y++)
            for (int x = c - 30; x < c + 30; x++, n++)
            {
                int i = (y * shown.Width + x) * 4;
                drift += Math.Abs(shown.Pixels[i] - plate.R8) + Math.Abs(shown.Pixels[i + 1] - plate.G8) + Math.Abs(shown.Pixels[i + 2] - plate.B8);
            }
        Assert.True(drift / n / 3 < 25, $"{land}: the middle strays {drift / n / 3:0} from the block's colour");
        // The body is centred, so half of the pixels it leaves free lie below it. Taking that
        // margin off the height gives the body's lower edge, and 2 more pixels step inside it,
        // onto the outline.
        Assert.True(Alpha(art.HalfBlock, c, (int)(LandArt.BlockPixels - (LandArt.BlockPixels - LandArt.BlockBodySize * LandArt.BlockPixelsPerUnit) / 2) - 2) > 60,
            $"{land}: no outline at the body's lower edge");
        ContactSheet.SaveIfAsked("blocks_" + land, Tinted(art), columns: 6, background: art.BackgroundColor);
    }

    [Theory]
    [MemberData(nameof(Lands))]
    public void BarsAreThinRoundedPillarsInSeveralVariants(string land)
    {
        var art = LandArt.For(land);
        Assert.Equal(LandArt.BarVariants, art.Bars.Count);
        for (int i = 0; i < art.Bars.Count; i++)
        {
            var b = art.Bars[i];
            Assert.Equal(0.16f, b.Width / b.PixelsPerUnit, 3);
            Assert.Equal(2f, b.Height / b.PixelsPerUnit, 2);
            Assert.Equal(0, Alpha(b, 0, 0));
            Assert.Equal(0, Alpha(b, b.Width - 1, b.Height - 1));
            Assert.Equal(255, Alpha(b, b.Width / 2, b.Height / 2));
            // Compares each bar with the earlier ones only, which covers every pair once.
            // MeanDifference also demands equal byte counts, so the variants must share one size.
            for (int j = 0; j < i; j++) Assert.True(SkinArtTests.MeanDifference(b, art.Bars[j]) > 1.5, $"{land}: bars {i} and {j} are the same picture");
        }
    }

    [Theory]
    [MemberData(nameof(Lands))]
    public void TheBackgroundIsOpaqueAndRepeatsWithoutASeam(string land)
    {
        var bg = LandArt.For(land).Background;
        Assert.Equal(10.8f, bg.Width / bg.PixelsPerUnit, 2);
        Assert.Equal(21.6f, bg.Height / bg.PixelsPerUnit, 2);
        // Starts at 3 and steps by 4 to visit alpha bytes only. A single see-through pixel fails
        // the test.
        for (int i = 3; i < bg.Pixels.Length; i += 4) Assert.Equal(255, bg.Pixels[i]);

        // The last row meets the first when tiles stack: that step must look like any step between neighbouring rows.
        double seam = RowDifference(bg, bg.Height - 1, 0);
        double inside = 0;
        for (int y = 1; y < bg.Height; y++) inside += RowDifference(bg, y - 1, y);
        // A picture of Height rows has Height - 1 neighbouring pairs, so this is the mean step
        // inside it.
        inside /= bg.Height - 1;
        // The added 1 keeps a nearly flat background from failing on rounding: with an inside step
        // of 0, a seam below 1 still passes.
        Assert.True(seam < inside * 3 + 1, $"{land}: seam step {seam:0.0} against {inside:0.0} inside");
    }

    [Fact]
    public void TheFourLandsLookDifferentAtAGlance()
    {
        var lands = new List<LandPictures>();
        foreach (var land in BeadBreak.Core.Lands.All) lands.Add(LandArt.For(land.SceneName));
        // Starting j after i compares each pair once and never a land with itself; four lands give
        // six pairs.
        for (int i = 0; i < lands.Count; i++)
            for (int j = i + 1; j < lands.Count; j++)
            {
                string pair = lands[i].LevelName + "/" + lands[j].LevelName;
                Assert.True(MeanColourDistance(lands[i].Background, lands[j].Background) > 0.12, pair + ": backgrounds alike");
                Assert.True(MeanColourDistance(lands[i].Bars[0], lands[j].Bars[0]) > 0.08, pair + ": bars alike");
                Assert.True(SkinArtTests.MeanDifference(lands[i].HalfBlock, lands[j].HalfBlock) > 2, pair + ": blocks alike");
                Assert.NotEqual(lands[i].Accent, lands[j].Accent);
            }
        var all = new List<Sprite>();
        foreach (var l in lands) all.Add(l.Background);
        ContactSheet.SaveIfAsked("backgrounds", all, columns: 4);
        // The list is reused for the bars, so it must be emptied only after the background sheet
        // has been saved.
        all.Clear();
        foreach (var l in lands) all.AddRange(l.Bars);
        ContactSheet.SaveIfAsked("bars", all, columns: 12);
    }

    [Fact]
    public void AnUnknownLandIsRefused()
    {
        Assert.Throws<ArgumentException>(() => LandArt.For("Demo"));
        // Land names are case-sensitive: the lower-case spelling is not a land, while the same
        // word with a capital is.
        Assert.False(BeadBreak.Core.Lands.IsLand("greenland"));
        Assert.True(BeadBreak.Core.Lands.IsLand("Greenland"));
    }

    [Fact]
    public void DrawingIsRepeatableAndCached()
    {
        // Equality here is by pixel content, so drawing must be deterministic; a random source
        // without a fixed seed would break it. Assert.Same further down is stricter and needs one
        // shared instance from For.
        var fresh = LandArt.Render("Greyland");
        var cached = LandArt.For("Greyland");
        Assert.Equal(fresh.HalfBlock.Pixels, cached.HalfBlock.Pixels);
        Assert.Equal(fresh.FullBlock.Pixels, cached.FullBlock.Pixels);
        Assert.Equal(fresh.Background.Pixels, cached.Background.Pixels);
        Assert.Equal(fresh.Bars[2].Pixels, cached.Bars[2].Pixels);
        Assert.Same(cached, LandArt.For("Greyland"));
        Assert.Equal(SkinArt.Render()[5].head.Pixels, SkinArt.CreateSkins()[5].head.Pixels);
    }

    private static double Luminance(Sprite s, int x, int y)
    {
        int i = (y * s.Width + x) * 4;
        return (0.2126 * s.Pixels[i] + 0.7152 * s.Pixels[i + 1] + 0.0722 * s.Pixels[i + 2]) / 255.0;
    }

    /// <summary>
    /// Mean absolute step between two rows over red, green and blue, with alpha left out. Rows that
    /// differ by 3 in red alone score 1. The sum is divided as a double, so fractions survive.
    /// </summary>
    private static double RowDifference(Sprite s, int a, int b)
    {
        long sum = 0;
        for (int x = 0; x < s.Width; x++)
            for (int c = 0; c < 3; c++)
                sum += Math.Abs(s.Pixels[(a * s.Width + x) * 4 + c] - s.Pixels[(b * s.Width + x) * 4 + c]);
        return sum / (double)(s.Width * 3);
    }

    /// <summary>Distance between the average colours of two pictures (opaque pixels only), 0 to about 1.7.</summary>
    internal static double MeanColourDistance(Sprite a, Sprite b)
    {
        var ma = MeanColour(a);
        var mb = MeanColour(b);
        // Straight-line distance in RGB. Channels run from 0 to 1, so black against white gives
        // the square root of 3, the upper end of the range.
        return Math.Sqrt((ma.r - mb.r) * (ma.r - mb.r) + (ma.g - mb.g) * (ma.g - mb.g) + (ma.b - mb.b) * (ma.b - mb.b));
    }

    /// <summary>
    /// Weights each pixel by its alpha, so a half-clear pixel counts half and a clear one not at
    /// all, whatever colour its bytes carry. The picture needs at least some paint, because the
    /// total weight is the divisor.
    /// </summary>
    private static (double r, double g, double b) MeanColour(Sprite s)
    {
        double r = 0, g = 0, bl = 0, w = 0;
        for (int i = 0; i < s.Pixels.Length; i += 4)
        {
            double a = s.Pixels[i + 3] / 255.0;
            r += s.Pixels[i] * a; g += s.Pixels[i + 1] * a; bl += s.Pixels[i + 2] * a; w += a;
        }
        return (r / w / 255, g / w / 255, bl / w / 255);
    }

    /// <summary>The block pictures as the game shows them: a plate in a few values' colours, the half picture over it, the armour over both.</summary>
    private static List<Sprite> Tinted(LandPictures art)
    {
        // Yields eight pictures: the two bare layers, then for three plate colours the block
        // without and with its armour.
        var list = new List<Sprite> { art.HalfBlock, art.FullBlock };
        foreach (var c in new[] { new Rgba(0.8235f, 0.1453f, 0.1453f), new Rgba(0.5052f, 0.8235f, 0.1453f), new Rgba(0.1453f, 0.8235f, 0.8235f) })
        {
            var shown = OverPlate(art.HalfBlock, c, art.BlockCornerRadius);
            list.Add(shown);
            list.Add(Over(shown, art.FullBlock));
        }
        return list;
    }

    /// <summary>The plate (a rounded square of the body's size) in <paramref name="color"/> with the half picture over it.</summary>
    internal static Sprite OverPlate(Sprite half, Rgba color, float cornerRadius)
    {
        var plate = new Paint(half.Width, half.Height);
        // Converts the body from world units to pixels and splits the leftover width evenly, so
        // the plate sits centred under the half picture. The canvas has the half picture's size
        // because Over walks both byte arrays with the same index.
        float body = LandArt.BlockBodySize * half.PixelsPerUnit, inset = (half.Width - body) / 2f;
        plate.RoundedRect(inset, inset, body, body, cornerRadius * half.PixelsPerUnit, color);
        var p = plate.ToSprite("plate", half.PixelsPerUnit);
        return Over(p, half);
    }

    /// <summary>
    /// Lays one straight-alpha picture over another of the same size and returns a new sprite;
    /// neither input is changed. Red at alpha 128 over opaque blue gives a = 0.502 and outA = 1, so
    /// the pixel becomes (128, 0, 127, 255).
    /// </summary>
    internal static Sprite Over(Sprite below, Sprite above)
    {
        var px = (byte[])below.Pixels.Clone();
        for (int i = 0; i < px.Length; i += 4)
        {
            // Both alphas are read before the pixel is written, since px holds the lower picture
            // and the result at once.
            float a = above.Pixels[i + 3] / 255f, b = px[i + 3] / 255f;
            float outA = a + b * (1 - a);
            // Where both pictures are clear there is nothing to mix, and going on would divide by
            // zero.
            if (outA <= 0f) continue;
            // The weighted sum is premultiplied by the joint alpha; dividing by outA turns it back
            // into the straight colour that sprites store.
            for (int k = 0; k < 3; k++) px[i + k] = (byte)Math.Round((above.Pixels[i + k] * a + px[i + k] * b * (1 - a)) / outA);
            px[i + 3] = (byte)Math.Round(outA * 255);
        }
        return new Sprite(below.Name + "+" + above.Name, below.Width, below.Height, px, below.PixelsPerUnit);
    }

    /// <summary>
    /// Multiplies a picture by a colour and can lay a second picture, tinted alike, on top. It
    /// works on a copy, so shared cached sprites stay as they are. When given, the second picture
    /// must have the same size.
    /// </summary>
    internal static Sprite Tint(Sprite s, Rgba c, Sprite? over)
    {
        var px = (byte[])s.Pixels.Clone();
        for (int i = 0; i < px.Length; i += 4)
        {
            // The cast drops the fraction: 255 times 0.5 is 127.5 and becomes 127. A white pixel
            // takes on the tint itself, and black stays black.
            px[i] = (byte)(px[i] * c.R); px[i + 1] = (byte)(px[i + 1] * c.G); px[i + 2] = (byte)(px[i + 2] * c.B);
            // Without an overlay the pixel's alpha is kept unchanged.
            if (over is null) continue;
            float a = over.Pixels[i + 3] / 255f;
            // Mixes by the overlay's alpha alone: 0 keeps the tinted base, 1 replaces it.
            px[i] = (byte)(over.Pixels[i] * c.R * a + px[i] * (1 - a));
            px[i + 1] = (byte)(over.Pixels[i + 1] * c.G * a + px[i + 1] * (1 - a));
            px[i + 2] = (byte)(over.Pixels[i + 2] * c.B * a + px[i + 2] * (1 - a));
            // The result is as opaque as the more opaque of the two layers; the alphas are not
            // accumulated as in Over.
            px[i + 3] = (byte)Math.Max(px[i + 3], over.Pixels[i + 3]);
        }
        return new Sprite(s.Name + "_tinted", s.Width, s.Height, px, s.PixelsPerUnit);
    }
}

/// <summary>
/// Guards the sharing of cached art between a warm-up task and the thread that asks for it, and
/// renders whole-field stills on request.
/// </summary>
public class FieldMockTests
{
    [Fact]
    public async Task AWarmUpOnAWorkerMakesTheSameAssetsTheGameThreadSees()
    {
        var warm = AssetWarmup.Start();
        // Asked for while the warm-up may still be running, so both may want the same land at
        // once.
        var here = LandArt.For("Brownland");
        // Throws a TimeoutException after 30 seconds instead of hanging the test run, and rethrows
        // a failure of the warm-up.
        await warm.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(warm.IsCompletedSuccessfully);
        // The warm-up must not have replaced the instance already handed out above.
        Assert.Same(here, LandArt.For("Brownland"));

        // The assertions end here; the stills are drawn only when a directory for sheets is set.
        if (ContactSheet.Directory is null) return;
        var stills = new List<Sprite>();
        for (int i = 0; i < BeadBreak.Core.Lands.Count; i++)
        {
            stills.Add(FieldMock.Land(BeadBreak.Core.Lands.All[i].SceneName, i * 2));
            // Saves the still just added on a sheet of its own; the list keeps it for the joint
            // sheet after the loop.
            ContactSheet.SaveIfAsked("field_" + BeadBreak.Core.Lands.All[i].SceneName, [stills[^1]], columns: 1);
        }
        ContactSheet.SaveIfAsked("fields", stills, columns: 4);
    }
}
