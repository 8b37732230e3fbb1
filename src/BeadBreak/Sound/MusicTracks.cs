using BeadBreak.Platform;

namespace BeadBreak.Sound;

/// <summary>
/// Short looping music made in code: a pad playing a chord progression, a bass line, a soft lead and a light shaker.
/// Tails of the last notes wrap round to the start, so a loop has no seam. A track takes a moment to make:
/// call <see cref="Prepare"/> early (it works on a worker thread) and play a track once <see cref="IsReady"/>.
/// </summary>
public static class MusicTracks
{
    public const int Count = 2;

    /// <summary>The loudest sample of a track: quiet enough to sit under the effects.</summary>
    public const float Peak = 0.42f;

    private sealed record Chord(int Root, int Third, int Fifth, int Top);

    private sealed record Score(string Name, int Bpm, Chord[] Bars, int[][] Lead, int BassRoot, Voice LeadVoice);

    // Midi numbers; each bar one chord, eight bars, played once per loop.
    private static readonly Score[] Scores =
    [
        new("Night Drift", 90,
            [new(57, 60, 64, 69), new(53, 57, 60, 65), new(48, 52, 55, 60), new(55, 59, 62, 67),
             new(57, 60, 64, 69), new(53, 57, 60, 65), new(48, 52, 55, 60), new(52, 56, 59, 64)],
            [[-1, -1, -1, -1, -1, -1, -1, -1], [-1, -1, -1, -1, -1, -1, 2, 3], [3, -1, 2, -1, 1, -1, 2, -1], [1, -1, -1, -1, 0, 1, 2, -1],
             [3, -1, 2, 3, -1, 2, 1, -1], [2, -1, -1, 1, 2, -1, 3, -1], [3, -1, 2, -1, 1, -1, 0, -1], [1, -1, -1, -1, -1, -1, -1, -1]],
            33, Voice.Triangle),
        new("Bright Trail", 112,
            [new(60, 64, 67, 72), new(55, 59, 62, 67), new(57, 60, 64, 69), new(53, 57, 60, 65),
             new(60, 64, 67, 72), new(55, 59, 62, 67), new(53, 57, 60, 65), new(55, 59, 62, 67)],
            [[2, -1, 3, -1, 2, 1, -1, -1], [1, -1, 2, -1, 3, -1, -1, -1], [2, 1, 0, -1, 1, -1, 2, -1], [3, -1, -1, 2, -1, -1, 1, -1],
             [2, -1, 3, -1, 2, 1, -1, -1], [1, -1, 2, -1, 3, -1, 2, -1], [3, -1, 2, -1, 1, -1, 0, -1], [1, -1, -1, -1, 0, -1, -1, -1]],
            36, Voice.Pluck),
    ];

    private static readonly Lazy<AudioClip>[] Clips = MakeClips();

    public static string NameOf(int index) => Scores[index].Name;

    /// <summary>The track, made now if it was not made yet (slow the first time: prefer <see cref="Prepare"/>).</summary>
    public static AudioClip Track(int index) => Clips[index].Value;

    public static bool IsReady(int index) => Clips[index].IsValueCreated;

    /// <summary>Starts making every track on a worker thread.</summary>
    public static void Prepare()
    {
        for (int i = 0; i < Count; i++)
        {
            int index = i;
            if (!Clips[index].IsValueCreated) ThreadPool.QueueUserWorkItem(static s => _ = Clips[(int)s!].Value, index);
        }
    }

    private static Lazy<AudioClip>[] MakeClips()
    {
        var clips = new Lazy<AudioClip>[Count];
        for (int i = 0; i < Count; i++)
        {
            int index = i;
            clips[i] = new Lazy<AudioClip>(() => new AudioClip("music_" + index, Render(Scores[index]), Synth.Rate), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return clips;
    }

    /// <summary>Seconds of one loop of track <paramref name="index"/>.</summary>
    public static float LengthOf(int index) => BarSeconds(Scores[index]) * Scores[index].Bars.Length;

    private static float BarSeconds(Score s) => 4f * 60f / s.Bpm;

    internal static float[] RenderTrack(int index) => Render(Scores[index]);

    private static float[] Render(Score score)
    {
        float beat = 60f / score.Bpm, bar = 4f * beat, eighth = beat * 0.5f;
        int samplesPerBeat = Synth.Rate * 60 / score.Bpm;
        var pad = new float[samplesPerBeat * 4 * score.Bars.Length];
        var bass = new float[pad.Length];
        var lead = new float[pad.Length];
        var shaker = new float[pad.Length];

        for (int b = 0; b < score.Bars.Length; b++)
        {
            var c = score.Bars[b];
            float t0 = b * bar;
            foreach (int note in stackalloc[] { c.Root, c.Third, c.Fifth })
            {
                Synth.Note(pad, t0, bar * 0.92f, Synth.Midi(note), 0.16f, Voice.Pad, attack: 0.25f, release: 0.7f, vibrato: 0.002f, wrap: true);
                Synth.Note(pad, t0, bar * 0.92f, Synth.Midi(note) * 1.004f, 0.08f, Voice.Pad, attack: 0.35f, release: 0.7f, wrap: true);
            }

            // Bass: the root on one, the root again off the beat, the fifth on three, a step up on four.
            int root = score.BassRoot + ((c.Root - score.BassRoot) % 12 + 12) % 12;
            ReadOnlySpan<float> at = [0f, 1.5f, 2f, 3f];
            ReadOnlySpan<int> offset = [0, 0, 7, 12];
            for (int k = 0; k < at.Length; k++)
                Synth.Note(bass, t0 + at[k] * beat, beat * (k == 1 ? 0.4f : 0.8f), Synth.Midi(root + offset[k]), k == 0 ? 0.34f : 0.26f, Voice.Bass,
                    attack: 0.006f, release: 0.12f, decay: 0.6f, wrap: true);

            var tones = new[] { c.Root + 12, c.Third + 12, c.Fifth + 12, c.Top + 12 };
            var line = score.Lead[b];
            for (int e = 0; e < line.Length; e++)
            {
                if (line[e] < 0) continue;
                int hold = 1;
                while (e + hold < line.Length && line[e + hold] < 0 && hold < 3) hold++;
                Synth.Note(lead, t0 + e * eighth, eighth * (hold - 0.15f), Synth.Midi(tones[line[e]]), 0.3f, score.LeadVoice,
                    attack: 0.012f, release: 0.2f, decay: score.LeadVoice == Voice.Pluck ? 0.35f : 0f, vibrato: 0.004f, wrap: true);
            }

            for (int e = 0; e < 8; e++)
                Synth.Noise(shaker, t0 + e * eighth, 0.06f, e % 2 == 1 ? 0.05f : 0.025f, 0.018f, (uint)(b * 8 + e + 1) * 2654435761u);
        }

        Synth.LowPass(pad, 2200f, loop: true);
        Synth.LowPass(bass, 900f, loop: true);
        Synth.HighPass(shaker, 6000f, loop: true);
        var mix = new float[pad.Length];
        for (int i = 0; i < mix.Length; i++) mix[i] = pad[i] + bass[i] + lead[i] * 0.9f + shaker[i];
        return Synth.Normalise(mix, Peak);
    }
}
