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

    public static ComponentTraits Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTraits
    {
        FixedStep = Overrides(t, nameof(Component.OnFixedStep)),
        Frame = Overrides(t, nameof(Component.OnFrame)),
        AfterFrame = Overrides(t, nameof(Component.OnAfterFrame)),
        Focus = Overrides(t, nameof(Component.OnFocusChanged)),
        Quit = Overrides(t, nameof(Component.OnQuit)),
    });

    private static bool Overrides(Type t, string name)
    {
        for (var type = t; type is not null && type != typeof(Component); type = type.BaseType)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null) return true;
        }
        return false;
    }
}
