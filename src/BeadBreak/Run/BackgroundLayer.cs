using BeadBreak.Platform;

namespace BeadBreak.Run;

/// <summary>The pictures of a background tile or sprinkle, put at one draw order together.</summary>
public sealed class BackgroundLayer : Component
{
    public SpriteRenderer[] renderers = Array.Empty<SpriteRenderer>();

    public int Depth { get; private set; }

    public void SetDepth(int order)
    {
        Depth = order;
        for (int i = 0; i < renderers.Length; i++) renderers[i].SortOrder = order;
    }
}
