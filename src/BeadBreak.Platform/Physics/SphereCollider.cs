using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>A circle in the play plane; the radius scales with the larger of the object's x and y scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>The radius in world units.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    internal override void GetBounds(out Vector2 min, out Vector2 max)
    {
        var c = WorldCenter;
        float r = WorldRadius;
        min = c - new Vector2(r);
        max = c + new Vector2(r);
    }

    internal override void Closest(Vector2 c, float r, out Vector2 point, out Vector2 normal, out float separation)
    {
        var own = WorldCenter;
        float ownR = WorldRadius;
        var d = c - own;
        float dist = d.Length();
        // Concentric: any direction will do; up keeps it predictable.
        normal = dist > 1e-6f ? d / dist : Vector2.UnitY;
        point = own + normal * ownR;
        separation = dist - ownR - r;
    }
}
