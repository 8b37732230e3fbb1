namespace BeadBreak.Platform;

/// <summary>
/// What the physics step needs of one object, in component order: its body, its colliders (the spheres apart) and the
/// components that hear its contacts and triggers. Made with the first such component and refreshed whenever one is
/// added or removed, so the step never searches an object's components.
/// </summary>
internal sealed class PhysicsLinks
{
    public Rigidbody? Body;
    public readonly RefList<Collider> Colliders = new(1);
    public readonly List<SphereCollider> Spheres = new(1);
    public readonly RefList<IContactReceiver> ContactReceivers = new(1);
    public readonly RefList<Component> ContactComponents = new(1);
    public readonly RefList<ITriggerReceiver> TriggerReceivers = new(1);
    public readonly RefList<Component> TriggerComponents = new(1);

    public void Refresh(RefList<Component> components)
    {
        Body = null;
        Colliders.Clear();
        Spheres.Clear();
        ContactReceivers.Clear();
        ContactComponents.Clear();
        TriggerReceivers.Clear();
        TriggerComponents.Clear();
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsRemoved || !c.Traits.Physics) continue;
            if (c is Rigidbody body) Body ??= body;
            if (c is Collider collider)
            {
                Colliders.Add(collider);
                if (collider is SphereCollider sphere) Spheres.Add(sphere);
            }
            if (c.Traits.ContactReceiver)
            {
                ContactReceivers.Add((IContactReceiver)c);
                ContactComponents.Add(c);
            }
            if (c.Traits.TriggerReceiver)
            {
                TriggerReceivers.Add((ITriggerReceiver)c);
                TriggerComponents.Add(c);
            }
        }
    }
}
