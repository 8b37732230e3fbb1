// Start-up code, on worker threads and before play: its one blocking wait is a headless start's, before the first frame.
#pragma warning disable RS0030
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;

namespace BeadBreak.Platform;

/// <summary>
/// Compiles the game's code on worker threads while it starts. Without it, each path of play is compiled on the main
/// thread the first time it runs: about 0.2 s of compiling spread over the first seconds of play, and a stall on the
/// first frame of each path met later (the first game over, the first pickup).
/// </summary>
/// <remarks>
/// The methods are found in the assemblies' metadata tables and compiled through handles made from their tokens, so
/// no reflection object (a method's info, a type's member cache) is made for them and nothing of the warm-up stays
/// in memory once it ends. Only code without open type parameters can be compiled ahead; generic code is compiled
/// for the types it meets when it first runs, as before. Methods with no body of their own (abstract, extern, a
/// delegate's runtime methods) are left out, and so are type initialisers, which run (and compile) when their type
/// is first used, in their own order. An interface's own method bodies (a default method a type uses) are taken
/// with the interface: a call through the interface then finds them compiled.
/// </remarks>
public sealed class CodeWarmup
{
    /// <summary>Where the methods to compile are: each module's tokens, one after another in <see cref="Tokens"/>; <see cref="Ends"/> says where each module's run of them ends.</summary>
    private sealed class WorkList(ModuleHandle[] modules, int[] ends, int[] tokens)
    {
        public readonly ModuleHandle[] Modules = modules;
        public readonly int[] Ends = ends;
        public readonly int[] Tokens = tokens;

        public static readonly WorkList Empty = new([], [], []);

        public ModuleHandle ModuleOf(int index)
        {
            int m = 0;
            while (index >= Ends[m]) m++;
            return Modules[m];
        }
    }

    private readonly Action<RuntimeMethodHandle> prepare;
    private WorkList work = WorkList.Empty;
    private int methodCount;
    private int next = -1;
    private int done;
    private int failed;
    private string? firstFailure;

    private CodeWarmup(Assembly[] assemblies, int threads, Action<RuntimeMethodHandle> prepare, CancellationToken token)
    {
        this.prepare = prepare;
        // Reading the metadata of every type of the game is done on a worker too, not by the caller.
        Completion = Task.Run(async () =>
        {
            var found = Collect(assemblies);
            Volatile.Write(ref work, found);
            Volatile.Write(ref methodCount, found.Tokens.Length);
            var workers = new Task[Math.Clamp(threads, 1, Math.Max(1, found.Tokens.Length))];
            for (int i = 0; i < workers.Length; i++)
                workers[i] = Task.Factory.StartNew(() => Work(token), token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            try
            {
                await Task.WhenAll(workers).ConfigureAwait(false);
            }
            finally
            {
                // The list is let go when the work ends, however it ends.
                Volatile.Write(ref work, WorkList.Empty);
            }
        }, token);
    }

    /// <summary>Starts compiling every method of <paramref name="assemblies"/> on <paramref name="threads"/> worker threads.</summary>
    public static CodeWarmup Start(IEnumerable<Assembly> assemblies, int threads, CancellationToken token = default) =>
        Start(assemblies, threads, Prepare, token);

    /// <summary>As the public <see cref="Start(IEnumerable{Assembly}, int, CancellationToken)"/>, with what compiles one method given.</summary>
    internal static CodeWarmup Start(IEnumerable<Assembly> assemblies, int threads, Action<RuntimeMethodHandle> prepare, CancellationToken token) =>
        new(Distinct(assemblies), threads, prepare, token);

    /// <summary>
    /// Compiles one method. Its entry point is asked for first: a method that implements an interface and was never
    /// reached yet has none, and compiling it then leaves the call through the interface to compile it again.
    /// </summary>
    private static void Prepare(RuntimeMethodHandle method)
    {
        method.GetFunctionPointer();
        RuntimeHelpers.PrepareMethod(method);
    }

    /// <summary>
    /// Threads for a window, which does not wait for the warm-up: its first frames compile what they need as they run.
    /// Each thread compiling at once holds compiler memory of its own, and that is when the window's memory peaks (the
    /// first land's load). Two threads peaked about 5 MB lower than eight (187 MB against 192 in a land) and brought the
    /// land's first frame about 60 ms later (the main thread compiles more itself); one thread peaked no lower than two
    /// and came 120 ms later; three peaked 1 MB higher than two. The title came as soon with any of them.
    /// </summary>
    public static int WindowThreads => Math.Clamp(Environment.ProcessorCount - 1, 1, 2);

    /// <summary>
    /// Threads for a headless run, which waits for the warm-up before its first scene: all cores but the one the game
    /// runs on. On fifteen cores the wait was about 360 ms with two threads, 160 with four, 73 with eight and 45 with
    /// fourteen; past sixteen there is too little left to share out.
    /// </summary>
    public static int HeadlessThreads => Math.Clamp(Environment.ProcessorCount - 1, 1, 16);

    /// <summary>How many methods there are to compile (0 until they are found).</summary>
    public int MethodCount => Volatile.Read(ref methodCount);
    public int Compiled => Volatile.Read(ref done) - Failed;
    public int Failed => Volatile.Read(ref failed);

    /// <summary>The first method that could not be compiled and why, for the log; null while none failed.</summary>
    public string? FirstFailure => Volatile.Read(ref firstFailure);

    public float Progress => IsDone ? 1f : MethodCount == 0 ? 0f : Math.Min(1f, Volatile.Read(ref done) / (float)MethodCount);

    /// <summary>Ends when every method is compiled, or early (canceled) when the token given to <see cref="Start(IEnumerable{Assembly}, int, CancellationToken)"/> fires.</summary>
    public Task Completion { get; }

    public bool IsDone => Completion.IsCompleted;

    /// <summary>Waits up to <paramref name="timeout"/>; false if the work is still going (the game then starts anyway).</summary>
    public bool Wait(TimeSpan timeout)
    {
        try
        {
            return Completion.Wait(timeout);
        }
        catch (AggregateException e) when (AllCanceled(e))
        {
            return true;
        }
    }

    private static bool AllCanceled(AggregateException e)
    {
        foreach (var inner in e.Flatten().InnerExceptions)
            if (inner is not OperationCanceledException) return false;
        return true;
    }

    private void Work(CancellationToken token)
    {
        var list = Volatile.Read(ref work);
        for (int i = Interlocked.Increment(ref next); i < list.Tokens.Length; i = Interlocked.Increment(ref next))
        {
            token.ThrowIfCancellationRequested();
            var module = list.ModuleOf(i);
            try
            {
                prepare(module.ResolveMethodHandle(list.Tokens[i]));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A method the runtime cannot compile ahead is compiled when it first runs instead; nothing is lost.
                Interlocked.Increment(ref failed);
                if (Volatile.Read(ref firstFailure) is null)
                    Interlocked.CompareExchange(ref firstFailure, $"{NameOf(module, list.Tokens[i])}: {e.Message}", null);
            }
            Interlocked.Increment(ref done);
        }
    }

    /// <summary>A failed method's name for the log (reflection is fine here: it runs once, for the first failure).</summary>
    private static string NameOf(ModuleHandle module, int token)
    {
        try
        {
            var method = MethodBase.GetMethodFromHandle(module.ResolveMethodHandle(token));
            if (method is not null) return $"{method.DeclaringType}.{method.Name}";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Named by its token below.
        }
        return $"method 0x{token:X8}";
    }

    private static Assembly[] Distinct(IEnumerable<Assembly> assemblies)
    {
        var kept = new List<Assembly>();
        foreach (var a in assemblies)
            if (!kept.Contains(a)) kept.Add(a);
        return kept.ToArray();
    }

    /// <summary>The methods of <paramref name="assemblies"/> worth compiling ahead, as module handles and method tokens.</summary>
    internal static (ModuleHandle Module, int Token)[] Collect(IEnumerable<Assembly> assemblies)
    {
        var list = Collect(Distinct(assemblies));
        var found = new (ModuleHandle, int)[list.Tokens.Length];
        for (int i = 0; i < found.Length; i++) found[i] = (list.ModuleOf(i), list.Tokens[i]);
        return found;
    }

    private static WorkList Collect(Assembly[] assemblies)
    {
        var modules = new List<ModuleHandle>(assemblies.Length);
        var ends = new List<int>(assemblies.Length);
        var tokens = new List<int>();
        foreach (var assembly in assemblies)
        {
            var reader = MetadataOf(assembly);
            if (reader is null) continue;
            foreach (var typeHandle in reader.TypeDefinitions)
            {
                var type = reader.GetTypeDefinition(typeHandle);
                // The module's own pseudo-type holds no game code; a generic type (a type nested in one included: it
                // repeats its outer type's parameters) has open type parameters.
                if (MetadataTokens.GetRowNumber(typeHandle) == 1 || type.GetGenericParameters().Count > 0) continue;
                foreach (var methodHandle in type.GetMethods())
                {
                    var method = reader.GetMethodDefinition(methodHandle);
                    if (HasBody(method) && method.GetGenericParameters().Count == 0 && !IsTypeInitialiser(reader, method))
                        tokens.Add(MetadataTokens.GetToken(methodHandle));
                }
            }
            modules.Add(assembly.ManifestModule.ModuleHandle);
            ends.Add(tokens.Count);
        }
        return new WorkList(modules.ToArray(), ends.ToArray(), tokens.ToArray());
    }

    /// <summary>The metadata the runtime has loaded for <paramref name="assembly"/>, read in place; null when it has none to give.</summary>
    private static unsafe MetadataReader? MetadataOf(Assembly assembly) =>
        assembly.TryGetRawMetadata(out byte* blob, out int length) ? new MetadataReader(blob, length) : null;

    private static bool HasBody(in MethodDefinition m) =>
        (m.Attributes & (MethodAttributes.Abstract | MethodAttributes.PinvokeImpl)) == 0
        && (m.ImplAttributes & (MethodImplAttributes.Runtime | MethodImplAttributes.InternalCall)) == 0
        && m.RelativeVirtualAddress != 0;

    private static bool IsTypeInitialiser(MetadataReader reader, in MethodDefinition m) =>
        (m.Attributes & (MethodAttributes.Static | MethodAttributes.RTSpecialName)) == (MethodAttributes.Static | MethodAttributes.RTSpecialName)
        && reader.StringComparer.Equals(m.Name, ".cctor");
}
