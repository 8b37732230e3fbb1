using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>An axis-aligned rectangle in the play plane (the object's rotation is not applied; its scale is).</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full size in the object's local units; z is ignored.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Half the size in world units.</summary>
    public Vector2 WorldHalfExtents
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
        }
    }

    internal override void GetBounds(out Vector2 min, out Vector2 max)
    {
        var c = WorldCenter;
        var h = WorldHalfExtents;
        min = c - h;
        max = c + h;
    }

    internal override void Closest(Vector2 c, float r, out Vector2 point, out Vector2 normal, out float separation)
    {
        var centre = WorldCenter;
        var h = WorldHalfExtents;
        var min = centre - h;
        var max = centre + h;
        var q = Vector2.Clamp(c, min, max);
        var d = c - q;
        float dist = d.Length();
        if (dist > 1e-6f)
        {
            point = q;
            normal = d / dist;
            separation = dist - r;
            return;
        }

        // The centre is inside: leave by the nearest face.
        float left = c.X - min.X, right = max.X - c.X, down = c.Y - min.Y, up = max.Y - c.Y;
        float best = down;
        normal = -Vector2.UnitY;
        point = new Vector2(c.X, min.Y);
        if (up < best) { best = up; normal = Vector2.UnitY; point = new Vector2(c.X, max.Y); }
        if (left < best) { best = left; normal = -Vector2.UnitX; point = new Vector2(min.X, c.Y); }
        if (right < best) { best = right; normal = Vector2.UnitX; point = new Vector2(max.X, c.Y); }
        separation = -best - r;
    }
}
