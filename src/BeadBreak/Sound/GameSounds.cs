using BeadBreak.Platform;

namespace BeadBreak.Sound;

/// <summary>
/// Every sound effect of the game, synthesised on first use and kept (clips are immutable, so one copy serves every host).
/// Effects peak at most <see cref="MaxPeak"/> so the mix stays below full scale.
/// </summary>
public static class GameSounds
{
    public const float MaxPeak = 0.89f;

    /// <summary>How many pitches of the impact tick exist; step 0 is the lowest.</summary>
    public const int ImpactSteps = 12;

    /// <summary>Values at or above this tick at the lowest pitch; the pitch rises as the value falls towards 1.</summary>
    public const int ImpactTopValue = 50;

    private static readonly Lazy<AudioClip>[] Impacts = MakeImpacts();
    private static readonly Lazy<AudioClip> CrackClip = new(() => Clip("crack", Crack()));
    private static readonly Lazy<AudioClip> BreakClip = new(() => Clip("break", Break()));
    private static readonly Lazy<AudioClip> PickupClip = new(() => Clip("pickup", Pickup()));
    private static readonly Lazy<AudioClip> CoinClip = new(() => Clip("coin", Coin()));
    private static readonly Lazy<AudioClip>[] Beeps = [new(() => Clip("beep_1", Beep(1))), new(() => Clip("beep_2", Beep(2))), new(() => Clip("beep_3", Beep(3)))];
    private static readonly Lazy<AudioClip> GoClip = new(() => Clip("go", Go()));
    private static readonly Lazy<AudioClip> GameOverClip = new(() => Clip("game_over", GameOverTone()));
    private static readonly Lazy<AudioClip> ClickClip = new(() => Clip("click", ButtonClick()));

    /// <summary>The tick for one point lost, at pitch step 0 (low) to <see cref="ImpactSteps"/> − 1 (high).</summary>
    public static AudioClip Impact(int step) => Impacts[Math.Clamp(step, 0, ImpactSteps - 1)].Value;

    /// <summary>The tick for a block whose value has just fallen to <paramref name="value"/>: higher as it nears 0.</summary>
    public static AudioClip ImpactFor(int value) => Impact(ImpactStepFor(value));

    public static int ImpactStepFor(int value)
    {
        int v = Math.Clamp(value, 0, ImpactTopValue);
        return (ImpactTopValue - v) * (ImpactSteps - 1) / ImpactTopValue;
    }

    /// <summary>Frequency ratio of an impact step to step 0: a semitone apart, under an octave over the whole range.</summary>
    public static float ImpactPitch(int step) => MathF.Pow(2f, Math.Clamp(step, 0, ImpactSteps - 1) / 12f);

    /// <summary>The lower crack when an armoured block drops to 20.</summary>
    public static AudioClip CrackSound => CrackClip.Value;

    /// <summary>The crunchy burst of a breaking block.</summary>
    public static AudioClip BreakSound => BreakClip.Value;

    /// <summary>The bright chime of a ball item taken.</summary>
    public static AudioClip PickupSound => PickupClip.Value;

    public static AudioClip CoinSound => CoinClip.Value;

    /// <summary>The countdown beep for 3, 2 or 1.</summary>
    public static AudioClip CountdownBeep(int number) => Beeps[Math.Clamp(number, 1, 3) - 1].Value;

    /// <summary>The higher beep for "GO!".</summary>
    public static AudioClip GoSound => GoClip.Value;

    public static AudioClip GameOverSound => GameOverClip.Value;

    public static AudioClip ButtonClickSound => ClickClip.Value;

    /// <summary>Makes every effect now (the asset warm-up runs this on a worker thread).</summary>
    public static void WarmUp()
    {
        for (int i = 0; i < ImpactSteps; i++) _ = Impact(i);
        _ = CrackSound;
        _ = BreakSound;
        _ = PickupSound;
        _ = CoinSound;
        for (int i = 1; i <= 3; i++) _ = CountdownBeep(i);
        _ = GoSound;
        _ = GameOverSound;
        _ = ButtonClickSound;
    }

    private static AudioClip Clip(string name, float[] samples) => new(name, samples, Synth.Rate);

    private static Lazy<AudioClip>[] MakeImpacts()
    {
        var table = new Lazy<AudioClip>[ImpactSteps];
        for (int i = 0; i < table.Length; i++)
        {
            int step = i;
            table[i] = new Lazy<AudioClip>(() => Clip("impact_" + step, ImpactTick(ImpactPitch(step))));
        }
        return table;
    }

    // ---- the recipes ----

    /// <summary>A short woody tick: a pitched pluck over a click of filtered noise.</summary>
    internal static float[] ImpactTick(float pitch)
    {
        var b = Synth.Buffer(0.11f);
        float f = 620f * pitch;
        Synth.Note(b, 0f, 0.02f, f, 0.8f, Voice.Pluck, attack: 0.0015f, release: 0.08f, decay: 0.03f, glideTo: f * 0.92f);
        Synth.Note(b, 0f, 0.01f, f * 2.01f, 0.25f, Voice.Sine, attack: 0.001f, release: 0.03f, decay: 0.012f);
        var click = Synth.Buffer(0.11f);
        Synth.Noise(click, 0f, 0.02f, 0.5f, 0.004f, 0x1234u);
        Synth.HighPass(click, 2500f);
        Mix(b, click, 1f);
        return Synth.Finish(b, 0.6f, 0.0008f, 0.02f);
    }

    /// <summary>A lower crack: a thump that drops in pitch, a sharp snap and a short rattle.</summary>
    internal static float[] Crack()
    {
        var b = Synth.Buffer(0.32f);
        Synth.Note(b, 0f, 0.06f, 190f, 0.9f, Voice.Bass, attack: 0.001f, release: 0.2f, decay: 0.07f, glideTo: 70f);
        var snap = Synth.Buffer(0.32f);
        Synth.Noise(snap, 0f, 0.03f, 1f, 0.008f, 0xC0FFEEu);
        Synth.Noise(snap, 0.035f, 0.08f, 0.45f, 0.025f, 0xBADC0DEu);
        Synth.LowPass(snap, 3800f, 900f);
        Synth.HighPass(snap, 300f);
        Mix(b, snap, 0.9f);
        Synth.Saturate(b, 1.6f);
        return Synth.Finish(b, 0.8f, 0.0008f, 0.04f);
    }

    /// <summary>A crunchy break: stacked grains of coarse noise sweeping down over a deep thump.</summary>
    internal static float[] Break()
    {
        var b = Synth.Buffer(0.5f);
        Synth.Note(b, 0f, 0.08f, 120f, 1f, Voice.Bass, attack: 0.001f, release: 0.25f, decay: 0.1f, glideTo: 45f);
        var grit = Synth.Buffer(0.5f);
        var rng = new NoiseSource(0xB4EA4u);
        // Sample-and-hold noise sounds crunchy rather than hissy.
        float held = 0f;
        for (int i = 0; i < grit.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            int hold = 2 + (int)(t * 40f);
            if (i % hold == 0) held = rng.Next();
            float env = MathF.Exp(-t / 0.09f) + 0.35f * MathF.Exp(-MathF.Abs(t - 0.07f) / 0.02f) + 0.2f * MathF.Exp(-MathF.Abs(t - 0.15f) / 0.025f);
            grit[i] = held * env;
        }
        Synth.LowPass(grit, 6000f, 700f);
        Synth.HighPass(grit, 150f);
        Mix(b, grit, 1.1f);
        Synth.Saturate(b, 2f);
        return Synth.Finish(b, 0.85f, 0.0008f, 0.06f);
    }

    /// <summary>Two quick rising bell notes with a sparkle on top.</summary>
    internal static float[] Pickup()
    {
        var b = Synth.Buffer(0.5f);
        Synth.Note(b, 0f, 0.06f, Synth.Midi(84), 0.6f, Voice.Bell, attack: 0.002f, release: 0.25f, decay: 0.15f);
        Synth.Note(b, 0.07f, 0.08f, Synth.Midi(91), 0.7f, Voice.Bell, attack: 0.002f, release: 0.3f, decay: 0.2f);
        Synth.Note(b, 0.07f, 0.05f, Synth.Midi(103), 0.15f, Voice.Sine, attack: 0.002f, release: 0.15f, decay: 0.06f);
        return Synth.Finish(b, 0.7f);
    }

    /// <summary>The classic two-note ding.</summary>
    internal static float[] Coin()
    {
        var b = Synth.Buffer(0.45f);
        Synth.Note(b, 0f, 0.06f, Synth.Midi(83), 0.55f, Voice.Square, attack: 0.001f, release: 0.04f);
        Synth.Note(b, 0.065f, 0.1f, Synth.Midi(88), 0.6f, Voice.Square, attack: 0.001f, release: 0.25f, decay: 0.18f);
        Synth.LowPass(b, 7000f);
        return Synth.Finish(b, 0.62f);
    }

    /// <summary>Countdown beeps: each number a little higher as the start nears.</summary>
    internal static float[] Beep(int number)
    {
        var b = Synth.Buffer(0.22f);
        float note = number switch { 3 => 76, 2 => 77, _ => 79 };
        Synth.Note(b, 0f, 0.12f, Synth.Midi(note), 0.7f, Voice.Square, attack: 0.004f, release: 0.06f);
        Synth.LowPass(b, 5000f);
        return Synth.Finish(b, 0.6f);
    }

    /// <summary>"GO!": an octave above, longer, with a fifth ringing over it.</summary>
    internal static float[] Go()
    {
        var b = Synth.Buffer(0.55f);
        Synth.Note(b, 0f, 0.28f, Synth.Midi(88), 0.6f, Voice.Square, attack: 0.004f, release: 0.18f);
        Synth.Note(b, 0f, 0.28f, Synth.Midi(95), 0.3f, Voice.Triangle, attack: 0.004f, release: 0.2f);
        Synth.LowPass(b, 6000f);
        return Synth.Finish(b, 0.7f);
    }

    /// <summary>A sad falling tone in three steps with a slow vibrato.</summary>
    internal static float[] GameOverTone()
    {
        var b = Synth.Buffer(1.35f);
        Synth.Note(b, 0f, 0.22f, Synth.Midi(67), 0.6f, Voice.Triangle, attack: 0.01f, release: 0.12f);
        Synth.Note(b, 0.26f, 0.22f, Synth.Midi(63), 0.6f, Voice.Triangle, attack: 0.01f, release: 0.12f);
        Synth.Note(b, 0.52f, 0.6f, Synth.Midi(60), 0.65f, Voice.Triangle, attack: 0.01f, release: 0.2f, vibrato: 0.012f, glideTo: Synth.Midi(48));
        Synth.Note(b, 0.52f, 0.6f, Synth.Midi(48), 0.35f, Voice.Bass, attack: 0.02f, release: 0.2f, glideTo: Synth.Midi(36));
        return Synth.Finish(b, 0.75f, 0.002f, 0.05f);
    }

    /// <summary>A tiny click: a blip and a tick of noise.</summary>
    internal static float[] ButtonClick()
    {
        var b = Synth.Buffer(0.05f);
        Synth.Note(b, 0f, 0.005f, 1800f, 0.6f, Voice.Sine, attack: 0.0008f, release: 0.03f, decay: 0.008f);
        var tick = Synth.Buffer(0.05f);
        Synth.Noise(tick, 0f, 0.01f, 0.6f, 0.002f, 0x51DEu);
        Synth.HighPass(tick, 3000f);
        Mix(b, tick, 1f);
        return Synth.Finish(b, 0.45f, 0.0005f, 0.01f);
    }

    internal static void Mix(float[] into, float[] from, float gain)
    {
        int n = Math.Min(into.Length, from.Length);
        for (int i = 0; i < n; i++) into[i] += from[i] * gain;
    }
}
