using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace BeadBreak.Platform;

/// <summary>Finds methods by name, once per type and name, for invocation by name, routines by name and broadcasts.</summary>
internal static class MessageDispatch
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Parameterless = new();
    private static readonly ConcurrentDictionary<(Type, string), Receiver[]> Receivers = new();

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

    private static readonly ConcurrentDictionary<(Type, string), Action<Component>> Invocations = new();

    /// <summary>
    /// The call of the parameterless method <paramref name="name"/> of <paramref name="type"/>, for any component of
    /// that type: made once per type and name, so a scene made again schedules its invocations without allocating.
    /// </summary>
    public static Action<Component> InvocationOf(Type type, string name) =>
        Invocations.TryGetValue((type, name), out var known) ? known : Invocations.GetOrAdd((type, name), static key => MakeInvocation(key.Item1, key.Item2));

    private static Action<Component> MakeInvocation(Type type, string name)
    {
        var m = FindParameterless(type, name);
        if (m is null || m.ReturnType != typeof(void) && m.ReturnType != typeof(IEnumerator) && !typeof(Task).IsAssignableFrom(m.ReturnType))
            throw new MissingMethodException($"{type.Name} has no parameterless method '{name}' to invoke by name.");
        var declaring = m.DeclaringType!;
        return (Action<Component>)typeof(MessageDispatch).GetMethod(nameof(OpenInvocation), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(declaring).Invoke(null, new object[] { m, name })!;
    }

    // The component handed in is always of the type the call was made for: no cast test is needed.
    private static Action<Component> OpenInvocation<T>(MethodInfo m, string name) where T : Component
    {
        if (m.ReturnType == typeof(void))
        {
            var call = m.CreateDelegate<Action<T>>();
            return c => call(Unsafe.As<T>(c));
        }
        if (typeof(Task).IsAssignableFrom(m.ReturnType))
        {
            // An asynchronous method invoked by name is started; whoever made it handles its outcome.
            var start = (Func<T, Task>)Delegate.CreateDelegate(typeof(Func<T, Task>), m);
            return c => start(Unsafe.As<T>(c));
        }
        // An enumerator method invoked by name starts as a routine.
        var make = (Func<T, IEnumerator>)Delegate.CreateDelegate(typeof(Func<T, IEnumerator>), m);
        return c => c.StartRoutine(make(Unsafe.As<T>(c)), name);
    }

    public static IEnumerator CreateRoutine(Component target, string name)
    {
        var m = FindParameterless(target.GetType(), name);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
            throw new MissingMethodException($"{target.GetType().Name} has no routine method '{name}'.");
        return (IEnumerator)m.Invoke(target, null)!;
    }

    private sealed class Receiver(MethodInfo method)
    {
        public readonly MethodInfo Method = method;
        public readonly Type? Parameter = method.GetParameters() is { Length: 1 } ps ? ps[0].ParameterType : null;

        /// <summary>A parameterless receiver as a delegate, so a broadcast mid-play calls it without reflection.</summary>
        public readonly Action<Component>? Call = method.GetParameters().Length == 0 ? Direct(method) : null;
    }

    private static Action<Component>? Direct(MethodInfo method)
    {
        var declaring = method.DeclaringType;
        if (declaring is null || !typeof(Component).IsAssignableFrom(declaring) || declaring.ContainsGenericParameters) return null;
        try
        {
            return (Action<Component>)typeof(MessageDispatch).GetMethod(nameof(Typed), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(declaring).Invoke(null, new object[] { method })!;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static Action<Component> Typed<T>(MethodInfo method) where T : Component
    {
        var call = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), method);
        return c => call((T)c);
    }

    /// <summary>
    /// Calls the method <paramref name="name"/> of the target: the one that takes the argument if there is one, else the
    /// parameterless one. Nothing happens when the target has neither (a receiver is optional).
    /// </summary>
    public static void Send(Component target, string name, object? argument)
    {
        var receivers = ReceiversOf(target.GetType(), name);
        Receiver? parameterless = null;
        foreach (var r in receivers)
            if (r.Parameter is null)
            {
                parameterless = r;
                break;
            }
        // Without an argument the parameterless receiver is the natural one; one taking a reference gets null otherwise.
        if (argument is null && parameterless is not null)
        {
            if (parameterless.Call is { } call) target.Host.Guard(target, call);
            else target.Host.Guard(target, parameterless.Method, null);
            return;
        }
        foreach (var r in receivers)
        {
            if (r.Parameter is null) continue;
            var pt = r.Parameter;
            if (argument is null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) is not null : pt.IsInstanceOfType(argument))
            {
                target.Host.Guard(target, r.Method, new[] { argument });
                return;
            }
        }
        if (parameterless is not null) target.Host.Guard(target, parameterless.Method, null);
    }

    /// <summary>Finds the receivers of <paramref name="name"/> on <paramref name="type"/> now, so a later send looks nothing up.</summary>
    public static void Prepare(Type type, string name) => ReceiversOf(type, name);

    private static Receiver[] ReceiversOf(Type type, string name) =>
        Receivers.GetOrAdd((type, name), static key =>
        {
            var found = new List<Receiver>();
            foreach (var m in key.Item1.GetMethods(Flags))
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition && !m.IsAbstract) found.Add(new Receiver(m));
            // One order whatever reflection returns: methods with a parameter first, most derived declaring type first.
            found.Sort(static (x, y) =>
            {
                int c = (y.Parameter is null ? 0 : 1).CompareTo(x.Parameter is null ? 0 : 1);
                if (c != 0) return c;
                return Depth(y.Method.DeclaringType).CompareTo(Depth(x.Method.DeclaringType));
            });
            return found.ToArray();
        });

    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t is not null; t = t.BaseType) d++;
        return d;
    }
}
