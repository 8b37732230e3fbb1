/*
 * Checks pooled game objects on a headless host: reuse of copies, placement, callbacks, delayed
 * and repeated returns, and what survives destruction or a scene change. A test makes its own host
 * and disposes it, so no pool state passes from one test to the next. Objects are touched inside
 * Build, and Step runs frames between the blocks wherever a delay, a destruction or a scene load
 * has to take effect. The sound tests swap the audio output for a recorder before anything is
 * taken, then compare its calls in order.
 */
using System.Numerics;
using BeadBreak.Platform;

namespace BeadBreak.Tests.Pooling;

/// <summary>
/// xUnit runs classes of one collection one after another, so this class does not overlap with
/// others that carry the same name while bytes are being counted.
/// </summary>
[Collection(MeasuresAllocation.Name)]
public class ObjectPoolsTests
{
    /// <summary>Writes what happens to it into a shared journal.</summary>
    private sealed class Recorder : Component, IPoolable
    {
        /// <summary>
        /// Null until the template builder assigns it. Copies made from the template write to the
        /// same list, which is how a test can read what its copies did.
        /// </summary>
        public List<string> Journal = null!;
        public string Label = "";

        /// <summary>
        /// The null check tolerates a callback that arrives before Journal is set, since Setup can
        /// assign it only after AddComponent has returned.
        /// </summary>
        protected internal override void OnEnabled() => Journal?.Add(Label + "enabled");
        protected internal override void OnDisabled() => Journal?.Add(Label + "disabled");
        public void OnSpawned() => Journal.Add(Label + "spawned");
        public void OnDespawned() => Journal.Add(Label + "despawned");
    }

    /// <summary>
    /// Builds a template whose root and child each carry a Recorder on one journal, told apart by
    /// the "child " label. The host is handed over undisposed, and a deconstructed tuple cannot be
    /// declared with using, so each caller takes a second variable, owned, to dispose it.
    /// </summary>
    private static (HeadlessHost h, ObjectPools pools, GameObject template, List<string> journal) Setup()
    {
        var h = new HeadlessHost(seed: 1);
        var journal = new List<string>();
        GameObject template = null!;
        ObjectPools pools = null!;
        // The locals are filled through the closure, so the return below relies on Build having
        // run the delegate by the time it comes back.
        h.Build(() =>
        {
            pools = h.Host.GetSystem<ObjectPools>();
            template = GameObject.CreateTemplate("Spark", o =>
            {
                var r = o.AddComponent<Recorder>();
                r.Journal = journal;
                var child = new GameObject("Glow", o.Transform);
                var cr = child.AddComponent<Recorder>();
                cr.Journal = journal;
                cr.Label = "child ";
            });
        });
        return (h, pools, template, journal);
    }

    [Fact]
    public void AReturnedCopyIsHandedOutAgainPlacedAndParented()
    {
        var (h, pools, template, _) = Setup();
        using var owned = h;
        h.Build(() =>
        {
            var parent = new GameObject("Field").Transform;
            parent.Position = new Vector3(1, 1, 0);
            // The parent stands at (1, 1, 0), so the checks below tell world placement from local:
            // a copy placed locally at (2, 3, 0) would end up at (3, 4, 0).
            var a = pools.Spawn("vfx", template, new Vector3(2, 3, 0), 45f, parent);
            Assert.True(a.ActiveInHierarchy);
            Assert.Same(parent, a.Transform.Parent);
            Assert.Equal(new Vector3(2, 3, 0), a.Transform.Position);
            Assert.Equal(45f, a.Transform.Rotation, 3);
            Assert.True(pools.IsSpawned(a));
            Assert.True(pools.GetPool("vfx").IsSpawned(a));
            // GetPool makes a pool that does not exist yet, so asking for "sfx" gives an empty
            // pool rather than null. FindPool is the lookup that makes nothing.
            Assert.False(pools.GetPool("sfx").IsSpawned(a));

            Assert.True(pools.Despawn(a));
            Assert.False(pools.IsSpawned(a));
            Assert.False(a.ActiveSelf);
            Assert.Same(pools.GetPool("vfx").Root, a.Transform.Parent);

            // No parent is passed this time. The position must come out exactly as given, with
            // nothing left of the old parent or of the pool's root, and MadeCount stays 1 because
            // the parked copy was used.
            var b = pools.Spawn("vfx", template, new Vector3(-4, 0, 0), 0f);
            Assert.Same(a, b);
            Assert.Equal(new Vector3(-4, 0, 0), b.Transform.Position);
            Assert.Equal(1, pools.GetPool("vfx").MadeCount);
            Assert.False(template.ActiveSelf);
        });
    }

    [Fact]
    public void TheObjectAndItsChildrenHearOfTakingAfterActivationAndOfReturnBeforeParking()
    {
        var (h, pools, template, journal) = Setup();
        using var owned = h;
        h.Build(() =>
        {
            var a = pools.Spawn("vfx", template, Vector3.Zero, 0f);
            // The journal was not cleared after Setup, so the exact match also shows that building
            // the template wrote nothing to it. Both objects are enabled before either hears that
            // it was spawned.
            Assert.Equal(new[] { "enabled", "child enabled", "spawned", "child spawned" }, journal);
            journal.Clear();
            pools.Despawn(a);
            Assert.Equal(new[] { "despawned", "child despawned", "disabled", "child disabled" }, journal);
        });
    }

    [Fact]
    public void ASecondReturnIsIgnoredAndTheCopyIsParkedOnce()
    {
        var (h, pools, template, journal) = Setup();
        using var owned = h;
        h.Build(() =>
        {
            var a = pools.Spawn("vfx", template, Vector3.Zero, 0f);
            Assert.True(pools.Despawn(a));
            // Cleared after the first return, so that anything written from here on could only
            // come from the second one.
            journal.Clear();
            Assert.False(pools.Despawn(a));
            Assert.Empty(journal);
            Assert.Equal(1, pools.GetPool("vfx").ParkedCount);
            // Two takes expose a double parking: had the copy been parked twice, both would
            // receive the same object.
            var b = pools.Spawn("vfx", template, Vector3.Zero, 0f);
            var c = pools.Spawn("vfx", template, Vector3.Zero, 0f);
            Assert.NotSame(b, c);
            Assert.Equal(2, pools.GetPool("vfx").SpawnedCount);
        });
    }

    [Fact]
    public void ADelayedReturnWaitsOnScaledTimeAndIsDroppedOnceTheCopyWasTakenAgain()
    {
        var (h, pools, template, _) = Setup();
        using var owned = h;
        h.FrameDelta = 0.1f;
        GameObject a = null!;
        h.Build(() =>
        {
            a = pools.Spawn("vfx", template, Vector3.Zero, 0f);
            pools.Despawn(a, 0.5f);
        });
        // Four frames of 0.1 s make 0.4 s, short of the 0.5 s delay. The ten frames at time scale
        // 0 add nothing, and the single frame after them brings the total to 0.5 s.
        h.Step(4);
        h.Build(() => Assert.True(pools.IsSpawned(a)));
        h.Host.Time.TimeScale = 0f;
        h.Step(10);
        h.Build(() => Assert.True(pools.IsSpawned(a)));
        h.Host.Time.TimeScale = 1f;
        h.Step(1);
        h.Build(() => Assert.False(pools.IsSpawned(a)));

        // Returned and taken again before the delay ends: the old request must not park the new use.
        h.Build(() =>
        {
            pools.Despawn(a, 0.3f);
            pools.Despawn(a);
            Assert.Same(a, pools.Spawn("vfx", template, Vector3.Zero, 0f));
        });
        // Five frames are 0.5 s, well past the 0.3 s that was asked for.
        h.Step(5);
        h.Build(() => Assert.True(pools.IsSpawned(a)));
    }

    [Fact]
    public void ReturningAllEmptiesOnlyThatPool()
    {
        var (h, pools, template, _) = Setup();
        using var owned = h;
        h.Build(() =>
        {
            var out1 = new[] { pools.Spawn("vfx", template, Vector3.Zero, 0f), pools.Spawn("vfx", template, Vector3.Zero, 0f), pools.Spawn("vfx", template, Vector3.Zero, 0f) };
            var other = pools.Spawn("pickups", template, Vector3.Zero, 0f);
            // One of the three is already parked when the whole pool is emptied, so a count of 3
            // below, not 4, shows that it was not parked a second time.
            pools.Despawn(out1[1]);
            pools.DespawnAll("vfx");
            foreach (var o in out1) Assert.False(pools.IsSpawned(o));
            Assert.Equal(3, pools.GetPool("vfx").ParkedCount);
            Assert.True(pools.IsSpawned(other));
            // An unknown name has to pass without an exception.
            pools.DespawnAll("no such pool");
        });
    }

    [Fact]
    public void AnObjectNotFromAPoolIsLeftAloneWithAWarning()
    {
        var (h, pools, _, _) = Setup();
        using var owned = h;
        h.Build(() =>
        {
            var loose = new GameObject("Loose");
            Assert.False(pools.Despawn(loose));
            Assert.True(loose.ActiveSelf);
            Assert.True(h.Host.Log.ContainsStart(LogLevel.Warning, "Loose was not taken from a pool"));
        });
    }

    [Fact]
    public void ACopyDestroyedWhileOutIsNotHandedOutAgain()
    {
        var (h, pools, template, _) = Setup();
        using var owned = h;
        GameObject a = null!;
        h.Build(() =>
        {
            a = pools.Spawn("vfx", template, Vector3.Zero, 0f);
            a.Destroy();
        });
        // Lets a frame pass after Destroy, so the checks see how the pool stands once the object
        // is gone.
        h.Step();
        h.Build(() =>
        {
            Assert.False(pools.IsSpawned(a));
            // Returning the destroyed object must not put it among the parked copies, or the next
            // take would hand it out.
            pools.Despawn(a);
            var b = pools.Spawn("vfx", template, Vector3.Zero, 0f);
            Assert.NotSame(a, b);
            Assert.True(b.Exists);
        });
    }

    [Fact]
    public void ASceneChangeForgetsThePools()
    {
        using var h = new HeadlessHost(seed: 1);
        GameObject template = null!;
        GameObject first = null!;
        // Both scenes build their own template into the same variable, so after the change the
        // test spawns from the template of scene B.
        h.Host.Scenes.Register("A", _ => { template = GameObject.CreateTemplate("T", _ => { }); first = h.Host.GetSystem<ObjectPools>().Spawn("vfx", template, Vector3.Zero, 0f); });
        h.Host.Scenes.Register("B", _ => { template = GameObject.CreateTemplate("T", _ => { }); });
        h.Start("A");
        h.Step();
        h.Build(() => h.Host.Scenes.Load("B"));
        h.Step();
        h.Build(() =>
        {
            var pools = h.Host.GetSystem<ObjectPools>();
            // Looked up with FindPool before the next Spawn, because Spawn would make a new "vfx"
            // pool and hide whether the old one was forgotten.
            Assert.Null(pools.FindPool("vfx"));
            Assert.False(first.Exists);
            var again = pools.Spawn("vfx", template, Vector3.Zero, 0f);
            Assert.True(again.Exists);
            Assert.Equal(1, pools.GetPool("vfx").MadeCount);
        });
    }

    [Fact]
    public void AWarmPoolAllocatesNothingPerTakeAndReturn()
    {
        var (h, pools, template, _) = Setup();
        using var owned = h;
        // Replaces the template from Setup, whose Recorders join strings and grow a list on every
        // callback and would spoil the count.
        template = h.Build(() => GameObject.CreateTemplate("Quiet", o => new GameObject("Child", o.Transform)));
        GameObject[] warm = new GameObject[4];
        h.Build(() =>
        {
            for (int i = 0; i < warm.Length; i++) warm[i] = pools.Spawn("vfx", template, Vector3.Zero, 0f);
            // The short delay takes the timed return through its first use as well. The steps
            // below let it run out, so that all four copies are parked before measuring.
            foreach (var o in warm) pools.Despawn(o, 0.01f);
        });
        h.Step(3);
        h.Build(() =>
        {
            // Between the two readings there are 200 rounds of four takes and four returns, each
            // with a new position and angle. The array and the closure exist already, so any byte
            // counted comes from the pool or the objects it moves.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int round = 0; round < 200; round++)
            {
                for (int i = 0; i < warm.Length; i++) warm[i] = pools.Spawn("vfx", template, new Vector3(i, round, 0), round);
                for (int i = 0; i < warm.Length; i++) pools.Despawn(warm[i]);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        });
    }
}

/// <summary>
/// Follows pooled sounds from being taken to their return, through the calls that reach the audio
/// output.
/// </summary>
public class PooledSoundTests
{
    private sealed class FakeOutput : IAudioOutput
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Voices are numbered from 1 in the order they are played, which lets a test tell which
        /// sound a "stop" belongs to.
        /// </summary>
        private int next;
        public int Play(AudioClip clip, float volume, float pitch, bool loop) { Calls.Add($"play {clip.Name} {pitch}"); return ++next; }
        public void Stop(int voice) => Calls.Add($"stop {voice}");
        /// <summary>
        /// Left out of the journal, so that volume changes do not disturb the exact lists the tests
        /// compare.
        /// </summary>
        public void SetVolume(int voice, float volume) { }
        public void SetPaused(bool paused) => Calls.Add(paused ? "pause" : "resume");
    }

    [Fact]
    public void ASoundPlaysWhenTakenAndReturnsItselfWhenItsClipEnds()
    {
        using var h = new HeadlessHost(seed: 1) { FrameDelta = 0.05f };
        var output = new FakeOutput();
        h.Host.GetSystem<AudioSystem>().Output = output;
        var clip = new AudioClip("tick", new float[4410]); // 0.1 s
        var pools = h.Host.GetSystem<ObjectPools>();
        var template = h.Build(() => PooledSound.CreateTemplate("Tick", clip));
        var a = h.Build(() => pools.Spawn("sfx", template, Vector3.Zero, 0f));
        Assert.Equal(new[] { "play tick 1" }, output.Calls);
        Assert.True(a.GetComponent<AudioSource>()!.IsPlaying);
        // One frame is 0.05 s, half of the clip, so the copy must still be out. The rest may take
        // up to two more frames.
        h.Step(1);
        Assert.True(pools.IsSpawned(a));
        int frames = h.RunUntil(() => !pools.IsSpawned(a), 10, "sound returned");
        Assert.InRange(frames, 0, 2);

        // Paused game: the clip still ends on the engine's own clock.
        h.Host.Time.TimeScale = 0f;
        var b = h.Build(() => pools.Spawn("sfx", template, Vector3.Zero, 0f));
        Assert.Same(a, b);
        h.RunUntil(() => !pools.IsSpawned(b), 5, "sound returned while paused");
    }

    [Fact]
    public void ASoundReturnedEarlyStopsAndCanBeRestartedWithAnotherPitch()
    {
        using var h = new HeadlessHost(seed: 1) { FrameDelta = 0.05f };
        var output = new FakeOutput();
        h.Host.GetSystem<AudioSystem>().Output = output;
        var clip = new AudioClip("crack", new float[44100]);
        var higher = new AudioClip("crack high", new float[22050]);
        var pools = h.Host.GetSystem<ObjectPools>();
        var template = h.Build(() => PooledSound.CreateTemplate("Crack", clip));
        var a = h.Build(() =>
        {
            var o = pools.Spawn("sfx", template, Vector3.Zero, 0f);
            // Restarts a sound that began playing the template's clip when it was taken. That clip
            // lasts 1 s, so a return within 0.3 s below can only follow the new clip and pitch.
            o.GetComponent<PooledSound>()!.Play(higher, 2f);
            return o;
        });
        // 0.5 s at double pitch lasts 0.25 s.
        h.Step(4);
        Assert.True(pools.IsSpawned(a));
        h.Step(2);
        Assert.False(pools.IsSpawned(a));
        Assert.Equal("play crack high 2", output.Calls[2]);

        var b = h.Build(() => pools.Spawn("sfx", template, Vector3.Zero, 0f));
        output.Calls.Clear();
        h.Build(() => pools.DespawnAll("sfx"));
        // Taking the first copy used voice 1, its restart voice 2, and this second take voice 3.
        // The earlier calls were cleared, so the stop is all that the return may add.
        Assert.Equal(new[] { "stop 3" }, output.Calls);
        Assert.False(b.GetComponent<AudioSource>()!.IsPlaying);
    }
}

public class PoolNameTests
{
    [Fact]
    public void APoolIsFoundByItsNameWhateverStringCarriesItAndMadeAgainOnceItsObjectIsGone()
    {
        using var h = new HeadlessHost();
        var pools = h.Host.GetSystem<ObjectPools>();
        h.Build(() =>
        {
            const string Sfx = "sfx";
            var sfx = pools.GetPool(Sfx);
            var vfx = pools.GetPool("vfx");
            // The same name in another string, and more names than are remembered, all land on the same pools.
            Assert.Same(sfx, pools.GetPool(new string(Sfx.AsSpan())));
            for (int i = 0; i < 6; i++) pools.GetPool("other" + i);
            Assert.Same(sfx, pools.GetPool(Sfx));
            Assert.Same(vfx, pools.GetPool("vfx"));

            sfx.Root.GameObject.Destroy();
        });
        h.Step();
        h.Build(() =>
        {
            // The name was in use a moment ago, so a lookup that answered from memory without
            // checking the root would return the dead pool here. FindPool must then agree with
            // GetPool on the new one.
            var again = pools.GetPool("sfx");
            Assert.True(again.Root.GameObject.Exists);
            Assert.Same(again, pools.FindPool("sfx"));
            Assert.Same(again, pools.GetPool("sfx"));
        });
    }
}
