using System.Collections.Concurrent;
using System.Reflection;

namespace BeadBreak.Platform;

/// <summary>Which per-frame hooks a component type overrides, so the host only calls those (found once per type).</summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> Cache = new();

    public bool FixedStep { get; private init; }
    public bool Frame { get; private init; }
    public bool AfterFrame { get; private init; }
    public bool Focus { get; private init; }
    public bool Quit { get; private init; }

    /// <summary>A body, a collider or a receiver of contacts or triggers: its object keeps <see cref="PhysicsLinks"/>.</summary>
    public bool Physics { get; private init; }
    public bool ContactReceiver { get; private init; }
    public bool TriggerReceiver { get; private init; }

    /// <summary>The lookup numbers of every type this component type can be found as (see <see cref="FoundAs"/>).</summary>
    public ulong[] FoundAsSet { get; private init; } = [];

    /// <summary>True when an instance can be found as the type numbered <paramref name="number"/>.</summary>
    public bool CanBeFoundAs(int number) => FoundAs.Contains(FoundAsSet, number);

    public static ComponentTraits Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTraits
    {
        FixedStep = Overrides(t, nameof(Component.OnFixedStep), Type.EmptyTypes),
        Frame = Overrides(t, nameof(Component.OnFrame), Type.EmptyTypes),
        AfterFrame = Overrides(t, nameof(Component.OnAfterFrame), Type.EmptyTypes),
        Focus = Overrides(t, nameof(Component.OnFocusChanged), [typeof(bool)]),
        Quit = Overrides(t, nameof(Component.OnQuit), Type.EmptyTypes),
        ContactReceiver = typeof(IContactReceiver).IsAssignableFrom(t),
        TriggerReceiver = typeof(ITriggerReceiver).IsAssignableFrom(t),
        Physics = typeof(Collider).IsAssignableFrom(t) || t == typeof(Rigidbody)
            || typeof(IContactReceiver).IsAssignableFrom(t) || typeof(ITriggerReceiver).IsAssignableFrom(t),
        FoundAsSet = FoundAs.SetOf(t),
    });

    // The most derived override of the hook; a method that merely shares the name (another overload, "new") does not count.
    private static bool Overrides(Type t, string name, Type[] parameters)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
