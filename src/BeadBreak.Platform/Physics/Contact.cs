using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>One point where two colliders touch; the normal points from the other collider towards the receiver.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// Two colliders touching during one fixed step, as seen by one receiver. The points live in a buffer the physics reuses:
/// read them during the call, do not keep them.
/// </summary>
public readonly struct Contact
{
    private readonly ContactPoint[] points;
    private readonly int count;

    internal Contact(Collider self, Collider other, Vector3 normal, bool isFirst, ContactPoint[] points, int count)
    {
        Self = self;
        Other = other;
        Normal = normal;
        IsFirst = isFirst;
        this.points = points;
        this.count = count;
    }

    /// <summary>The receiver's collider.</summary>
    public Collider Self { get; }

    /// <summary>The collider touched.</summary>
    public Collider Other { get; }

    /// <summary>From the other collider towards the receiver.</summary>
    public Vector3 Normal { get; }

    /// <summary>True on the first step of touching; false while the two keep touching.</summary>
    public bool IsFirst { get; }

    public ReadOnlySpan<ContactPoint> Points => new(points, 0, count);
}

/// <summary>Hears the contacts of colliders on its object: on first touch and on every fixed step while touching.</summary>
public interface IContactReceiver
{
    void OnContact(in Contact contact);
}

/// <summary>Hears colliders entering (once per entry) and leaving a trigger on its object, or triggers its own collider passes.</summary>
public interface ITriggerReceiver
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other) { }
}
