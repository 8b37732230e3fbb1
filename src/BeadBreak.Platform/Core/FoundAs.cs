using System.Reflection;

namespace BeadBreak.Platform;

/// <summary>
/// The numbers components are found by. Every type a component can be found as (its class, each base class and each
/// interface) gets a number, the same for the whole process, when the first component of a type that has it is added;
/// a type only ever asked for gets one on its first lookup. A lookup then compares numbers: no type test by the runtime,
/// whose shared table of results would otherwise take a new entry (and sometimes grow) at each first pair seen mid-play.
/// </summary>
internal static class FoundAs
{
    private static readonly Dictionary<Type, int> Numbers = new();

    internal static int NumberOf(Type type)
    {
        lock (Numbers)
        {
            if (!Numbers.TryGetValue(type, out int n))
            {
                n = Numbers.Count;
                Numbers.Add(type, n);
            }
            return n;
        }
    }

    /// <summary>The set of numbers of every type an instance of <paramref name="type"/> can be found as, one bit each.</summary>
    internal static ulong[] SetOf(Type type)
    {
        var numbers = new List<int>();
        for (var t = type; t is not null; t = t.BaseType) numbers.Add(NumberOf(t));
        foreach (var i in type.GetInterfaces()) numbers.Add(NumberOf(i));
        int highest = 0;
        foreach (int n in numbers) highest = Math.Max(highest, n);
        var bits = new ulong[(highest >> 6) + 1];
        foreach (int n in numbers) bits[n >> 6] |= 1UL << (n & 63);
        return bits;
    }

    internal static bool Contains(ulong[] set, int number)
    {
        int word = number >> 6;
        return (uint)word < (uint)set.Length && (set[word] & (1UL << (number & 63))) != 0;
    }

    /// <summary>
    /// A generic interface or delegate with a variant parameter: an instance can be one through variance (an
    /// <c>IEnumerable&lt;Derived&gt;</c> is an <c>IEnumerable&lt;Base&gt;</c>), which the numbers do not follow.
    /// </summary>
    internal static bool IsVariant(Type type)
    {
        if (!type.IsGenericType || !(type.IsInterface || typeof(Delegate).IsAssignableFrom(type))) return false;
        foreach (var p in type.GetGenericTypeDefinition().GetGenericArguments())
            if ((p.GenericParameterAttributes & GenericParameterAttributes.VarianceMask) != 0) return true;
        return false;
    }
}

/// <summary>The lookup number of <typeparamref name="T"/>, and whether lookups of it must use the runtime's test.</summary>
internal static class FoundAs<T>
{
    internal static readonly int Number = FoundAs.NumberOf(typeof(T));
    internal static readonly bool Variant = FoundAs.IsVariant(typeof(T));
}
