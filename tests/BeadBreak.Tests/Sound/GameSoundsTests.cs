/*
 * Measures the samples of the game's effects and music: loudness, length, quiet ends, pitch and
 * whether making them again gives the same result. The effect tests turn a name from the theory
 * data into a clip through ByName, while the music tests go by track index. Pitch is estimated by
 * ZeroCrossingsPerSecond, so it is compared between clips and never checked as an exact note. The
 * tests need no setup, since clips and tracks come from static members that hand out the same
 * object each time.
 */
using BeadBreak.Platform;
using BeadBreak.Sound;

namespace BeadBreak.Tests.Sound;

public class GameSoundsTests
{
    /// <summary>
    /// Each row is a clip name with its shortest and longest allowed length in seconds. A new row
    /// also needs an arm in ByName, and the clip itself must carry the same name.
    /// </summary>
    public static TheoryData<string, float, float> Effects => new()
    {
        { "impact_0", 0.08f, 0.15f },
        { "impact_11", 0.08f, 0.15f },
        { "crack", 0.2f, 0.4f },
        { "break", 0.3f, 0.6f },
        { "pickup", 0.3f, 0.6f },
        { "coin", 0.3f, 0.5f },
        { "beep_3", 0.15f, 0.3f },
        { "beep_1", 0.15f, 0.3f },
        { "go", 0.3f, 0.7f },
        { "game_over", 0.9f, 1.6f },
        { "click", 0.02f, 0.08f },
    };

    private static AudioClip ByName(string name) => name switch
    {
        "impact_0" => GameSounds.Impact(0),
        "impact_11" => GameSounds.Impact(11),
        "crack" => GameSounds.CrackSound,
        "break" => GameSounds.BreakSound,
        "pickup" => GameSounds.PickupSound,
        "coin" => GameSounds.CoinSound,
        "beep_3" => GameSounds.CountdownBeep(3),
        "beep_1" => GameSounds.CountdownBeep(1),
        "go" => GameSounds.GoSound,
        "game_over" => GameSounds.GameOverSound,
        "click" => GameSounds.ButtonClickSound,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void EffectsAreAudibleBelowFullScaleAndStartAndEndInSilence(string name, float minSeconds, float maxSeconds)
    {
        var clip = ByName(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        float peak = 0f;
        foreach (float v in clip.Samples)
        {
            Assert.True(float.IsFinite(v));
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        // The lower bound keeps an effect from being too faint to hear; the extra 1e-4 only allows
        // for float rounding at the ceiling.
        Assert.InRange(peak, 0.3f, GameSounds.MaxPeak + 1e-4f);
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f, "a jump at the start clicks");
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, "a jump at the end clicks");
        // Asking again must return the same object, so an effect is not made anew each time it is
        // played.
        Assert.Same(clip, ByName(name));
    }

    [Fact]
    public void TheTickRisesInPitchAsTheBlockValueFalls()
    {
        int last = -1;
        // Starting ten above the top value covers the clamp: the step may never drop as the value
        // falls and must be 0 at the top, so it has to be 0 above it too.
        for (int value = GameSounds.ImpactTopValue + 10; value >= 0; value--)
        {
            int step = GameSounds.ImpactStepFor(value);
            Assert.InRange(step, 0, GameSounds.ImpactSteps - 1);
            Assert.True(step >= last, $"value {value} ticks lower than {value + 1}");
            last = step;
        }
        Assert.Equal(0, GameSounds.ImpactStepFor(GameSounds.ImpactTopValue));
        Assert.Equal(GameSounds.ImpactSteps - 1, GameSounds.ImpactStepFor(0));
        // The loop would also accept a flat stretch, so this asks for a real difference among low
        // values.
        Assert.True(GameSounds.ImpactStepFor(1) > GameSounds.ImpactStepFor(20));

        double low = ZeroCrossingsPerSecond(GameSounds.Impact(0));
        double high = ZeroCrossingsPerSecond(GameSounds.Impact(GameSounds.ImpactSteps - 1));
        // A ratio cancels the two crossings per cycle, so it compares pitch directly; 2 would be
        // one octave.
        Assert.InRange(high / low, 1.5, 2.3);
    }

    [Fact]
    public void TheCountdownClimbsToAHigherGo()
    {
        double three = ZeroCrossingsPerSecond(GameSounds.CountdownBeep(3));
        double one = ZeroCrossingsPerSecond(GameSounds.CountdownBeep(1));
        double go = ZeroCrossingsPerSecond(GameSounds.GoSound);
        Assert.True(one > three);
        Assert.True(go > one * 1.3);
    }

    [Fact]
    public void MakingASoundTwiceGivesTheSameSamples()
    {
        // Each call makes the sound again and the samples are compared one by one, so any unseeded
        // randomness would fail here.
        Assert.Equal(GameSounds.Break(), GameSounds.Break());
        Assert.Equal(GameSounds.Crack(), GameSounds.Crack());
        Assert.Equal(GameSounds.ImpactTick(1.5f), GameSounds.ImpactTick(1.5f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void MusicLoopsSeamlesslyAndQuietly(int index)
    {
        var samples = MusicTracks.Track(index).Samples;
        // Precision 0 compares whole samples, as seconds times 44100 need not come out whole.
        Assert.Equal(MusicTracks.LengthOf(index) * 44100, samples.Length, 0);
        float peak = 0f, biggestStep = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(samples[i]));
            if (i > 0) biggestStep = MathF.Max(biggestStep, MathF.Abs(samples[i] - samples[i - 1]));
        }
        Assert.InRange(peak, 0.2f, MusicTracks.Peak + 1e-4f);
        // When the track loops, its first sample follows its last. That jump may be no larger than
        // the largest step between neighbours inside the track, or it would stand out as a click.
        float seam = MathF.Abs(samples[0] - samples[^1]);
        Assert.True(seam <= biggestStep, $"the loop seam jumps {seam}, more than any step inside ({biggestStep})");
        Assert.Equal(samples, MusicTracks.RenderTrack(index));
    }

    [Fact]
    public void TracksAreMadeOnceAndDiffer()
    {
        var a = MusicTracks.Track(0);
        var b = MusicTracks.Track(1);
        Assert.Same(a, MusicTracks.Track(0));
        // Clip and Track must share one object, so both ways of asking reach the same samples.
        Assert.Same(MusicTracks.Clip(0), a);
        Assert.True(MusicTracks.IsReady(0) && MusicTracks.IsReady(1));
        Assert.NotEqual(a.Length, b.Length);
    }

    private static double ZeroCrossingsPerSecond(AudioClip clip)
    {
        // Only the loud part, where the pitch is.
        var s = clip.Samples;
        float peak = 0f;
        foreach (float v in s) peak = MathF.Max(peak, MathF.Abs(v));
        int first = -1, last = -1, crossings = 0;
        for (int i = 1; i < s.Length; i++)
        {
            // Samples under a fifth of the peak don't move the ends of the window, so a fade in or
            // out is left out. Quiet samples between first and last still count, as a wave passes
            // through them at each crossing.
            if (MathF.Abs(s[i]) < peak * 0.2f) continue;
            if (first < 0) first = i;
            last = i;
        }
        for (int i = first + 1; i <= last; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) crossings++;
        // The window is turned into seconds at 44100 samples each: 440 crossings over 22050
        // samples give 880 per second, which is a 440 Hz tone.
        return crossings / ((last - first) / 44100.0);
    }
}
