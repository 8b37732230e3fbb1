using BeadBreak.Platform;
using BeadBreak.Tests.Menus;

namespace BeadBreak.Tests.Services;

/// <summary>The game's sound under a full-screen advert: held while it is up, going on where it stood when it closes.</summary>
public sealed class AdvertSoundTests
{
    /// <summary>A looping track and a one-second sound, both started before the advert.</summary>
    private static (AudioSource Music, AudioSource Sound) Sounding(AdvertGame g)
    {
        return g.Headless.Build(() =>
        {
            var o = new GameObject("Sounds");
            var music = o.AddComponent<AudioSource>();
            music.Clip = new AudioClip("track", new float[44100 * 3]);
            music.Loop = true;
            music.Play();
            var sound = new GameObject("Sound").AddComponent<AudioSource>();
            sound.Clip = new AudioClip("one second", new float[44100]);
            sound.Play();
            return (music, sound);
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSoundIsPausedWhileTheAdvertIsUpAndGoesOnWhereItStoodWhenItCloses(bool watchedToTheEnd)
    {
        using var g = new AdvertGame(durationS: 2f);
        var output = new RecordingAudio();
        g.Host.GetSystem<AudioSystem>().Output = output;
        g.StartLoaded();
        var (music, sound) = Sounding(g);
        // A quarter of the one-second sound is heard before the advert comes up.
        g.Step();

        g.Ads.ShowLimaCoinsRewardAds();
        var overlay = g.Video.Overlay!;
        Assert.Equal([true], output.Pauses);
        Assert.True(g.Host.GetSystem<AudioSystem>().IsPaused);
        // Far longer than the sound, under the advert: it has not played on, so it has not ended.
        g.Step(7);
        Assert.True(overlay.IsOpen);
        Assert.True(sound.IsPlaying);
        Assert.True(music.IsPlaying);

        if (watchedToTheEnd) g.WatchToTheEnd();
        else g.CloseEarly();
        Assert.Equal([true, false], output.Pauses);
        Assert.False(g.Host.GetSystem<AudioSystem>().IsPaused);
        // Nothing was started again: the same voices go on.
        Assert.Equal(2, output.Plays.Count);
        Assert.Empty(output.Stops);

        // Half the sound has been heard: a quarter before the advert, a frame's quarter after it. Its end comes two frames on.
        g.Step();
        Assert.True(sound.IsPlaying);
        g.Step();
        Assert.False(sound.IsPlaying);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void PausesNestAndAnOutputGivenDuringAPauseStartsPaused()
    {
        using var h = new HeadlessHost(frameDelta: 0.5f);
        var audio = h.Host.GetSystem<AudioSystem>();
        double before = audio.Time;
        audio.Pause();
        audio.Pause();
        var output = new RecordingAudio();
        audio.Output = output;
        h.Step(4);
        audio.Resume();
        Assert.True(audio.IsPaused);
        Assert.Equal(before, audio.Time);
        audio.Resume();
        audio.Resume();
        Assert.False(audio.IsPaused);
        Assert.Equal([true, false], output.Pauses);
        h.Step(2);
        Assert.Equal(before + 1.0, audio.Time, 6);
    }
}
