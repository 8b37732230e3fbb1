using System.Reflection;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

public class CodeWarmupTests
{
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
    }

    private delegate int Measure(int x);

    private interface IMeasured
    {
        int Size();
    }

    [Fact]
    public void TakesOnlyMethodsWithABodyOfTheirOwnAndNoOpenTypeParameters()
    {
        Type[] fixtures = [typeof(Shapes), typeof(Box<>), typeof(Measure), typeof(IMeasured)];
        var taken = CodeWarmup.Collect([typeof(CodeWarmupTests).Assembly])
            .Where(m => fixtures.Contains(m.DeclaringType))
            .Select(m => m.Name)
            .Order()
            .ToArray();

        Assert.Equal(new[] { ".ctor", "Area", "Hidden", "Twice", "get_Value", "set_Value" }.Order(), taken);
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
        var warmup = CodeWarmup.Start([typeof(CodeWarmupTests).Assembly], threads: 4);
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
        Assembly[] game = [typeof(GameHost).Assembly, typeof(BeadBreak.GameApp).Assembly];
        var warmup = CodeWarmup.Start(game, threads: 4);

        Assert.True(warmup.Wait(TimeSpan.FromSeconds(60)), "the warm-up did not finish");
        Assert.True(warmup.MethodCount > 1000, $"only {warmup.MethodCount} methods found");
        Assert.Null(warmup.FirstFailure);
        Assert.Equal((0, warmup.MethodCount, 1f), (warmup.Failed, warmup.Compiled, warmup.Progress));
    }

    [Fact]
    public void ACanceledWarmupEndsWithoutCompilingEverything()
    {
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        Assembly[] game = [typeof(BeadBreak.GameApp).Assembly];
        var warmup = CodeWarmup.Start(game, threads: 2, cancel.Token);

        Assert.True(warmup.Wait(TimeSpan.FromSeconds(5)));
        Assert.True(warmup.IsDone);
        Assert.True(warmup.Compiled < CodeWarmup.Collect(game).Length);
    }
}
