using System.Numerics;

namespace BeadBreak.Platform;

/// <summary>
/// Placement of an object: local position, rotation about the depth axis (degrees, counter-clockwise) and scale,
/// relative to the parent. World values are computed by walking up the (shallow) parent chain.
/// </summary>
public sealed class Transform
{
    private readonly RefList<Transform> children = new();
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    /// <summary>Fixed-step smoothing state, when the render system interpolates this transform.</summary>
    internal RenderSystem.Interpolated? Interpolation { get; set; }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;

    /// <summary>Makes room for <paramref name="capacity"/> children up front, so parenting pooled items during play allocates nothing.</summary>
    public void ReserveChildren(int capacity) => children.EnsureCapacity(capacity);

    /// <summary>From any thread: makes room for <paramref name="capacity"/> children ahead of their coming (see <see cref="RefList{T}.MakeRoomAhead"/>).</summary>
    public void MakeRoomForChildrenAhead(int capacity) => children.MakeRoomAhead(capacity);
    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>Rotation about z in degrees, relative to the parent.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set => localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation + localRotation;
        set => localRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>Product of the scales up the chain (exact while no rotated parent scales unevenly).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 TransformPoint(Vector3 local)
    {
        // A scale of one changes nothing (x * 1 is x, bit for bit): most objects have it.
        Vector3 p = localScale == Vector3.One ? local : local * localScale;
        if (localRotation != 0f) p = Rotate(p, localRotation);
        p += localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p -= localPosition;
        if (localRotation != 0f) p = Rotate(p, -localRotation);
        // Most parents (the roots the field's items hang under) have no scale: nothing to divide.
        if (localScale == Vector3.One) return p;
        return new Vector3(
            localScale.X == 0f ? 0f : p.X / localScale.X,
            localScale.Y == 0f ? 0f : p.Y / localScale.Y,
            localScale.Z == 0f ? 0f : p.Z / localScale.Z);
    }

    private static Vector3 Rotate(Vector3 p, float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
    }

    /// <summary>Moves this object under <paramref name="parent"/> (or to the scene root), keeping either its world placement or its local values.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.GameObject.Host != GameObject.Host) throw new InvalidOperationException("Parent belongs to another host.");
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {GameObject.Name} under its own descendant.");

        Vector3 world = Position;
        float worldRot = Rotation;
        Vector3 worldScale = LossyScale;

        Parent?.children.Remove(this);
        var old = Parent;
        Parent = parent;
        parent?.children.Add(this);

        if (keepWorldPosition)
        {
            Position = world;
            Rotation = worldRot;
            if (parent is not null)
            {
                Vector3 ps = parent.LossyScale;
                localScale = new Vector3(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y, ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
            }
            else localScale = worldScale;
        }
        GameObject.OnParentChanged(old);
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    public int SiblingIndex => Parent is null ? GameObject.Host.Scenes.RootIndexOf(GameObject) : Parent.children.IndexOf(this);

    /// <summary>Moves this object to the end of its parent's children, so it draws on top in the UI.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    public override string ToString() => $"Transform({GameObject.Name})";
}
