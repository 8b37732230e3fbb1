/*
 * Checks which sprites RenderSystem.CollectSprites gathers from a scene, when SpritesVersion
 * changes, and what a sprite still offers after ReleasePixels. The tests build their objects
 * through a HeadlessHost, step it where the scene has to settle, then question the render system
 * or a renderer directly. Sprites are told apart by name, so an expected list of names is the
 * whole answer.
 */
using BeadBreak.Platform;

namespace BeadBreak.Tests.Drawing;

public class SpritePreparationTests
{
    /// <summary>
    /// Two by two pixels at four bytes each make the 16 bytes.
    /// </summary>
    private static Sprite Picture(string name) => new(name, 2, 2, new byte[16]);

    [Fact]
    public void EverySpriteTheSceneMayDrawIsGatheredParkedOrHiddenOrHeldAlike()
    {
        var shown = Picture("shown");
        var parked = Picture("parked");
        var spark = Picture("spark");
        var icon = Picture("icon");
        var later = Picture("later");
        using var h = new HeadlessHost();
        var render = h.Host.GetSystem<RenderSystem>();
        GameObject? pooled = null;
        h.BuildAsScene(() =>
        {
            new GameObject("a").AddComponent<SpriteRenderer>().Sprite = shown;
            pooled = new GameObject("b");
            pooled.AddComponent<SpriteRenderer>().Sprite = parked;
            new GameObject("c").AddComponent<ParticleBurst>().Sprite = spark;
            // A renderer without a sprite: the exact list of five names expected below shows that
            // it adds nothing.
            new GameObject("plain").AddComponent<SpriteRenderer>();
            var canvas = new GameObject("ui").AddComponent<Canvas>();
            var hidden = new GameObject("panel", canvas.Transform);
            new GameObject("icon", hidden.Transform).AddComponent<UiImage>().Sprite = icon;
            // Hiding the panel leaves the icon itself active under an inactive parent, and it must
            // still be gathered.
            hidden.SetActive(false);
            render.Hold(later);
        });
        // Made, then parked in its pool.
        h.Build(() => pooled!.SetActive(false));
        h.Step();

        var found = new HashSet<Sprite>();
        render.CollectSprites(found);
        Assert.Equal(new[] { "icon", "later", "parked", "shown", "spark" }, found.Select(s => s.Name).Order());
    }

    [Fact]
    public void SettingASpriteOrLoadingASceneTellsTheWindowToPrepareAgain()
    {
        var first = Picture("first");
        var second = Picture("second");
        using var h = new HeadlessHost();
        var render = h.Host.GetSystem<RenderSystem>();
        var r = h.Build(() => new GameObject("a").AddComponent<SpriteRenderer>());

        int before = render.SpritesVersion;
        r.Sprite = first;
        Assert.NotEqual(before, render.SpritesVersion);

        // Assigning the sprite already shown must leave the version alone, or the window would
        // prepare again for nothing.
        before = render.SpritesVersion;
        r.Sprite = first;
        Assert.Equal(before, render.SpritesVersion);

        // Neither a hold nor a renderer's sprite outlives its scene: "Next" has one empty object,
        // so both pictures must be gone.
        render.Hold(second);
        h.Host.Scenes.Register("Next", _ => new GameObject("empty"));
        h.Host.Scenes.Load("Next");
        h.Step(2);
        var found = new HashSet<Sprite>();
        render.CollectSprites(found);
        Assert.DoesNotContain(second, found);
        Assert.DoesNotContain(first, found);
    }

    [Fact]
    public void ASpriteThatGaveItsPixelsToItsTextureKeepsItsSizeForLayoutAndSaysWhyThePixelsAreGone()
    {
        var sprite = new Sprite("tile", 4, 2, new byte[32], pixelsPerUnit: 2f);
        Assert.True(sprite.HasPixels);
        sprite.ReleasePixels();
        Assert.False(sprite.HasPixels);
        var e = Assert.Throws<InvalidOperationException>(() => sprite.Pixels);
        Assert.Contains("tile", e.Message);

        // A renderer sizes it from its own numbers, not from the pixels.
        using var h = new HeadlessHost();
        SpriteRenderer shown = null!;
        h.BuildAsScene(() => shown = new GameObject("a").AddComponent<SpriteRenderer>());
        // The pixels are already released when the renderer gets the sprite, so 4 by 2 pixels at 2
        // per unit must still give 2 by 1.
        h.Build(() => shown.Sprite = sprite);
        var list = new DrawList();
        h.Build(() => shown.Draw(list));
        Assert.Equal(new System.Numerics.Vector2(2f, 1f), list.Items[0].Size);
    }
}
