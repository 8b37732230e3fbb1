using System.Numerics;
using System.Runtime.CompilerServices;

namespace BeadBreak.Platform;

/// <summary>
/// Kinematic collision on each fixed step, after the components' own fixed steps: bodies move by their velocity, their sphere
/// colliders stop against solid colliders and slide along them, then contacts and trigger entries are delivered to
/// <see cref="IContactReceiver"/> and <see cref="ITriggerReceiver"/> components on the objects involved, in creation order.
/// Moving bodies collide through their (first solid) sphere collider; everything else is an obstacle or a trigger.
/// Nothing here allocates once the lists have grown to the field's size.
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    /// <summary>Colliders closer than this count as touching, so a sphere resting on a face keeps its contact.</summary>
    public const float ContactOffset = 0.01f;

    /// <summary>Resolution passes per sub-step: enough for a sphere wedged in a corner of two boxes.</summary>
    private const int ResolvePasses = 4;

    private readonly RefList<Collider> colliders = new();
    private readonly RefList<Rigidbody> bodies = new();
    // Scratch lists roomy from the start: a rare step touching many things at once must not allocate mid-play.
    private const int ScratchCapacity = 32;
    private readonly RefList<Collider> candidates = new(ScratchCapacity);
    private readonly List<Pending> pending = new(ScratchCapacity);
    private List<Pair> touching = new(ScratchCapacity);
    private List<Pair> touchingNext = new(ScratchCapacity);
    private List<Pair> inside = new(ScratchCapacity);
    private List<Pair> insideNext = new(ScratchCapacity);
    // Receivers are copied out before any is called: a receiver may add or remove components of its own object.
    // The copies are kept as plain objects: storing a component in an array of an interface or base type is a type
    // test the runtime remembers in a process-wide table, and a pair met for the first time mid-play (the first
    // contact of a kind of block) can make that table grow, on this thread, in a frame of play.
    private readonly List<object> contactReceivers = new(ScratchCapacity);
    private readonly List<object> triggerReceivers = new(ScratchCapacity);
    private readonly List<object> receiverComponents = new(ScratchCapacity);
    private readonly ContactPoint[] pointBuffer = new ContactPoint[1];

    private readonly record struct Pair(Collider A, Collider B);

    private readonly record struct Pending(Collider A, Collider B, Vector2 Normal, Vector2 Point, float Separation, bool First);

    private int collidersMade;

    /// <summary>The colliders taking part (enabled, on active objects), in creation order.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>A collider was made: the list has room for it before it first takes part, so joining never grows it.</summary>
    internal void Reserve(Collider c)
    {
        collidersMade++;
        colliders.EnsureCapacity(collidersMade);
    }

    /// <summary>From any thread: room for the colliders and bodies of copies made ahead, before they join.</summary>
    protected internal override void MakeRoomAhead(int objects, int components)
    {
        colliders.MakeRoomAhead(collidersMade + components);
        bodies.MakeRoomAhead(bodies.Count + components);
    }

    internal void Unreserve(Collider c)
    {
        collidersMade--;
        Remove(c);
        Forget(touching, c);
        Forget(inside, c);
    }

    /// <summary>Takes part from now on (enabled on an active object).</summary>
    internal void Add(Collider c)
    {
        if (colliders.IndexOf(c) < 0) InsertByOrder(colliders, c);
    }

    /// <summary>
    /// No longer takes part. Pairs it was in stay until the next step finds them gone, so whoever still touches it
    /// hears the trigger's exit as before.
    /// </summary>
    internal void Remove(Collider c)
    {
        int i = colliders.IndexOf(c);
        if (i >= 0) colliders.RemoveAt(i);
    }

    internal void Add(Rigidbody b)
    {
        int i = bodies.Count;
        long o = b.Order;
        while (i > 0 && bodies[i - 1].Order > o) i--;
        bodies.Insert(i, b);
    }

    internal void Remove(Rigidbody b) => bodies.Remove(b);

    private static void InsertByOrder(RefList<Collider> list, Collider item)
    {
        int i = list.Count;
        long o = item.Order;
        while (i > 0 && list[i - 1].Order > o) i--;
        list.Insert(i, item);
    }

    // By reference, not List.Contains: that would make the pair type's default equality comparer on first use, mid-play.
    private static bool Has(List<Pair> pairs, Pair p)
    {
        for (int i = 0; i < pairs.Count; i++)
            if (pairs[i].A == p.A && pairs[i].B == p.B) return true;
        return false;
    }

    private static void Forget(List<Pair> pairs, Collider c)
    {
        for (int i = pairs.Count - 1; i >= 0; i--)
            if (pairs[i].A == c || pairs[i].B == c) pairs.RemoveAt(i);
    }

    protected internal override void FixedStep()
    {
        float dt = Host.Time.FixedDeltaTime;
        pending.Clear();
        touchingNext.Clear();
        insideNext.Clear();

        for (int bi = 0; bi < bodies.Count; bi++)
        {
            var body = bodies[bi];
            if (!body.IsActiveAndEnabled) continue;
            body.SyncFromObject();
            var spheres = body.GameObject.Physics!.Spheres;
            var mover = MoverOf(spheres);

            var v = body.Velocity;
            if (mover is null)
            {
                // A body standing still (a ball of the snake's body, laid out by the snake) has nothing to move.
                if (v != Vector3.Zero)
                {
                    body.Position += v * dt;
                    body.WriteToObject();
                }
            }
            else Move(body, mover, new Vector2(v.X, v.Y) * dt);

            for (int i = 0; i < spheres.Count; i++)
            {
                var sphere = spheres[i];
                if (sphere.Participates) Gather(body, sphere, sphere == mover);
            }
        }

        (touching, touchingNext) = (touchingNext, touching);
        (inside, insideNext) = (insideNext, inside);
        DeliverContacts();
        DeliverTriggers();
    }

    /// <summary>The sphere a body moves by: its first solid sphere that takes part.</summary>
    private static SphereCollider? MoverOf(List<SphereCollider> spheres)
    {
        for (int i = 0; i < spheres.Count; i++)
            if (spheres[i].Participates && !spheres[i].IsTrigger) return spheres[i];
        return null;
    }

    private void Move(Rigidbody body, SphereCollider sphere, Vector2 delta)
    {
        float r = sphere.WorldRadius;
        var start = sphere.WorldCenter;
        var bodyPos = body.Position;
        var offset = start - new Vector2(bodyPos.X, bodyPos.Y);

        // Only what the swept circle can reach this step.
        var min = Vector2.Min(start, start + delta) - new Vector2(r + ContactOffset * 2f);
        var max = Vector2.Max(start, start + delta) + new Vector2(r + ContactOffset * 2f);
        candidates.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger || !c.Participates || c.GameObject == sphere.GameObject) continue;
            c.GetBounds(out var cmin, out var cmax);
            if (cmax.X < min.X || cmin.X > max.X || cmax.Y < min.Y || cmin.Y > max.Y) continue;
            candidates.Add(c);
        }

        // Sub-steps shorter than half the radius: the centre can never pass a face in one of them.
        float length = delta.Length();
        float maxStep = MathF.Max(0.01f, MathF.Min(r * 0.5f, 0.25f));
        int steps = Math.Max(1, (int)MathF.Ceiling(length / maxStep));
        var step = delta / steps;
        var c0 = start;
        for (int s = 0; s < steps; s++)
        {
            c0 += step;
            for (int pass = 0; pass < ResolvePasses; pass++)
            {
                bool pushed = false;
                for (int i = 0; i < candidates.Count; i++)
                {
                    candidates[i].Closest(c0, r, out _, out var n, out float sep);
                    if (sep >= 0f) continue;
                    c0 -= n * sep;
                    // Slide: what is left of the motion loses its part into the face.
                    float into = Vector2.Dot(step, n);
                    if (into < 0f) step -= n * into;
                    pushed = true;
                }
                if (!pushed) break;
            }
        }

        var end = c0 - offset;
        body.Position = new Vector3(end.X, end.Y, bodyPos.Z);
        body.WriteToObject();
    }

    private void Gather(Rigidbody body, SphereCollider sphere, bool solid)
    {
        var c0 = sphere.WorldCenter;
        float r = sphere.WorldRadius;
        for (int i = 0; i < colliders.Count; i++)
        {
            var other = colliders[i];
            if (!other.Participates || other.GameObject == sphere.GameObject) continue;
            // Two bodies meet once, from the one made first, when that one's own sphere finds this one.
            var otherBody = other.AttachedRigidbody;
            if (otherBody is not null && otherBody.Order < body.Order && FindsOthers(otherBody, other, sphere)) continue;

            other.GetBounds(out var cmin, out var cmax);
            if (cmax.X < c0.X - r - ContactOffset || cmin.X > c0.X + r + ContactOffset ||
                cmax.Y < c0.Y - r - ContactOffset || cmin.Y > c0.Y + r + ContactOffset) continue;
            other.Closest(c0, r, out var point, out var n, out float sep);

            if (other.IsTrigger || sphere.IsTrigger)
            {
                if (sep < 0f) insideNext.Add(new Pair(other, sphere));
                continue;
            }
            if (!solid || sep > ContactOffset) continue;
            var pair = new Pair(sphere, other);
            touchingNext.Add(pair);
            pending.Add(new Pending(sphere, other, n, point, sep, !Has(touching, pair)));
        }
    }

    /// <summary>Whether <paramref name="body"/>'s own gathering reports its <paramref name="collider"/> meeting <paramref name="sphere"/>.</summary>
    private bool FindsOthers(Rigidbody body, Collider collider, SphereCollider sphere)
    {
        if (!body.IsActiveAndEnabled || collider is not SphereCollider own) return false;
        if (own.IsTrigger || sphere.IsTrigger) return true;
        return MoverOf(body.GameObject.Physics!.Spheres) == own;
    }

    private void DeliverContacts()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            var n = new Vector3(p.Normal, 0f);
            var point = new Vector3(p.Point, 0f);
            pointBuffer[0] = new ContactPoint(point, n, p.Separation);
            Send(p.A.GameObject, new Contact(p.A, p.B, n, p.First, pointBuffer, 1));
            pointBuffer[0] = new ContactPoint(point, -n, p.Separation);
            Send(p.B.GameObject, new Contact(p.B, p.A, -n, p.First, pointBuffer, 1));
        }
    }

    private void Send(GameObject target, in Contact contact)
    {
        var links = target.Physics;
        if (links is null || links.ContactReceivers.Count == 0 || !target.Exists || !target.ActiveInHierarchy) return;
        contactReceivers.Clear();
        receiverComponents.Clear();
        for (int i = 0; i < links.ContactReceivers.Count; i++)
        {
            contactReceivers.Add(links.ContactReceivers[i]);
            receiverComponents.Add(links.ContactComponents[i]);
        }
        for (int i = 0; i < contactReceivers.Count; i++)
        {
            // Copied from the links' typed lists just above: these are what they say, no test needed.
            var c = Unsafe.As<Component>(receiverComponents[i]);
            if (!c.IsActiveAndEnabled) continue;
            try { Unsafe.As<IContactReceiver>(contactReceivers[i]).OnContact(in contact); }
            catch (Exception e) when (Host.ExceptionPolicy == ExceptionPolicy.Log)
            {
                Host.ReportException(c, e);
            }
        }
    }

    private void DeliverTriggers()
    {
        // inside holds this step's overlaps, insideNext the previous step's.
        for (int i = 0; i < inside.Count; i++)
        {
            var p = inside[i];
            if (Has(insideNext, p)) continue;
            SendTrigger(p.A.GameObject, p.B, enter: true);
            SendTrigger(p.B.GameObject, p.A, enter: true);
        }
        for (int i = 0; i < insideNext.Count; i++)
        {
            var p = insideNext[i];
            if (Has(inside, p)) continue;
            SendTrigger(p.A.GameObject, p.B, enter: false);
            SendTrigger(p.B.GameObject, p.A, enter: false);
        }
    }

    private void SendTrigger(GameObject target, Collider other, bool enter)
    {
        var links = target.Physics;
        if (links is null || links.TriggerReceivers.Count == 0 || !target.Exists || !target.ActiveInHierarchy) return;
        triggerReceivers.Clear();
        receiverComponents.Clear();
        for (int i = 0; i < links.TriggerReceivers.Count; i++)
        {
            triggerReceivers.Add(links.TriggerReceivers[i]);
            receiverComponents.Add(links.TriggerComponents[i]);
        }
        for (int i = 0; i < triggerReceivers.Count; i++)
        {
            var r = Unsafe.As<ITriggerReceiver>(triggerReceivers[i]);
            var c = Unsafe.As<Component>(receiverComponents[i]);
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) r.OnTriggerEnter(other);
                else r.OnTriggerExit(other);
            }
            catch (Exception e) when (Host.ExceptionPolicy == ExceptionPolicy.Log)
            {
                Host.ReportException(c, e);
            }
        }
    }

    protected internal override void SceneUnloaded()
    {
        colliders.RemoveAll(static c => !c.Exists || !c.Participates);
        bodies.RemoveAll(static b => !b.Exists);
        touching.Clear();
        inside.Clear();
    }
}
