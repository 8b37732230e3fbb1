/*
 * Runs whole games without a window and checks what a host promises: posted work runs on the main
 * thread, hosts on different threads stay apart, a run repeats from its seed, and addresses are
 * filtered before they are opened. Each test builds its own headless host, steps it frame by
 * frame, then compares what was recorded with an expected list. Two components do the recording
 * from inside the frame steps: one stores its random draws, the other writes a text log of a small
 * scripted game. Random draws are compared in sequence, so the order in which code draws is part
 * of what is tested.
 */
using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Engine;

/// <summary>A manager with one instance per host, as the game's managers keep theirs.</summary>
public sealed class Singleton : Component
{
    /// <summary>
    /// Looked up through the current host on each call rather than kept in a static field, so the
    /// answer depends on which host is current on the calling thread.
    /// </summary>
    public static Singleton? Instance => GameHost.Current.GetSingleton<Singleton>();
    public readonly List<float> Draws = new();
    public bool SawOnlyItself = true;

    protected internal override void OnCreate() => Host.SetSingleton(this);

    protected internal override void OnFrame()
    {
        // The flag only ever goes from true to false, so a single wrong frame is still visible
        // after the run.
        if (Instance != this || GameHost.Current != Host) SawOnlyItself = false;
        // One Value, then one Range, each frame: HostIsolationTests.Reference repeats this
        // pattern, so a change in number or order here must be made there too.
        Draws.Add(GameHost.Current.Random.Value());
        Draws.Add(GameHost.Current.Random.Range(0, 1000));
    }
}

public class DispatcherTests
{
    [Fact]
    public void WorkPostedFromOtherThreadsRunsOnTheMainThreadInTheOrderPosted()
    {
        using var h = new HeadlessHost();
        const int Threads = 4, PerThread = 250;
        var gate = new object();
        var ran = new List<int>();
        int ticket = 0;
        int mainThread = Environment.CurrentManagedThreadId;
        bool offMain = false, wrongHost = false;
        var workers = new Thread[Threads];
        // Holds the workers back until all four are started, so that they really compete for the
        // dispatcher.
        using var go = new ManualResetEventSlim(false);
        for (int t = 0; t < Threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                go.Wait();
                for (int i = 0; i < PerThread; i++)
                {
                    // The ticket is taken in posting order, so the main thread must see the tickets ascending.
                    lock (gate)
                    {
                        int mine = ticket++;
                        h.Host.Dispatcher.Post(() =>
                        {
                            if (Environment.CurrentManagedThreadId != mainThread) offMain = true;
                            if (GameHost.CurrentOrNull != h.Host) wrongHost = true;
                            // The list has no lock of its own: only posted work adds to it, and
                            // that is meant to run on the main thread alone.
                            ran.Add(mine);
                        });
                    }
                    if (i % 16 == 0) Thread.Yield();
                }
            });
            workers[t].Start();
        }
        go.Set();
        // The main thread keeps stepping while the workers post.
        int frames = 0;
        // 4 threads with 250 posts each make 1000 actions. The frame limit turns a lost action
        // into a failed assertion instead of an endless loop.
        while (ran.Count < Threads * PerThread && frames++ < 100_000)
        {
            h.Step();
            if (frames % 8 == 0) Thread.Sleep(0);
        }
        foreach (var w in workers) w.Join();
        // One more step after the joins, when nothing can be posted any longer, would bring out an
        // action that runs twice or late.
        h.Step();
        // Comparing with 0 to 999 checks for loss, repetition and order at once.
        Assert.Equal(Enumerable.Range(0, Threads * PerThread), ran);
        Assert.False(offMain);
        Assert.False(wrongHost);
    }

    [Fact]
    public void WorkPostedDuringAFrameRunsAtTheStartOfTheNextOneBeforeItsUpdates()
    {
        using var h = new HeadlessHost();
        Probe p = null!;
        h.Build(() => p = new GameObject("p").AddComponent<Probe>());
        p.Id = "P";
        var trace = Trace.Of(h.Host);
        p.DuringFrame = x =>
        {
            // Acts in frame 2 only, so the outer action is due in frame 3 and the one it posts in
            // frame 4.
            if (x.Host.Time.FrameCount != 2) return;
            x.Host.Dispatcher.Post(() =>
            {
                trace.Add($"{h.Host.Time.FrameCount}:posted");
                // Posted while draining: waits for the frame after.
                h.Host.Dispatcher.Post(() => trace.Add($"{h.Host.Time.FrameCount}:posted-again"));
            });
        };
        h.Step(3);
        Assert.DoesNotContain("posted", trace.Frame(2));
        Assert.Equal(new[] { "posted", "P.fixed", "P.frame", "P.after" }, trace.Frame(3));
        // Counts the outer action alone; the one posted while the queue was drained belongs to the
        // next frame's count.
        Assert.Equal(1, h.Host.Dispatcher.RanLastFrame);
        h.Step();
        Assert.Equal("posted-again", trace.Frame(4)[0]);
    }
}

public class HostIsolationTests
{
    /// <summary>
    /// Draws the expected numbers straight from a generator with the same seed, two per frame as
    /// Singleton.OnFrame does. The lists match only if nothing else draws from the host's
    /// generator.
    /// </summary>
    private static List<float> Reference(ulong seed, int frames)
    {
        var r = new GameRandom(seed);
        var list = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            list.Add(r.Value());
            list.Add(r.Range(0, 1000));
        }
        return list;
    }

    /// <summary>
    /// The row with equal seeds matters as much as the other: with one shared generator the two
    /// hosts would split a single sequence between them, and neither would match its reference.
    /// </summary>
    [Theory]
    [InlineData(1UL, 2UL)]
    [InlineData(7UL, 7UL)]
    public void TwoHostsSteppingSideBySideOnThreadsShareNoInstanceAndNoRandomDraw(ulong seedA, ulong seedB)
    {
        const int Frames = 300;
        using var barrier = new Barrier(2);
        var results = new Singleton?[2];
        var hosts = new HeadlessHost[2];
        var errors = new Exception?[2];
        var threads = new Thread[2];
        for (int k = 0; k < 2; k++)
        {
            // A for loop has one variable for all its passes, so the thread needs its own copy;
            // reading k later could give the other index, or 2.
            int me = k;
            threads[k] = new Thread(() =>
            {
                try
                {
                    // Stored before the build, so the finally block can dispose the host even when
                    // building throws.
                    var h = hosts[me] = new HeadlessHost(seed: me == 0 ? seedA : seedB);
                    var s = results[me] = h.Build(() => new GameObject("manager").AddComponent<Singleton>());
                    for (int f = 0; f < Frames; f++)
                    {
                        barrier.SignalAndWait(); // both hosts run frame f at about the same moment
                        h.Step();
                    }
                }
                catch (Exception e)
                {
                    // An exception escaping a thread would end the test process, so it is kept
                    // here and asserted after the joins.
                    errors[me] = e;
                    // Without this the other thread would wait at the barrier forever for a
                    // partner that has stopped.
                    barrier.RemoveParticipant();
                }
            });
            threads[k].Start();
        }
        foreach (var t in threads) t.Join();
        try
        {
            // Errors come first: after a failure the results may be null, and the later assertions
            // would hide the cause.
            Assert.Null(errors[0]);
            Assert.Null(errors[1]);
            Assert.NotSame(results[0], results[1]);
            Assert.True(results[0]!.SawOnlyItself);
            Assert.True(results[1]!.SawOnlyItself);
            Assert.Same(results[0], hosts[0].Host.GetSingleton<Singleton>());
            Assert.Same(results[1], hosts[1].Host.GetSingleton<Singleton>());
            Assert.Equal(Reference(seedA, Frames), results[0]!.Draws);
            Assert.Equal(Reference(seedB, Frames), results[1]!.Draws);
        }
        finally
        {
            // An entry is null when the host's constructor threw.
            foreach (var h in hosts) h?.Dispose();
        }
    }
}

/// <summary>A small game: taps spawn beads at random places, a repeated timer grows them, a routine moves them.</summary>
public sealed class ReplayGame : Component
{
    public readonly List<string> Log = new();
    private readonly List<Transform> beads = new();
    private int grows;

    /// <summary>
    /// The timer finds its method by this string, so renaming Grow means changing it here as well.
    /// </summary>
    protected internal override void OnFirstFrame() => ScheduleRepeating("Grow", 0.25f, 0.3f);

    protected internal override void OnFrame()
    {
        var input = Host.Input;
        if (input.PointerPressed)
        {
            var bead = new GameObject("bead");
            // X comes from the seed and Y from the scripted pointer: a pointer Y of 306 gives
            // 3.06.
            bead.Transform.Position = new Vector3(Host.Random.Range(-5f, 5f), input.PointerPosition.Y / 100f, 0f);
            beads.Add(bead.Transform);
            StartRoutine(Drift(bead.Transform));
            Log.Add($"{Host.Time.FrameCount} spawn {bead.Transform.Position.X:R} {bead.Transform.Position.Y:R}");
        }
        if (input.BackPressed) Host.Time.TimeScale = Host.Time.TimeScale > 0f ? 0f : 1f;
    }

    private void Grow()
    {
        grows++;
        // With no beads nothing is drawn, so the moment of the first spawn also shapes the random
        // sequence that follows.
        if (beads.Count > 0) beads[Host.Random.Range(0, beads.Count)].LocalScale *= 1.1f;
    }

    private System.Collections.IEnumerator Drift(Transform t)
    {
        while (true)
        {
            // Drawn afresh on each pass, then the sideways move is drawn after the wait. All beads
            // share the host's generator, so the order in which their routines resume changes the
            // numbers each one gets.
            yield return Wait.Seconds(Host.Random.Range(0.05f, 0.2f));
            t.LocalPosition += new Vector3(Host.Random.Range(-0.1f, 0.1f), 0.05f, 0f);
        }
    }

    protected internal override void OnAfterFrame()
    {
        var sum = Vector3.Zero;
        foreach (var b in beads) sum += b.Position * b.LocalScale.X;
        // Folds all beads into one sum per frame. The R format writes floats so that they read
        // back exactly, and even the smallest drift makes two logs differ.
        Log.Add($"{Host.Time.FrameCount} {Host.Time.Time:R} {grows} {sum.X:R} {sum.Y:R}");
    }
}

public class ReplayTests
{
    private static List<string> Run(ulong seed)
    {
        using var h = new HeadlessHost(seed: seed);
        var game = h.Build(() => new GameObject("game").AddComponent<ReplayGame>());
        // Scripted input and uneven frame lengths, the way a recording stores them.
        for (int f = 0; f < 240; f++)
        {
            // Presses fall on f = 3, 20, 37 and so on up to 224, fourteen in all, each released
            // three frames later.
            if (f % 17 == 3) h.PointerDown(new Vector2(100 + f, 300 + 2 * f));
            else if (f % 17 == 6) h.PointerUp();
            // The first press sets the time scale to 0 and the second sets it back to 1, so the
            // log covers a pause as well.
            if (f == 100 || f == 140) h.PressBack();
            h.StepWith(f % 3 == 0 ? 1f / 30f : 1f / 60f);
        }
        return game.Log;
    }

    [Fact]
    public void TheSameSeedAndInputsGiveTheSameRunAndAnotherSeedDoesNot()
    {
        var first = Run(42);
        var second = Run(42);
        // Makes sure beads did appear; two runs without any would agree while proving little.
        Assert.Contains(first, l => l.Contains(" spawn ", StringComparison.Ordinal));
        Assert.Equal(first, second);
        Assert.NotEqual(first, Run(43));
    }
}

public class AppServicesTests
{
    /// <summary>
    /// Records addresses instead of launching anything, so a test can count what got through.
    /// </summary>
    private sealed class Opener : IUrlOpener
    {
        public readonly List<Uri> Opened = new();
        public void Open(Uri address) => Opened.Add(address);
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/a?b=c&d", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("https:///no-host", false)]
    [InlineData("", false)]
    public void OnlyHttpAndHttpsAddressesReachTheOpener(string address, bool opened)
    {
        using var h = new HeadlessHost();
        var opener = new Opener();
        h.Host.App.UrlOpener = opener;
        Assert.Equal(opened, h.Host.App.OpenUrl(address));
        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
        // The warning must quote the address exactly as it was passed in.
        if (!opened) Assert.True(h.Host.Log.Contains(LogLevel.Warning, $"Refused to open '{address}': only http and https addresses are opened."));
    }

    [Fact]
    public void WithoutAnOpenerNothingOpensAndQuitIsOnlyARequest()
    {
        using var h = new HeadlessHost();
        // The address is one that would be accepted, so the refusal can only come from the absence
        // of an opener.
        Assert.False(h.Host.App.OpenUrl("https://example.org/"));
        Assert.False(h.Host.App.QuitRequested);
        h.Host.App.Quit();
        Assert.True(h.Host.App.QuitRequested);
    }

    [Fact]
    public void TheOpenerGetsOneEscapedAddressSoShellWordsStayInsideIt()
    {
        using var h = new HeadlessHost();
        var opener = new Opener();
        h.Host.App.UrlOpener = opener;
        Assert.True(h.Host.App.OpenUrl("https://example.org/a b && rm -rf ~"));
        // Spaces become %20 while && and ~ stay as they are; the whole text is still one Uri.
        Assert.Equal("https://example.org/a%20b%20&&%20rm%20-rf%20~", opener.Opened[0].AbsoluteUri);
    }
}
