using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>
/// A kinematic body: the physics step moves it by <see cref="Velocity"/> and stops its sphere collider against solid colliders,
/// sliding along them. No mass, no bounce: whoever owns it sets the velocity every step.
/// When something moves the object directly, the body takes the object's position at its next use, so the two never drift apart.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 position;
    private Vector3 lastWritten;
    private bool placed;

    /// <summary>World units per second; z is ignored.</summary>
    public Vector3 Velocity { get; set; }

    public Vector3 Position
    {
        get
        {
            SyncFromObject();
            return position;
        }
        set
        {
            SyncFromObject();
            position = value;
        }
    }

    /// <summary>Turn about z in degrees; the object shows it at once.</summary>
    public float Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    internal long Order => Serial;

    internal void SyncFromObject()
    {
        var actual = Transform.Position;
        if (!placed || actual != lastWritten)
        {
            position = actual;
            lastWritten = actual;
            placed = true;
        }
    }

    internal void WriteToObject()
    {
        Transform.Position = position;
        lastWritten = Transform.Position;
    }

    protected internal override void OnPrepare() => Host.GetSystem<PhysicsSystem>().Add(this);
    protected internal override void OnUnprepare() => Host.GetSystem<PhysicsSystem>().Remove(this);
}
