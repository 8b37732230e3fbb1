using System.Reflection;
using System.Runtime.CompilerServices;

namespace BeadBreak.Platform;

/// <summary>
/// Readies the game's code before play, on worker threads. Without it, each path of play is compiled the first time
/// it runs: the first pickup or the first broken block, minutes into a run, stalls that frame while its methods are
/// compiled, and the compiler's bookkeeping (statics storage, type handles) lands on the main thread's heap mid-run.
/// Once the code is compiled, the runtime's table of cast answers is grown to its full size too (see
/// <see cref="FillCastCache"/>).
/// </summary>
/// <remarks>
/// Only code without open type parameters can be compiled ahead; generic code is compiled for the types it meets
/// when it first runs, as before. Methods with no body of their own (abstract, extern, a delegate's runtime methods)
/// are left out.
/// </remarks>
public sealed class CodeWarmup
{
    private const BindingFlags Declared =
        BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private readonly MethodBase[] methods;
    private readonly Task[] workers;
    private int next = -1;
    private int done;
    private int failed;
    private string? firstFailure;

    private CodeWarmup(Type[] types, int threads, CancellationToken token)
    {
        methods = Collect(types);
        workers = new Task[Math.Clamp(threads, 1, Math.Max(1, methods.Length))];
        for (int i = 0; i < workers.Length; i++)
            workers[i] = Task.Factory.StartNew(() => Work(token), token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Completion = Task.WhenAll(workers).ContinueWith(_ => FillCastCache(types, token), token, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Starts compiling every method of <paramref name="assemblies"/> on <paramref name="threads"/> worker threads.</summary>
    public static CodeWarmup Start(IEnumerable<Assembly> assemblies, int threads, CancellationToken token = default) =>
        new(TypesOf(assemblies), threads, token);

    /// <summary>The number of worker threads worth starting on this machine: all cores but the one the game runs on.</summary>
    public static int DefaultThreads => Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    public int MethodCount => methods.Length;
    public int Compiled => Volatile.Read(ref done) - Failed;
    public int Failed => Volatile.Read(ref failed);

    /// <summary>The first method that could not be compiled and why, for the log; null while none failed.</summary>
    public string? FirstFailure => Volatile.Read(ref firstFailure);

    public float Progress => methods.Length == 0 ? 1f : Math.Min(1f, Volatile.Read(ref done) / (float)methods.Length);

    /// <summary>Ends when every method is compiled and the cast table filled, or early (canceled) when the token given to <see cref="Start"/> fires.</summary>
    public Task Completion { get; }

    public bool IsDone => Completion.IsCompleted;

    /// <summary>Waits up to <paramref name="timeout"/>; false if the work is still going (the game then starts anyway).</summary>
    public bool Wait(TimeSpan timeout)
    {
        try
        {
            return Completion.Wait(timeout);
        }
        catch (AggregateException e) when (e.InnerExceptions.All(x => x is OperationCanceledException))
        {
            return true;
        }
    }

    private void Work(CancellationToken token)
    {
        for (int i = Interlocked.Increment(ref next); i < methods.Length; i = Interlocked.Increment(ref next))
        {
            token.ThrowIfCancellationRequested();
            try
            {
                RuntimeHelpers.PrepareMethod(methods[i].MethodHandle);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A method the runtime cannot compile ahead is compiled when it first runs instead; nothing is lost.
                Interlocked.Increment(ref failed);
                Interlocked.CompareExchange(ref firstFailure, $"{methods[i].DeclaringType}.{methods[i].Name}: {e.Message}", null);
            }
            Interlocked.Increment(ref done);
        }
    }

    internal static MethodBase[] Collect(IEnumerable<Assembly> assemblies) => Collect(TypesOf(assemblies));

    private static Type[] TypesOf(IEnumerable<Assembly> assemblies)
    {
        var found = new List<Type>();
        foreach (var assembly in assemblies.Distinct())
        {
            try
            {
                found.AddRange(assembly.GetTypes());
            }
            catch (ReflectionTypeLoadException e)
            {
                found.AddRange(e.Types.Where(t => t is not null)!);
            }
        }
        return found.Where(t => !t.ContainsGenericParameters).ToArray();
    }

    private static MethodBase[] Collect(Type[] types)
    {
        var found = new List<MethodBase>();
        foreach (var type in types)
        {
            if (type.IsInterface) continue;
            foreach (var m in type.GetMethods(Declared))
                if (HasBody(m) && !m.ContainsGenericParameters) found.Add(m);
            // Type initialisers are left to run (and compile) when the type is first used, in their own order.
            foreach (var c in type.GetConstructors(Declared))
                if (HasBody(c) && !c.IsStatic) found.Add(c);
        }
        return found.ToArray();
    }

    /// <summary>Distinct casts asked of the runtime: enough to grow its cast table to the largest size it takes.</summary>
    internal const int CastPairs = 16_384;

    /// <summary>
    /// The runtime answers casts it cannot settle inline (a component tested against the type a lookup asks for, in
    /// shared generic code) from a process-wide table. The table starts small and doubles when a new answer finds
    /// its slots full; which cast fills them depends on where types sit in memory, so the doubling (a few kilobytes
    /// on the heap of whichever thread asks) came at a different moment each run, some of them mid-play. Asked many
    /// distinct casts here, it grows to its full size, after which new answers replace old ones and nothing is
    /// allocated. Returns how many casts were asked.
    /// </summary>
    internal static int FillCastCache(IReadOnlyList<Type> types, CancellationToken token = default)
    {
        var samples = new List<object>();
        var targets = new List<Type>();
        foreach (var type in types)
        {
            if (type.IsInterface || (type.IsClass && !type.IsAbstract)) targets.Add(type);
            if (IsSafeToMakeBare(type) && samples.Count < 128)
            {
                try
                {
                    samples.Add(RuntimeHelpers.GetUninitializedObject(type));
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or MemberAccessException or TypeLoadException)
                {
                    // Some types cannot exist without their constructor; the others are enough.
                }
            }
        }
        int asked = 0;
        foreach (var target in targets)
        {
            token.ThrowIfCancellationRequested();
            foreach (var sample in samples)
            {
                if (sample.GetType() == target) continue;
                target.IsInstanceOfType(sample);
                if (++asked >= CastPairs) return asked;
            }
        }
        return asked;
    }

    /// <summary>
    /// A type whose bare instance (no constructor run) can be made and dropped harmlessly: a plain class without a type
    /// initialiser, which making one would run early and on this thread, and without a finaliser, which would later run
    /// on a half-made object.
    /// </summary>
    private static bool IsSafeToMakeBare(Type type)
    {
        if (!type.IsClass || type.IsAbstract || type.IsArray || type.IsCOMObject || typeof(Delegate).IsAssignableFrom(type)) return false;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.TypeInitializer is not null) return false;
            if (t.GetMethod("Finalize", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes) is not null) return false;
        }
        return true;
    }

    private static bool HasBody(MethodBase m) =>
        !m.IsAbstract
        && (m.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (m.MethodImplementationFlags & (MethodImplAttributes.Runtime | MethodImplAttributes.InternalCall)) == 0;
}
