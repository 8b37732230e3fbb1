using System.Reflection;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

public class CodeWarmupTests
{
    private static readonly Assembly Here = typeof(CodeWarmupTests).Assembly;

    // What compiling ahead can and cannot take: only the members marked "ahead" have code of their own to compile.
    private abstract class Shapes
    {
        static Shapes() => Seed = 1;
        public static int Seed;
        protected Shapes() { }                                  // ahead
        public int Area(int w, int h) => w * h;                 // ahead
        public static int Twice(int x) => 2 * x;                // ahead
        private int Hidden() => Seed;                           // ahead
        public abstract int Sides();
        public T Echo<T>(T value) => value;
        public int Value { get => Seed; set => Seed = value; }  // ahead (both accessors)
    }

    private sealed class Box<T>
    {
        private T? item;
        public void Put(T value) => item = value;
        public T? Get() => item;

        // Nested in a generic type, it has its outer type's parameter too.
        public sealed class Lid
        {
            public T? Under { get; set; }
        }
    }

    private delegate int Measure(int x);

    private interface IMeasured
    {
        int Size();
    }

    private interface ILabelled
    {
        string Label();
        string Describe() => "labelled " + Label();             // ahead (a default method)
    }

    private static MethodBase[] Collected(Assembly assembly)
    {
        var module = assembly.ManifestModule;
        var found = new List<MethodBase>();
        foreach (var (handle, token) in CodeWarmup.Collect([assembly, assembly]))
        {
            Assert.Equal(module.ModuleHandle, handle);
            found.Add(module.ResolveMethod(token)!);
        }
        return found.ToArray();
    }

    [Fact]
    public void TakesOnlyMethodsWithABodyOfTheirOwnAndNoOpenTypeParameters()
    {
        Type[] fixtures = [typeof(Shapes), typeof(Box<>), typeof(Box<>.Lid), typeof(Measure), typeof(IMeasured), typeof(ILabelled)];
        var collected = Collected(Here);
        var taken = collected
            .Where(m => fixtures.Contains(m.DeclaringType))
            .Select(m => m.Name)
            .Order()
            .ToArray();

        Assert.Equal(new[] { ".ctor", "Area", "Describe", "Hidden", "Twice", "get_Value", "set_Value" }.Order(), taken);
        // An assembly named twice is read once.
        Assert.Equal(collected.Length, collected.Distinct().Count());
    }

    private const BindingFlags Declared =
        BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>The same choice made through reflection, from the runtime's own reading of the assembly.</summary>
    private static int[] ChosenByReflection(Assembly assembly)
    {
        var tokens = new List<int>();
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                bool body = !m.IsAbstract && (m.Attributes & MethodAttributes.PinvokeImpl) == 0
                    && (m.MethodImplementationFlags & (MethodImplAttributes.Runtime | MethodImplAttributes.InternalCall)) == 0;
                if (body && !m.ContainsGenericParameters && m is not ConstructorInfo { IsStatic: true }) tokens.Add(m.MetadataToken);
            }
        }
        tokens.Sort();
        return tokens.ToArray();
    }

    // The tables are read from the files by hand: every assembly of the game (and this one, with the fixtures above)
    // gives exactly the methods the runtime's reflection finds under the same rules.
    [Fact]
    public void ReadsTheSameMethodsFromTheFilesAsReflectionFinds()
    {
        Assembly[] assemblies = [typeof(GameHost).Assembly, typeof(BeadBreak.GameApp).Assembly, typeof(BeadBreak.Desktop.Program).Assembly, Here];
        var collected = CodeWarmup.Collect(assemblies);
        foreach (var assembly in assemblies)
        {
            var read = collected.Where(c => c.Module.Equals(assembly.ManifestModule.ModuleHandle)).Select(c => c.Token).Order().ToArray();
            Assert.True(read.Length > 100, $"only {read.Length} methods read from {assembly.GetName().Name}");
            Assert.Equal(ChosenByReflection(assembly), read);
        }
    }

    // An assembly made in memory has no file to read: it is left to compile as it runs, and the others are still read.
    [Fact]
    public void AnAssemblyWithoutAFileIsLeftOut()
    {
        var made = System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("MadeInMemory"), System.Reflection.Emit.AssemblyBuilderAccess.Run);
        made.DefineDynamicModule("MadeInMemory").DefineType("Made").CreateType();

        Assert.Equal(CodeWarmup.Collect([Here]), CodeWarmup.Collect([made, Here]));
        var warmup = CodeWarmup.Start([made], threads: 1);
        Assert.True(warmup.Wait(TimeSpan.FromSeconds(60)), "the warm-up did not finish");
        Assert.Equal((0, 0, 0), (warmup.MethodCount, warmup.Compiled, warmup.Failed));
    }

    private sealed class Reading : IMeasured
    {
        public int Size() => 7;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int SizeOf(IMeasured measured) => measured.Size();

    // A pickup or an advert met for the first time mid-play calls its interface method for the first time: compiled
    // then, it stalls that frame on the main thread.
    [Fact]
    public void AnInterfaceMethodCompiledAheadIsNotCompiledAgainAtItsFirstCallThroughTheInterface()
    {
        var warmup = CodeWarmup.Start([Here], threads: 4);
        Assert.True(warmup.Wait(TimeSpan.FromSeconds(60)), "the warm-up did not finish");
        IMeasured reading = new Reading();

        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int size = SizeOf(reading);
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.Equal(7, size);
        Assert.Equal(0, compiled);
    }

    [Fact]
    public void CompilesAllOfTheGameWithoutAFailure()
    {
        Assembly[] game = [typeof(GameHost).Assembly, typeof(BeadBreak.GameApp).Assembly, typeof(BeadBreak.Desktop.Program).Assembly];
        var warmup = CodeWarmup.Start(game, threads: 4);

        Assert.True(warmup.Wait(TimeSpan.FromSeconds(60)), "the warm-up did not finish");
        Assert.True(warmup.MethodCount > 1000, $"only {warmup.MethodCount} methods found");
        Assert.Null(warmup.FirstFailure);
        Assert.Equal((0, warmup.MethodCount, 1f), (warmup.Failed, warmup.Compiled, warmup.Progress));
    }

    /// <summary>What compiles one method, as the warm-up is given it: it counts what it is handed and can fail some.</summary>
    private sealed class Preparer(Func<RuntimeMethodHandle, bool> fails)
    {
        private int calls;
        public readonly HashSet<RuntimeMethodHandle> Handed = new();
        public int Calls => Volatile.Read(ref calls);
        public Action<int>? AfterCall;

        public void Prepare(RuntimeMethodHandle method)
        {
            int n = Interlocked.Increment(ref calls);
            lock (Handed) Handed.Add(method);
            AfterCall?.Invoke(n);
            if (fails(method)) throw new InvalidOperationException("cannot be compiled here");
        }
    }

    private static RuntimeMethodHandle AreaHandle => typeof(Shapes).GetMethod(nameof(Shapes.Area))!.MethodHandle;

    public static TheoryData<string, int> Failures => new()
    {
        { "none", 0 },
        { "one", 1 },
        { "all", -1 },
    };

    // A method the runtime refuses is left to be compiled when it runs: the others are still compiled, and the warm-up ends.
    [Theory]
    [MemberData(nameof(Failures))]
    public void AMethodThatCannotBeCompiledIsCountedAndTheRestAreStillCompiled(string which, int failing)
    {
        Func<RuntimeMethodHandle, bool> fails = which switch
        {
            "none" => _ => false,
            "one" => m => m.Equals(AreaHandle),
            _ => _ => true,
        };
        var preparer = new Preparer(fails);
        var warmup = CodeWarmup.Start([Here], CodeWarmup.Choice.All, 3, preparer.Prepare, CancellationToken.None);

        Assert.True(warmup.Wait(TimeSpan.FromSeconds(60)), "the warm-up did not finish");
        Assert.True(warmup.Completion.IsCompletedSuccessfully);
        int count = warmup.MethodCount;
        int failed = failing < 0 ? count : failing;
        Assert.Equal((count, count, failed, count - failed, 1f), (preparer.Calls, preparer.Handed.Count, warmup.Failed, warmup.Compiled, warmup.Progress));
        Assert.Contains(AreaHandle, preparer.Handed);
        if (which == "one") Assert.Equal($"{typeof(Shapes)}.Area: cannot be compiled here", warmup.FirstFailure);
        else if (failed == 0) Assert.Null(warmup.FirstFailure);
        else Assert.EndsWith(": cannot be compiled here", warmup.FirstFailure);
    }

    // The game cancels the warm-up when it quits: it stops between two methods, whether it had started or not.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(25)]
    public void ACanceledWarmupStopsAtTheNextMethod(int cancelAfter)
    {
        using var cancel = new CancellationTokenSource();
        if (cancelAfter == 0) cancel.Cancel();
        var preparer = new Preparer(_ => false);
        preparer.AfterCall = n =>
        {
            if (n == cancelAfter) cancel.Cancel();
        };
        // One thread, so the method after the cancel is the next one it would take.
        var warmup = CodeWarmup.Start([Here], CodeWarmup.Choice.All, 1, preparer.Prepare, cancel.Token);

        Assert.True(warmup.Wait(TimeSpan.FromSeconds(60)), "the warm-up did not end");
        Assert.True(warmup.Completion.IsCanceled);
        Assert.Equal((cancelAfter, cancelAfter, 0), (preparer.Calls, warmup.Compiled, warmup.Failed));
        Assert.True(cancelAfter == 0 || warmup.MethodCount > cancelAfter, $"only {warmup.MethodCount} methods found");
        Assert.Equal(1f, warmup.Progress);
    }

    // Optional code: a marked type, what the compiler nests in it (a closure, an async method's state machine), a type
    // nested in a nested one, and a part marked inside an ordinary type.
    [OnlyFor(OptionalCode.OnlineGames)]
    private sealed class Poster
    {
        private int sent;
        public Func<int> Counter() => () => sent + 1;
        public async Task<int> SendAsync()
        {
            await Task.Yield();
            return ++sent;
        }

        public sealed class Receipt
        {
            public sealed class Line
            {
                public int Number() => 3;
            }
        }
    }

    private sealed class Tuner
    {
        public int Local() => 1;

        [OnlyFor(OptionalCode.TuningDownload)]
        private static class Download
        {
            public static int Fetch() => 2;
        }
    }

    /// <summary>The part a type is in by reflection: its own mark and its outer types' marks.</summary>
    private static OptionalCode PartByReflection(Type? type)
    {
        var part = OptionalCode.None;
        for (; type is not null; type = type.DeclaringType)
            part |= type.GetCustomAttribute<OnlyForAttribute>(inherit: false)?.Part ?? OptionalCode.None;
        return part;
    }

    private static string[] NamesIn(IEnumerable<MethodBase> methods, Type outer) =>
        methods.Where(m => m.DeclaringType is { } t && (t == outer || t.FullName!.StartsWith(outer.FullName + "+", StringComparison.Ordinal)))
            .Select(m => $"{m.DeclaringType!.FullName![(outer.FullName!.Length)..]}.{m.Name}").Order().ToArray();

    private static MethodBase[] CollectedWith(CodeWarmup.Choice choice)
    {
        var module = Here.ManifestModule;
        return CodeWarmup.Collect([Here], choice).Select(c => module.ResolveMethod(c.Token)!).ToArray();
    }

    public static TheoryData<OptionalCode, bool, bool, bool, bool> Choices => new()
    {
        // parts, only those, takes Poster's code, Tuner's own, Tuner's download
        { OptionalCode.None, false, true, true, true },
        { OptionalCode.OnlineGames, false, false, true, true },
        { OptionalCode.TuningDownload, false, true, true, false },
        { OptionalCode.OnlineGames | OptionalCode.TuningDownload, false, false, true, false },
        { OptionalCode.OnlineGames, true, true, false, false },
        { OptionalCode.TuningDownload, true, false, false, true },
    };

    // A part left out takes none of its methods, nor its nested types' (closures and state machines included); the rest
    // is taken as before, and a start that names a part alone takes only it.
    [Theory]
    [MemberData(nameof(Choices))]
    public void APartLeftOutIsNotCollectedWithItsNestedTypesAndTheRestIs(OptionalCode parts, bool only, bool poster, bool tunerOwn, bool download)
    {
        var collected = CollectedWith(new CodeWarmup.Choice(parts, only));
        string[] posterCode = NamesIn(CollectedWith(CodeWarmup.Choice.All), typeof(Poster));
        Assert.Contains("+Receipt+Line.Number", posterCode);
        Assert.Contains(posterCode, n => n.EndsWith(".MoveNext", StringComparison.Ordinal));
        Assert.Contains(posterCode, n => n.Contains("<Counter>", StringComparison.Ordinal));

        Assert.Equal(poster ? posterCode : [], NamesIn(collected, typeof(Poster)));
        var tuner = NamesIn(collected, typeof(Tuner));
        Assert.Equal((tunerOwn, download), (tuner.Contains(".Local"), tuner.Contains("+Download.Fetch")));
        Assert.Equal(tunerOwn, NamesIn(collected, typeof(Shapes)).Length > 0);
    }

    // Over the game's own files (the nesting read from each one's tables): leaving both parts out drops exactly the
    // methods of the marked types and the types nested in them, the online service's and the tuning download's among
    // them, and naming them alone takes exactly those.
    [Fact]
    public void TheGameLeavesOutExactlyItsMarkedCode()
    {
        Assembly[] game = [typeof(GameHost).Assembly, typeof(BeadBreak.GameApp).Assembly, typeof(BeadBreak.Desktop.Program).Assembly];
        const OptionalCode Both = OptionalCode.OnlineGames | OptionalCode.TuningDownload;
        var all = CodeWarmup.Collect(game);
        var without = CodeWarmup.Collect(game, new CodeWarmup.Choice(Both, Only: false));
        var alone = CodeWarmup.Collect(game, new CodeWarmup.Choice(Both, Only: true));

        var marked = all.Where(c => PartByReflection(MethodBase.GetMethodFromHandle(c.Module.ResolveMethodHandle(c.Token))!.DeclaringType) != OptionalCode.None).ToArray();
        Assert.Equal(all.Except(marked).ToArray(), without);
        Assert.Equal(marked, alone);
        var names = alone.Select(c => MethodBase.GetMethodFromHandle(c.Module.ResolveMethodHandle(c.Token))!.DeclaringType!.FullName!).ToArray();
        Assert.Contains(names, n => n.StartsWith(typeof(OnlineGamesService).FullName + "+", StringComparison.Ordinal));
        Assert.Contains(names, n => n.StartsWith(typeof(RemoteConfig).FullName + "+OverNetwork+", StringComparison.Ordinal));
        Assert.DoesNotContain(names, n => n == typeof(RemoteConfig).FullName);
    }

    // The warm-up hands the compiler only what its start takes: left out or alone.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWarmupCompilesOnlyTheCodeItsStartTakes(bool only)
    {
        var choice = new CodeWarmup.Choice(OptionalCode.OnlineGames, only);
        var preparer = new Preparer(_ => false);
        var warmup = CodeWarmup.Start([Here], choice, 2, preparer.Prepare, CancellationToken.None);

        Assert.True(warmup.Wait(TimeSpan.FromSeconds(60)), "the warm-up did not finish");
        var module = Here.ManifestModule.ModuleHandle;
        var expected = CodeWarmup.Collect([Here], choice).Select(c => module.ResolveMethodHandle(c.Token)).ToHashSet();
        var send = typeof(Poster).GetMethod(nameof(Poster.SendAsync))!.MethodHandle;
        Assert.Equal(only, preparer.Handed.Contains(send));
        Assert.Equal(!only, preparer.Handed.Contains(AreaHandle));
        Assert.Equal(expected, preparer.Handed);
        Assert.Equal((expected.Count, expected.Count), (warmup.MethodCount, warmup.Compiled));
    }

    public static TheoryData<string[], OptionalCode> Launches => new()
    {
        { [], OptionalCode.OnlineGames | OptionalCode.TuningDownload },
        { ["--games-service", "http://127.0.0.1:9/"], OptionalCode.TuningDownload },
        { ["--tuning-url", "https://tuning.example/t.json"], OptionalCode.OnlineGames },
        { ["--tuning-url", "file:///tuning.json"], OptionalCode.OnlineGames | OptionalCode.TuningDownload },
        { ["--games-service", "https://games.example/", "--tuning-url", "http://tuning.example/t.json"], OptionalCode.None },
    };

    // A start's command line says which code it cannot run: a file address fetches the tuning without the network.
    [Theory]
    [MemberData(nameof(Launches))]
    public void TheCommandLineLeavesOutWhatItsStartCannotRun(string[] args, OptionalCode leftOut)
    {
        var options = LaunchOptions.TryParse(args, out string? error);
        Assert.True(options is not null, error);
        Assert.Equal(leftOut, BeadBreak.Desktop.Program.CodeLeftOut(options));
    }
}
