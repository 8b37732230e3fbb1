using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>
/// A shape in the play plane (x, y; depth is ignored). Solid colliders stop moving spheres; triggers only report entries.
/// A collider takes part while it is enabled and its object is active. Without a <see cref="Rigidbody"/> on its object it is static.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Reports entries instead of stopping anything.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape from the object, in the object's local units.</summary>
    public Vector3 Center { get; set; }

    /// <summary>
    /// What the game hangs on this collider, usually the component that answers for it, set when it is made: whoever
    /// meets the collider reads it instead of searching the other object's components at every contact.
    /// </summary>
    public object? Owner { get; set; }

    /// <summary>The body on the same object, if any.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.Physics?.Body;

    /// <summary>Enabled and on an active object.</summary>
    public bool Participates => IsActiveAndEnabled;

    internal long Order => Serial;

    /// <summary>The shape's centre in the world.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var p = Transform.TransformPoint(Center);
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>World-space bounds (axis aligned).</summary>
    internal abstract void GetBounds(out Vector2 min, out Vector2 max);

    /// <summary>
    /// How a circle at <paramref name="c"/> with radius <paramref name="r"/> meets this shape: the closest point of the shape,
    /// the unit normal pointing from the shape towards the circle and the separation (negative when they overlap).
    /// </summary>
    internal abstract void Closest(Vector2 c, float r, out Vector2 point, out Vector2 normal, out float separation);

    // Made: room in the physics step's list. Enabled on an active object: in it; disabled or parked: out of it, so the
    // step never looks at a pool's parked copies.
    protected internal override void OnPrepare() => Host.GetSystem<PhysicsSystem>().Reserve(this);
    protected internal override void OnUnprepare() => Host.GetSystem<PhysicsSystem>().Unreserve(this);
    protected internal override void OnEnabled() => Host.GetSystem<PhysicsSystem>().Add(this);
    protected internal override void OnDisabled() => Host.GetSystem<PhysicsSystem>().Remove(this);
}
