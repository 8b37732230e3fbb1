using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>
/// The pictures of a background tile or sprinkle, put at one draw order together, each raised by its own step. Sprinkles
/// raise their petals and centres by their kind, so all the petals of one kind on a tile are drawn one after another
/// from one texture, then the next kind's, and the centres after them: a few batches per tile instead of two per sprinkle.
/// </summary>
public sealed class BackgroundLayer : Component
{
    public SpriteRenderer[] renderers = Array.Empty<SpriteRenderer>();

    /// <summary>How far above the layer's order each renderer is drawn; none means all at the order itself.</summary>
    public int[] raise = Array.Empty<int>();

    public int Depth { get; private set; }

    public void SetDepth(int order)
    {
        Depth = order;
        for (int i = 0; i < renderers.Length; i++) renderers[i].SortOrder = order + (i < raise.Length ? raise[i] : 0);
    }
}
