// Start-up code, on worker threads and before play: its LINQ runs once, and its one blocking wait is a headless
// start's, before the first frame.
#pragma warning disable RS0030
using System.Reflection;
using System.Runtime.CompilerServices;

namespace BeadBreak.Platform;

/// <summary>
/// Compiles the game's code on worker threads while it starts. Without it, each path of play is compiled on the main
/// thread the first time it runs: about 0.2 s of compiling spread over the first seconds of play, and a stall on the
/// first frame of each path met later (the first game over, the first pickup).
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

    private MethodBase[] methods = [];
    private int next = -1;
    private int done;
    private int failed;
    private string? firstFailure;

    private CodeWarmup(Assembly[] assemblies, int threads, CancellationToken token)
    {
        // Finding the methods reads every type of the game: that too is done on a worker, not by the caller.
        Completion = Task.Run(() =>
        {
            var found = Collect(TypesOf(assemblies));
            Volatile.Write(ref methods, found);
            var workers = new Task[Math.Clamp(threads, 1, Math.Max(1, found.Length))];
            for (int i = 0; i < workers.Length; i++)
                workers[i] = Task.Factory.StartNew(() => Work(found, token), token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            return Task.WhenAll(workers);
        }, token);
    }

    /// <summary>Starts compiling every method of <paramref name="assemblies"/> on <paramref name="threads"/> worker threads.</summary>
    public static CodeWarmup Start(IEnumerable<Assembly> assemblies, int threads, CancellationToken token = default) =>
        new(assemblies.ToArray(), threads, token);

    /// <summary>The number of worker threads worth starting on this machine: all cores but the one the game runs on.</summary>
    public static int DefaultThreads => Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    /// <summary>How many methods there are to compile (0 until they are found).</summary>
    public int MethodCount => Volatile.Read(ref methods).Length;
    public int Compiled => Volatile.Read(ref done) - Failed;
    public int Failed => Volatile.Read(ref failed);

    /// <summary>The first method that could not be compiled and why, for the log; null while none failed.</summary>
    public string? FirstFailure => Volatile.Read(ref firstFailure);

    public float Progress => IsDone ? 1f : MethodCount == 0 ? 0f : Math.Min(1f, Volatile.Read(ref done) / (float)MethodCount);

    /// <summary>Ends when every method is compiled, or early (canceled) when the token given to <see cref="Start"/> fires.</summary>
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

    private void Work(MethodBase[] methods, CancellationToken token)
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
            // A method that implements an interface, prepared as the type's own method, is compiled again at its first
            // call through the interface (a first pickup, a first advert, mid-play); prepared as its interface map's
            // target, it is not. The map also names the interfaces' default methods the type uses.
            foreach (var face in type.GetInterfaces())
            {
                if (face.ContainsGenericParameters) continue;
                foreach (var m in type.GetInterfaceMap(face).TargetMethods)
                    if (HasBody(m) && !m.ContainsGenericParameters && !m.DeclaringType!.ContainsGenericParameters) found.Add(m);
            }
            // Type initialisers are left to run (and compile) when the type is first used, in their own order.
            foreach (var c in type.GetConstructors(Declared))
                if (HasBody(c) && !c.IsStatic) found.Add(c);
        }
        return found.ToArray();
    }

    private static bool HasBody(MethodBase m) =>
        !m.IsAbstract
        && (m.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (m.MethodImplementationFlags & (MethodImplAttributes.Runtime | MethodImplAttributes.InternalCall)) == 0;
}
