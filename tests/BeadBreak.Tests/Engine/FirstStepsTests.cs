using System.Reflection;
using System.Runtime.Loader;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

/// <summary>Counts its steps, allocating nothing.</summary>
public sealed class Stepper : Component
{
    public int FirstFrames, Steps, Frames, Afters;

    protected internal override void OnFirstFrame() => FirstFrames++;
    protected internal override void OnFixedStep() => Steps++;
    protected internal override void OnFrame() => Frames++;
    protected internal override void OnAfterFrame() => Afters++;
}

/// <summary>
/// The first component with a step of each kind, in a game whose earlier scene had none (a title before a land). The
/// scenario runs in an engine loaded afresh, as in a new process: what a process makes once, at the first use of a step,
/// has been made long ago in this test process by other tests.
/// </summary>
public static class FirstStepsScenario
{
    /// <summary>Bytes the two frames of the newcomer's first steps allocated, and its step counts.</summary>
    public static long[] Run()
    {
        using var h = new HeadlessHost();
        h.BuildAsScene(() => new GameObject("still").AddComponent<Idle>());
        for (int i = 0; i < 5; i++) h.StepWith(GameTime.FixedStep);
        Stepper newcomer = null!;
        h.Build(() => newcomer = new GameObject("newcomer").AddComponent<Stepper>());
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Its first frame: it joins the step lists and runs its first-frame step, frame and after-frame; then its first fixed step.
        h.StepWith(GameTime.FixedStep);
        h.StepWith(GameTime.FixedStep);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return [allocated, newcomer.FirstFrames, newcomer.Steps, newcomer.Frames, newcomer.Afters];
    }
}

[Collection(MeasuresAllocation.Name)]
public class FirstStepsTests
{
    private sealed class FreshEngine : AssemblyLoadContext
    {
        private static readonly string[] Fresh = ["BeadBreak.Platform", "BeadBreak.Tests"];

        public FreshEngine() : base("fresh engine", isCollectible: true)
        {
        }

        protected override Assembly? Load(AssemblyName name)
        {
            if (Array.IndexOf(Fresh, name.Name) < 0) return null;
            var here = Path.GetDirectoryName(typeof(FirstStepsTests).Assembly.Location)!;
            return LoadFromAssemblyPath(Path.Combine(here, name.Name + ".dll"));
        }
    }

    [Fact]
    public void TheFirstStepsOfAComponentInAFreshProcessAllocateNothing()
    {
        var fresh = new FreshEngine();
        try
        {
            var tests = fresh.LoadFromAssemblyName(typeof(FirstStepsTests).Assembly.GetName());
            Assert.NotSame(typeof(FirstStepsTests).Assembly, tests);
            var run = tests.GetType(typeof(FirstStepsScenario).FullName!)!.GetMethod(nameof(FirstStepsScenario.Run))!;
            var result = (long[])run.Invoke(null, null)!;
            // First-frame step once, fixed step once (the first frame's fixed steps come before its start), frame and after-frame twice.
            Assert.Equal([1L, 1L, 2L, 2L], result[1..]);
            Assert.Equal(0, result[0]);
        }
        finally { fresh.Unload(); }
    }
}
