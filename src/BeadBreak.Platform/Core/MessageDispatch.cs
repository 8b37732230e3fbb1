using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace BeadBreak.Platform;

/// <summary>Finds methods by name, once per type and name, for invocation by name, routines by name and broadcasts.</summary>
internal static class MessageDispatch
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Parameterless = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Receivers = new();

    private static MethodInfo? FindParameterless(Type type, string name) =>
        Parameterless.GetOrAdd((type, name), static key =>
        {
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null) return m;
            }
            return null;
        });

    public static Action CreateAction(Component target, string name)
    {
        var m = FindParameterless(target.GetType(), name);
        if (m is null || m.ReturnType != typeof(void) && m.ReturnType != typeof(IEnumerator) && !typeof(Task).IsAssignableFrom(m.ReturnType))
            throw new MissingMethodException($"{target.GetType().Name} has no parameterless method '{name}' to invoke by name.");
        if (m.ReturnType == typeof(void)) return (Action)Delegate.CreateDelegate(typeof(Action), target, m);
        if (typeof(Task).IsAssignableFrom(m.ReturnType))
        {
            // An asynchronous method invoked by name is started; whoever made it handles its outcome.
            var start = (Func<Task>)Delegate.CreateDelegate(typeof(Func<Task>), target, m);
            return () => start();
        }
        // An enumerator method invoked by name starts as a routine.
        var make = (Func<IEnumerator>)Delegate.CreateDelegate(typeof(Func<IEnumerator>), target, m);
        return () => target.StartRoutine(make(), name);
    }

    public static IEnumerator CreateRoutine(Component target, string name)
    {
        var m = FindParameterless(target.GetType(), name);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
            throw new MissingMethodException($"{target.GetType().Name} has no routine method '{name}'.");
        return (IEnumerator)m.Invoke(target, null)!;
    }

    /// <summary>Calls every method <paramref name="name"/> of the target that takes nothing or the argument.</summary>
    public static void Send(Component target, string name, object? argument)
    {
        var methods = Receivers.GetOrAdd((target.GetType(), name), static key =>
        {
            var found = new List<MethodInfo>();
            foreach (var m in key.Item1.GetMethods(Flags))
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) found.Add(m);
            return found.ToArray();
        });
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0)
            {
                target.Host.Guard(target, m, null);
                return;
            }
            var pt = ps[0].ParameterType;
            if (argument is null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) is not null : pt.IsInstanceOfType(argument))
            {
                target.Host.Guard(target, m, new[] { argument });
                return;
            }
        }
    }
}
