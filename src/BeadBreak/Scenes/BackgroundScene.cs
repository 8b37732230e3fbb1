using System.Numerics;
using BeadBreak.Art;
using BeadBreak.Platform;
using BeadBreak.Run;

namespace BeadBreak.Scenes;

/// <summary>
/// A land's scrolling background: the factory, the tile and sprinkle templates filed under the land's resource paths and
/// pooled ahead of need, and the scene's own first tile.
///
/// A tile's root holds its sprinkles and, on it, the trigger that places the next tile <see cref="Spacing"/> above;
/// its picture is one band from <see cref="BandBottom"/> to a band's height above that, so the next tile's band starts
/// where this one ends. Placed when the head reaches the root, the next band is still above the top of the tallest view
/// (the head sits <see cref="HeadBelowViewTop"/> below it). The retiring trigger sits far enough above the band that the
/// whole band is below the view before the ball even reaches it.
/// </summary>
public static class BackgroundScene
{
    public const string TilePool = "backgrounds";
    public const string SprinklePool = "springkles";

    public const float Spacing = 22.8f;
    public const float BandBottom = -2f;

    /// <summary>The view's top above the head on the tallest window shown edge to edge (half-height 12.6, the head 5 below the middle).</summary>
    public const float HeadBelowViewTop = 17.6f;

    /// <summary>The view's bottom below the head on that window.</summary>
    public const float HeadAboveViewBottom = 7.6f;

    public const float RetireHeight = BandBottom + BackgroundArt.BandHeight + HeadAboveViewBottom + 1f;
    public const float SprinkleHalfWidth = 4.5f;
    public const float SprinkleHalfHeight = 20f;

    /// <summary>The scene's own first tile: its "next" trigger just above the snake's start, so the head crosses it at once.</summary>
    public static readonly Vector3 FirstTile = new(0f, LandScenes.SnakeStart.Y + 1f, 0f);

    public const int TilesPerTemplate = 6;
    public const int SprinklesPerTemplate = 30;

    public static string TilePath(string land) => "Backgrounds/" + land + "/Tiles";

    public static string SprinklePath(string land) => "Backgrounds/" + land + "/Springkles";

    public static BackgroundFactory Build(GameHost host, string land, Transform templates)
    {
        var art = BackgroundArt.For(land);
        var library = host.GetSystem<ResourceLibrary>();
        var pools = host.GetSystem<ObjectPools>();

        var root = new GameObject("Backgrounds");
        root.Transform.ReserveChildren(TilesPerTemplate * art.Tiles.Count + 1);
        var factory = new GameObject("BackgroundFactory").AddComponent<BackgroundFactory>();
        factory.backgroundRootParent = root.Transform;

        var sprinklePool = pools.GetPool(SprinklePool);
        sprinklePool.Root.ReserveChildren(SprinklesPerTemplate * art.Sprinkles.Count);
        for (int kind = 0; kind < art.Sprinkles.Count; kind++)
        {
            var template = Sprinkle(templates, art.Sprinkles[kind], kind, art.Sprinkles.Count);
            library.AddTemplate(SprinklePath(land), template);
            sprinklePool.Preload(template, SprinklesPerTemplate);
        }

        var tilePool = pools.GetPool(TilePool);
        tilePool.Root.ReserveChildren(TilesPerTemplate * art.Tiles.Count);
        for (int i = 0; i < art.Tiles.Count; i++)
        {
            var band = art.Tiles[i];
            var template = GameObject.CreateTemplate("BackgroundTile" + i, o => Tile(o, land, band, first: false), templates);
            library.AddTemplate(TilePath(land), template);
            tilePool.Preload(template, TilesPerTemplate);
        }

        var first = new GameObject("BackgroundTile", root.Transform);
        first.Transform.Position = FirstTile;
        Tile(first, land, art.Tiles[0], first: true);
        return factory;
    }

    private static void Tile(GameObject o, string land, Sprite band, bool first)
    {
        o.Transform.ReserveChildren(BackgroundSpringkle.MaxSprinklesExclusive + 4);
        var pictures = new List<SpriteRenderer> { Band(o.Transform, band, BandBottom + BackgroundArt.BandHeight * 0.5f) };
        // The first tile also covers the view below the snake's start.
        if (first) pictures.Add(Band(o.Transform, band, BandBottom - BackgroundArt.BandHeight * 0.5f));
        var layer = o.AddComponent<BackgroundLayer>();
        layer.renderers = pictures.ToArray();

        var sprinkles = o.AddComponent<BackgroundSpringkle>();
        sprinkles.isDefault = first;
        sprinkles.sumbuX = SprinkleHalfWidth;
        sprinkles.sumbuY = SprinkleHalfHeight;
        sprinkles.poolKey = SprinklePool;
        sprinkles.springklePath = SprinklePath(land);
        sprinkles.layer = layer;

        var next = Trigger(o.Transform, "Next", 0f).AddComponent<BackgroundNext>();
        next.poolKey = TilePool;
        next.tileResourcePath = TilePath(land);
        next.tambahanPatokan = Spacing;

        var retire = Trigger(o.Transform, "Retire", RetireHeight).AddComponent<BackgroundDestroy>();
        retire.poolKey = TilePool;
    }

    private static SpriteRenderer Band(Transform tile, Sprite band, float centreY)
    {
        var obj = new GameObject("Band", tile);
        obj.Transform.LocalPosition = new Vector3(0f, centreY, 0f);
        var image = obj.AddComponent<SpriteRenderer>();
        image.Sprite = band;
        image.Size = new Vector2(BackgroundArt.TileWidth, BackgroundArt.BandHeight);
        image.SortOrder = BackgroundFactory.FirstDepth;
        return image;
    }

    /// <summary>A thin trigger across the whole field, so a ball at any column crosses it.</summary>
    private static GameObject Trigger(Transform tile, string name, float height)
    {
        var obj = new GameObject(name, tile);
        obj.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(LandScenes.FieldWidth + 2f, 0.4f, 0f);
        box.IsTrigger = true;
        return obj;
    }

    /// <summary>A sprinkle of kind <paramref name="kind"/>: its petals drawn a step above the tile per kind, its centre above every kind's petals.</summary>
    private static GameObject Sprinkle(Transform templates, SprinklePicture picture, int kind, int kinds) => GameObject.CreateTemplate(picture.Name, o =>
    {
        if (1 + kinds + kind >= BackgroundFactory.DepthsPerTile) throw new InvalidOperationException($"{kinds} kinds of sprinkles do not fit a tile's draw orders.");
        var images = new List<SpriteRenderer>(2);
        var raise = new List<int>(2);
        var colours = o.AddComponent<ColorRandomizer>();
        if (picture.Petal is { } petal)
        {
            colours.petal = Image(o.Transform, "Petal", petal, picture.Size);
            images.Add(colours.petal);
            raise.Add(1 + kind);
        }
        if (picture.Centre is { } centre)
        {
            colours.center = Image(o.Transform, "Centre", centre, picture.Size);
            images.Add(colours.center);
            raise.Add(1 + kinds + kind);
        }
        var layer = o.AddComponent<BackgroundLayer>();
        layer.renderers = images.ToArray();
        layer.raise = raise.ToArray();
    }, templates);

    private static SpriteRenderer Image(Transform parent, string name, Sprite sprite, float size)
    {
        var image = new GameObject(name, parent).AddComponent<SpriteRenderer>();
        image.Sprite = sprite;
        image.Size = new Vector2(size, size);
        image.SortOrder = BackgroundFactory.FirstDepth + 1;
        return image;
    }
}
