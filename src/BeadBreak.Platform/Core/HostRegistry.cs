using System.Runtime.CompilerServices;

namespace BeadBreak.Platform;

/// <summary>
/// Everything a host holds one of per type: its systems, its single instances and its per-host statics. Each type
/// gets a small number the first time any host asks for it (<see cref="TypeSlot{T}"/>), and each kind keeps its
/// entries in an array indexed by that number, so reading an entry is an array index: no dictionary, no type test,
/// nothing allocated. The arrays grow only when an entry is written.
/// </summary>
internal sealed class HostRegistry
{
    private object?[] singles = new object?[32];
    private object?[] statics = new object?[32];
    private object?[] systemSlots = new object?[16];
    private readonly List<EngineSystem> systems = new();
    private readonly GameHost host;

    internal HostRegistry(GameHost host) => this.host = host;

    /// <summary>The systems in the order they were made; the frame runs them in this order.</summary>
    internal List<EngineSystem> Systems => systems;

    // ---- single instances ----

    /// <summary>The single instance of <typeparamref name="T"/> recorded in this host, or null.</summary>
    public T? GetSingleton<T>() where T : class => Read<T>(singles);

    /// <summary>Records <paramref name="value"/> as the single instance of <typeparamref name="T"/>; null clears it.</summary>
    public void SetSingleton<T>(T? value) where T : class => Write(ref singles, value);

    // ---- per-host statics ----

    /// <summary>State the game keeps "static", one per host: made on first use.</summary>
    public T Statics<T>() where T : class, new()
    {
        var found = Read<T>(statics);
        if (found is not null) return found;
        var made = new T();
        Write(ref statics, made);
        return made;
    }

    // ---- systems ----

    /// <summary>The system of type <typeparamref name="T"/>, made and attached on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        var found = Read<T>(systemSlots);
        if (found is not null) return found;
        var made = new T();
        Write(ref systemSlots, made);
        systems.Add(made);
        made.Attach(host);
        return made;
    }

    /// <summary>The system of type <typeparamref name="T"/> if one was made, else null.</summary>
    public T? FindSystem<T>() where T : EngineSystem => Read<T>(systemSlots);

    private static T? Read<T>(object?[] slots) where T : class
    {
        int id = TypeSlot<T>.Id;
        // Only a T is ever written at T's number, so the reference is one without a type test.
        return id < slots.Length ? Unsafe.As<T>(slots[id]) : null;
    }

    private static void Write<T>(ref object?[] slots, T? value) where T : class
    {
        int id = TypeSlot<T>.Id;
        if (id >= slots.Length)
        {
            if (value is null) return;
            Array.Resize(ref slots, Math.Max(slots.Length * 2, id + 1));
        }
        slots[id] = value;
    }
}

/// <summary>The number of a type in every host's registry, given on first use and the same for the whole process.</summary>
internal static class TypeSlot
{
    private static int next = -1;

    internal static int Take() => Interlocked.Increment(ref next);
}

/// <summary>The registry number of <typeparamref name="T"/>.</summary>
internal static class TypeSlot<T>
{
    internal static readonly int Id = TypeSlot.Take();
}
