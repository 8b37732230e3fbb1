/*
 * Checks the settings toggles, the button click, the music manager, the clips it plays and two
 * small menu controls. SettingsRig builds a panel with the real components and puts RecordingAudio
 * in place of the sound output, so the tests can tell what was started and stopped and not only
 * what the components report. A toggle that is on means its setting is off: flipping it writes the
 * opposite value to the save and acts on the sound. Tracks can be handed over ready, or as
 * deferred clips whose samples the test publishes later.
 */
using System.Numerics;
using BeadBreak.Core;
using BeadBreak.Menus;
using BeadBreak.Persist;
using BeadBreak.Platform;
using BeadBreak.Scenes;
using BeadBreak.Sound;

namespace BeadBreak.Tests.Menus;

/// <summary>Records what reaches the sound card.</summary>
internal sealed class RecordingAudio : IAudioOutput
{
    public readonly List<(AudioClip Clip, bool Loop, int Voice)> Plays = new();
    public readonly List<int> Stops = new();
    private int next;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        // Voices are numbered from 1 upwards and never reused, so a recorded stop can be matched
        // to the play it ended.
        Plays.Add((clip, loop, ++next));
        return next;
    }

    public void Stop(int voice) => Stops.Add(voice);

    /// <summary>
    /// Volume is not recorded; the fade test reads it from the audio source itself.
    /// </summary>
    public void SetVolume(int voice, float volume) { }

    public readonly List<bool> Pauses = new();

    public void SetPaused(bool paused) => Pauses.Add(paused);
}

/// <summary>A settings panel as the menu has it: the three toggles, a music manager with two tracks, a button that clicks.</summary>
internal sealed class SettingsRig : IDisposable
{
    public readonly HeadlessHost H;
    public readonly RecordingAudio Audio = new();
    public KivMusicManager Music = null!;
    public readonly Dictionary<KivToggleButton.Toggle_Type, UiToggle> Toggles = new();
    public KivButtonSFX Click = null!;
    public GameObject ClickSound = null!;
    public AudioClip[] Tracks = null!;

    /// <summary>
    /// The save action runs before the components exist, so they start from the values it stores.
    /// With readyTracks false the clips have a length but no samples, and with silent true the
    /// recorder is not connected at all.
    /// </summary>
    public SettingsRig(Action<KivSaveGame>? save = null, bool readyTracks = true, ulong seed = 1, bool silent = false)
    {
        H = new HeadlessHost(seed: seed);
        AppObject.Ensure(H.Host);
        // Has to be in place before the scene starts, since the music begins on its first frames.
        if (!silent) H.Host.GetSystem<AudioSystem>().Output = Audio;
        H.Host.Scenes.Register("Settings", _ =>
        {
            save?.Invoke(KivSaveGame.Instance!);
            Tracks =
            [
                readyTracks ? new AudioClip("a", new float[4410]) : AudioClip.Deferred("a", 4410),
                readyTracks ? new AudioClip("b", new float[8820]) : AudioClip.Deferred("b", 8820),
            ];
            var library = H.Host.GetSystem<ResourceLibrary>();
            // Both clips go under one path, the one given to the manager below; that is how it
            // finds its two tracks.
            foreach (var t in Tracks) library.AddClip("Music/Test", t);
            var music = new GameObject("Music");
            var player = music.AddComponent<AudioSource>();
            player.Loop = true;
            Music = music.AddComponent<KivMusicManager>();
            Music.MusicPlayer = player;
            Music.resourcesPath = "Music/Test";

            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            // One toggle for each value of the enum, so a new kind of toggle is built here without
            // further change.
            foreach (var type in Enum.GetValues<KivToggleButton.Toggle_Type>())
            {
                var t = new GameObject(type.ToString(), canvas.Transform);
                t.AddComponent<UiImage>();
                Toggles[type] = t.AddComponent<UiToggle>();
                t.AddComponent<KivToggleButton>().toggleType = type;
            }
            var button = new GameObject("Button", canvas.Transform);
            button.AddComponent<UiImage>();
            Click = button.AddComponent<KivButtonSFX>();
            ClickSound = PooledSound.CreateTemplate("Click", GameSounds.ButtonClickSound);
            Click.sfx = ClickSound;
        });
        H.Start("Settings");
        // Lets the components start, so that a test finds the track picked and the toggles set.
        H.Step(2);
    }

    public KivSaveGame Store => H.Build(() => KivSaveGame.Instance!);
    public AudioSource Player => Music.MusicPlayer!;
    /// <summary>
    /// Clicks are spawned from a template into the "sfx" pool, so the number spawned there tells
    /// how many were let through.
    /// </summary>
    public int ClicksSounded => H.Build(() => H.Host.GetSystem<ObjectPools>().SpawnedCount("sfx"));

    public void Flip(KivToggleButton.Toggle_Type type)
    {
        H.Build(() => Toggles[type].Click());
        H.Step();
    }

    public void Dispose() => H.Dispose();
}

public class SettingsAndMusicTests
{
    [Fact]
    public void AFreshSaveShowsEveryToggleOffWithMusicPlayingAndClicksSounding()
    {
        using var rig = new SettingsRig();
        // Off is the state that goes with a setting of true: the toggles show what is switched
        // off.
        Assert.All(rig.Toggles.Values, t => Assert.False(t.IsOn));
        Assert.True(rig.Player.IsPlaying);
        var play = Assert.Single(rig.Audio.Plays);
        Assert.True(play.Loop);
        Assert.Contains(play.Clip, rig.Tracks);
        rig.H.Build(() => rig.Click.OnButtonClick());
        Assert.Equal(1, rig.ClicksSounded);
        // The save action stored nothing, so these values are the defaults, present in the store
        // without any toggle being touched.
        Assert.True(rig.Store.BoolDatas["SfxOn"] && rig.Store.BoolDatas["MusicOn"] && rig.Store.BoolDatas["PlaySignIn"]);
    }

    [Fact]
    public void TheMusicToggleStopsAtOnceStoresItAndTurnedBackRestartsFromTheStart()
    {
        using var rig = new SettingsRig();
        int firstVoice = rig.Audio.Plays[0].Voice;
        rig.Flip(KivToggleButton.Toggle_Type.Music);
        Assert.False(rig.Player.IsPlaying);
        // Exactly one stop, and of the voice that was playing: the track is ended rather than
        // turned down.
        Assert.Equal(new[] { firstVoice }, rig.Audio.Stops);
        Assert.False(rig.Store.BoolDatas["MusicOn"]);

        rig.H.Step(30);
        rig.Flip(KivToggleButton.Toggle_Type.Music);
        Assert.True(rig.Store.BoolDatas["MusicOn"]);
        Assert.True(rig.Player.IsPlaying);
        // A new start of the same track, not a resume.
        Assert.Equal(2, rig.Audio.Plays.Count);
        Assert.Same(rig.Audio.Plays[0].Clip, rig.Audio.Plays[1].Clip);
    }

    [Fact]
    public void ClicksAreSilentWhileSoundEffectsAreOff()
    {
        using var rig = new SettingsRig();
        rig.Flip(KivToggleButton.Toggle_Type.SoundFx);
        // The toggle going on is what switches the effects off.
        Assert.True(rig.Toggles[KivToggleButton.Toggle_Type.SoundFx].IsOn);
        Assert.False(rig.Store.BoolDatas["SfxOn"]);
        for (int i = 0; i < 3; i++) rig.H.Build(() => rig.Click.OnButtonClick());
        Assert.Equal(0, rig.ClicksSounded);
        // The music does not hang on the effects.
        Assert.True(rig.Player.IsPlaying);
    }

    [Fact]
    public void TheSignInToggleStoresTheChoice()
    {
        using var rig = new SettingsRig();
        // The setting begins as true, so the first flip stores false and the second brings true
        // back.
        rig.Flip(KivToggleButton.Toggle_Type.PlaySignIn);
        Assert.False(rig.Store.BoolDatas["PlaySignIn"]);
        rig.Flip(KivToggleButton.Toggle_Type.PlaySignIn);
        Assert.True(rig.Store.BoolDatas["PlaySignIn"]);
    }

    [Fact]
    public void SettingsStoredOffShowTheirTogglesOnAndTheMusicStaysSilent()
    {
        using var rig = new SettingsRig(save: s =>
        {
            s.BoolDatasSet("MusicOn", false);
            s.BoolDatasSet("SfxOn", false);
        });
        Assert.True(rig.Toggles[KivToggleButton.Toggle_Type.Music].IsOn);
        Assert.True(rig.Toggles[KivToggleButton.Toggle_Type.SoundFx].IsOn);
        Assert.False(rig.Toggles[KivToggleButton.Toggle_Type.PlaySignIn].IsOn);
        Assert.False(rig.Player.IsPlaying);
        // Nothing ever reached the output, so the music was not started and then stopped, which
        // would be heard as a short burst.
        Assert.Empty(rig.Audio.Plays);
        // Setting the toggle to match the save at start must not count as a flip, or the stored
        // value would turn back to true.
        Assert.False(rig.Store.BoolDatas["MusicOn"]);
    }

    [Fact]
    public void FadingOutLowersTheVolumeToAQuarterInHalfASecondAndNeverStopsTheTrack()
    {
        using var rig = new SettingsRig();
        rig.H.Build(() => rig.Music.FadingOutMusic());
        // 15 frames are a quarter of a second, half way through the fade, so the volume must lie
        // strictly between a quarter and full.
        rig.H.Step(15);
        Assert.InRange(rig.Player.Volume, 0.26f, 0.99f);
        // 45 frames in all, 0.75 s, are past the end of the half-second fade.
        rig.H.Step(30);
        Assert.Equal(KivMusicManager.FadeOutVolume, rig.Player.Volume, 3);
        // Two more seconds show that reaching the low volume does not end the track later on.
        rig.H.Step(120);
        Assert.True(rig.Player.IsPlaying);
        Assert.Empty(rig.Audio.Stops);
        Assert.Single(rig.Audio.Plays);
    }

    [Fact]
    public void TheTrackIsPickedWithTheDirectorsRandomRangeOnTheFirstFrame()
    {
        var picks = new HashSet<string>();
        for (ulong seed = 1; seed <= 12; seed++)
        {
            using var rig = new SettingsRig(seed: seed);
            // A second generator with the same seed gives the same draws, so its first one names
            // the expected track. This holds only while the music pick is the director's first
            // draw; a draw added before it would break the test.
            var replay = new GameRandom(seed);
            var expected = rig.Tracks[replay.Range(0, 2)];
            Assert.Same(expected, rig.Player.Clip);
            picks.Add(rig.Player.Clip!.Name);
        }
        // Twelve seeds must between them pick both tracks, otherwise a pick that never varied
        // could pass.
        Assert.Equal(2, picks.Count);
    }

    [Fact]
    public void ATrackStillBeingMadeStartsTheFrameItIsReadyWithoutHoldingTheFrame()
    {
        using var rig = new SettingsRig(readyTracks: false);
        rig.H.Step(5);
        Assert.Empty(rig.Audio.Plays);
        // The manager reports that it is playing while it waits for the samples, though nothing
        // has reached the output.
        Assert.True(rig.Music.IsPlaying);
        var clip = rig.Player.Clip!;
        // The array must have exactly the length the clip was declared with, or Publish throws.
        clip.Publish(new float[clip.SampleCount]);
        rig.H.Step();
        var play = Assert.Single(rig.Audio.Plays);
        Assert.Same(clip, play.Clip);

        // Turned off while waiting, it does not start when the track arrives.
        using var other = new SettingsRig(readyTracks: false);
        other.Flip(KivToggleButton.Toggle_Type.Music);
        other.Player.Clip!.Publish(new float[other.Player.Clip.SampleCount]);
        other.H.Step(3);
        Assert.Empty(other.Audio.Plays);
        Assert.False(other.Music.IsPlaying);
    }

    [Fact]
    public void WithoutASoundOutputATrackStillBeingMadeStartsAtOnceInSilence()
    {
        using var rig = new SettingsRig(readyTracks: false, silent: true);
        rig.H.Step(2);
        // Nobody publishes the samples here. With no output nothing could be heard, so the player
        // does not wait for them.
        Assert.False(rig.Player.Clip!.IsReady);
        Assert.True(rig.Player.IsPlaying);
        Assert.True(rig.Music.IsPlaying);
        rig.Flip(KivToggleButton.Toggle_Type.Music);
        Assert.False(rig.Music.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScenesTrackIsMadeOnlyWhereItIsHeardAndLetGoWithItsScene(bool silent)
    {
        using var h = new HeadlessHost();
        AppObject.Ensure(h.Host);
        var audio = new RecordingAudio();
        if (!silent) h.Host.GetSystem<AudioSystem>().Output = audio;
        // Takes the place of the thread pool: jobs collect here until the test runs them, so it
        // can count them and decide when the track is ready.
        var work = new Queue<IThreadPoolWorkItem>();
        var tune = AudioClip.Deferred("tune", 441);
        // With idleKept at 0 the shelf holds on to no unused track, so the samples go as soon as
        // the manager releases them.
        var shelf = new ClipShelf([tune], _ => new float[441], work.Enqueue, idleKept: 0);
        KivMusicManager manager = null!;
        h.BuildAsScene(() =>
        {
            var o = new GameObject("Music");
            var player = o.AddComponent<AudioSource>();
            player.Loop = true;
            manager = o.AddComponent<KivMusicManager>();
            manager.MusicPlayer = player;
            manager.Musics = [tune];
            manager.Tracks = shelf;
        });
        h.Step(2);
        // With an output the track is ordered once; without one no job is queued, though the
        // manager counts as playing in both cases.
        Assert.Equal(silent ? 0 : 1, work.Count);
        Assert.True(manager.IsPlaying);
        while (work.Count > 0) work.Dequeue().Execute();
        // The samples are there now, but the player only starts in a frame.
        h.Step();
        Assert.Equal(!silent, tune.IsReady);
        Assert.Equal(silent ? 0 : 1, audio.Plays.Count);

        // Destroying the manager's object is what hands the track back. In the silent case the
        // clip was never made, so it is simply still empty.
        h.Build(() => manager.GameObject.Destroy());
        h.Step();
        Assert.False(tune.IsReady);
        Assert.Empty(tune.Samples);
    }

    [Fact]
    public void AManagerWithoutTracksPlaysNothing()
    {
        using var h = new HeadlessHost();
        AppObject.Ensure(h.Host);
        var audio = new RecordingAudio();
        h.Host.GetSystem<AudioSystem>().Output = audio;
        KivMusicManager manager = null!;
        h.BuildAsScene(() =>
        {
            var o = new GameObject("Music");
            manager = o.AddComponent<KivMusicManager>();
            manager.MusicPlayer = o.AddComponent<AudioSource>();
            // No clip is stored under this path, so the manager ends up with an empty list.
            manager.resourcesPath = "Music/Nothing";
        });
        h.Step(3);
        // Asking for music outright must also do nothing when there is no track to pick.
        h.Build(() => manager.TurnMusic(true));
        Assert.Empty(audio.Plays);
        Assert.False(manager.IsPlaying);
    }

    [Fact]
    public void ANewScenesManagerTakesOverFromOneDestroyedWithItsScene()
    {
        using var h = new HeadlessHost();
        AppObject.Ensure(h.Host);
        KivMusicManager Make() => h.Build(() => new GameObject("M").AddComponent<KivMusicManager>());
        var first = Make();
        // Made while the first still exists, so it must not replace it as Instance.
        var second = Make();
        Assert.Same(first, h.Build(() => KivMusicManager.Instance));
        h.Build(() => first.GameObject.Destroy());
        // Lets the destruction go through before the next manager is made.
        h.Step();
        var third = Make();
        Assert.Same(third, h.Build(() => KivMusicManager.Instance));
        // The second manager is still there and yet is not Instance: the place goes to the one
        // made after the first was gone, not to one already waiting.
        Assert.True(second.Exists);
    }

    [Fact]
    public void EveryLandMoodHasTwoTracksOrMoreAndEveryLandPlaysItsOwn()
    {
        // With a single track the random pick would have no choice.
        foreach (var mood in Enum.GetValues<LandPalette>()) Assert.True(MusicTracks.ForMood(mood).Length >= 2, $"{mood} has too few tracks");
        foreach (var land in Lands.All)
        {
            // A host of its own for each land, so the music manager found is that land's and not
            // one left from the land before.
            using var h = new HeadlessHost();
            LandScenes.Register(h.Host);
            h.Start(land.SceneName);
            h.Step(2);
            h.Build(() =>
            {
                var music = KivMusicManager.Instance!;
                Assert.Equal(MusicTracks.ForMood(land.Palette).Length, music.Musics.Length);
                Assert.Contains(music.MusicPlayer!.Clip, music.Musics);
                Assert.True(music.MusicPlayer.Loop);
            });
        }
    }

    [Fact]
    public void ADeferredClipHoldsNoSamplesUntilTheyArePublishedAndGivesThemBackWhenDropped()
    {
        var clip = AudioClip.Deferred("later", 100);
        Assert.False(clip.IsReady);
        Assert.Empty(clip.Samples);
        // Length comes from the declared sample count at 44100 a second, so it is known before the
        // samples exist and stays after they are dropped.
        Assert.Equal(100 / 44100f, clip.Length);
        // One sample short is refused, and the clip stays as it was, still open to a correct
        // array.
        Assert.Throws<ArgumentException>(() => clip.Publish(new float[99]));
        Assert.False(clip.IsReady);
        var made = new float[100];
        clip.Publish(made);
        Assert.True(clip.IsReady);
        // The clip keeps the given array itself, not a copy, so the caller must not go on writing
        // to it.
        Assert.Same(made, clip.Samples);
        clip.Drop();
        Assert.False(clip.IsReady);
        Assert.Empty(clip.Samples);
        Assert.Equal(100 / 44100f, clip.Length);

        // A clip made whole keeps its samples and takes no others.
        var now = new AudioClip("now", new float[10]);
        Assert.True(now.IsReady);
        // Drop has no effect on a clip made whole, as its samples could not be made again.
        now.Drop();
        Assert.True(now.IsReady);
        Assert.Equal(10, now.Samples.Length);
        Assert.Throws<InvalidOperationException>(() => now.Publish(new float[10]));
    }
}

public class SmallControlsTests
{
    [Fact]
    public void DemoToggleShowsOneOfItsTwoObjects()
    {
        using var h = new HeadlessHost();
        UiToggle toggle = null!;
        GameObject on = null!, off = null!;
        h.BuildAsScene(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var t = new GameObject("Toggle", canvas.Transform);
            t.AddComponent<UiImage>();
            toggle = t.AddComponent<UiToggle>();
            on = new GameObject("On", canvas.Transform);
            off = new GameObject("Off", canvas.Transform);
            var demo = t.AddComponent<DemoToggle>();
            demo.on = on;
            demo.off = off;
        });
        // Setting IsOn from code, with no click, must be enough for the two objects to follow.
        h.Build(() => toggle.IsOn = true);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        h.Build(() => toggle.IsOn = false);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
    }

    [Fact]
    public void TheTopBarPutsItselfOnTheCanvasesTopEdge()
    {
        using var h = new HeadlessHost(width: 1080, height: 2340);
        KivTopPositionManager bar = null!;
        h.BuildAsScene(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var area = canvas.AddComponent<UiElement>();
            // Stretched with no extra size, the area covers the whole canvas, so its top edge is
            // the canvas's.
            area.Stretch = true;
            area.Size = Vector2.Zero;
            var o = new GameObject("TopBar", canvas.Transform);
            // Starts well away from the edge and off centre, so the test sees both that the bar
            // moves and that its x is kept.
            o.Transform.LocalPosition = new Vector3(12f, -300f, 0f);
            o.AddComponent<UiElement>();
            bar = o.AddComponent<KivTopPositionManager>();
            bar.patokan = area;
        });
        h.Step(2);
        // Positions count from the canvas's centre, so the top edge lies at half the height: 2340
        // x 0.5 = 1170. Only y changes.
        Assert.Equal(new Vector3(12f, 2340f * 0.5f, 0f), bar.Transform.LocalPosition);
    }
}
