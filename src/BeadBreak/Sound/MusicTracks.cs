using BeadBreak.Core;
using BeadBreak.Platform;

namespace BeadBreak.Sound;

/// <summary>
/// Short looping music made in code: a pad playing a chord progression, a bass line, a soft lead and a light shaker.
/// Tails of the last notes wrap round to the start, so a loop has no seam. A track takes a moment to make: a scene
/// that picks one holds it on <see cref="Shelf"/> (it is made on a worker thread) and plays it once it <see cref="IsReady"/>.
/// </summary>
public static class MusicTracks
{
    /// <summary>The loudest sample of a track: quiet enough to sit under the effects.</summary>
    public const float Peak = 0.42f;

    private sealed record Chord(int Root, int Third, int Fifth, int Top);

    private sealed record Score(string Name, LandPalette Mood, int Bpm, Chord[] Bars, int[][] Lead, int BassRoot, Voice LeadVoice);

    private static readonly Chord Am = new(57, 60, 64, 69), F = new(53, 57, 60, 65), C = new(48, 52, 55, 60), G = new(55, 59, 62, 67);
    private static readonly Chord E = new(52, 56, 59, 64), Dm = new(50, 53, 57, 62), Bb = new(46, 50, 53, 58), A = new(57, 61, 64, 69);
    private static readonly Chord Em = new(52, 55, 59, 64), D = new(50, 54, 57, 62), B = new(47, 51, 54, 59);

    // The lead lines: per bar, eight eighths naming a tone of the bar's chord (0 root .. 3 top), -1 a rest.
    private static readonly int[][] Drifting =
        [[-1, -1, -1, -1, -1, -1, -1, -1], [-1, -1, -1, -1, -1, -1, 2, 3], [3, -1, 2, -1, 1, -1, 2, -1], [1, -1, -1, -1, 0, 1, 2, -1],
         [3, -1, 2, 3, -1, 2, 1, -1], [2, -1, -1, 1, 2, -1, 3, -1], [3, -1, 2, -1, 1, -1, 0, -1], [1, -1, -1, -1, -1, -1, -1, -1]];

    private static readonly int[][] Skipping =
        [[2, -1, 3, -1, 2, 1, -1, -1], [1, -1, 2, -1, 3, -1, -1, -1], [2, 1, 0, -1, 1, -1, 2, -1], [3, -1, -1, 2, -1, -1, 1, -1],
         [2, -1, 3, -1, 2, 1, -1, -1], [1, -1, 2, -1, 3, -1, 2, -1], [3, -1, 2, -1, 1, -1, 0, -1], [1, -1, -1, -1, 0, -1, -1, -1]];

    private static readonly int[][] Calling =
        [[0, -1, -1, -1, 1, -1, -1, -1], [2, -1, -1, -1, 1, -1, -1, -1], [0, -1, 1, -1, 2, -1, 3, -1], [2, -1, -1, -1, -1, -1, -1, -1],
         [3, -1, -1, 2, -1, -1, 1, -1], [2, -1, -1, 1, -1, -1, 0, -1], [1, -1, 2, -1, 3, -1, 2, -1], [0, -1, -1, -1, -1, -1, -1, -1]];

    // Two tracks for each land's mood; eight bars each, played once per loop. Each tempo divides a minute of samples
    // into whole beats, so a loop is exactly its bars long.
    private static readonly Score[] Scores =
    [
        new("Night Drift", LandPalette.Dark, 90, [Am, F, C, G, Am, F, C, E], Drifting, 33, Voice.Triangle),
        new("Bright Trail", LandPalette.Green, 112, [C, G, Am, F, C, G, F, G], Skipping, 36, Voice.Pluck),
        new("Starlit Hollow", LandPalette.Dark, 70, [Dm, Bb, F, C, Dm, Bb, C, A], Calling, 38, Voice.Bell),
        new("Mossy Steps", LandPalette.Green, 100, [C, Am, F, G, C, Am, Dm, G], Drifting, 36, Voice.Triangle),
        new("Dune Walk", LandPalette.Brown, 105, [Dm, C, Bb, A, Dm, C, Bb, A], Skipping, 38, Voice.Pluck),
        new("Mirage", LandPalette.Brown, 84, [Am, G, F, E, Am, G, F, E], Calling, 33, Voice.Bell),
        new("Ember Run", LandPalette.Grey, 120, [Em, C, D, B, Em, C, D, B], Skipping, 40, Voice.Pluck),
        new("Ash Clouds", LandPalette.Grey, 98, [Am, F, Dm, E, Am, F, E, E], Drifting, 33, Voice.Triangle),
    ];

    public static int Count => Scores.Length;

    // Each clip exists from the start with its length; its samples are made on a worker when a scene holds it and given
    // back when no scene has held it for a while, so only the tracks in play take memory.
    /// <summary>The tracks' clips, made while a scene holds them.</summary>
    public static ClipShelf Shelf { get; } = new(MakeClips(), static i => Render(Scores[i]), ClipShelf.OnThreadPool, idleKept: 1);

    public static string NameOf(int index) => Scores[index].Name;

    public static LandPalette MoodOf(int index) => Scores[index].Mood;

    /// <summary>The tracks of a mood, in order.</summary>
    public static int[] ForMood(LandPalette mood)
    {
        var list = new List<int>();
        for (int i = 0; i < Scores.Length; i++)
            if (Scores[i].Mood == mood) list.Add(i);
        return list.ToArray();
    }

    /// <summary>The track's clip, which may hold no samples yet (<see cref="AudioClip.IsReady"/>); never waits.</summary>
    public static AudioClip Clip(int index) => Shelf[index];

    public static bool IsReady(int index) => Shelf[index].IsReady;

    /// <summary>The track, held, and made now on this thread if it is not made yet (slow: scenes hold theirs on <see cref="Shelf"/>).</summary>
    public static AudioClip Track(int index) => Shelf.HoldNow(index);

    private static AudioClip[] MakeClips()
    {
        var clips = new AudioClip[Scores.Length];
        for (int i = 0; i < clips.Length; i++) clips[i] = AudioClip.Deferred("music_" + i, SampleCount(Scores[i]), Synth.Rate);
        return clips;
    }

    private static int SampleCount(Score s) => Synth.Rate * 60 / s.Bpm * 4 * s.Bars.Length;

    /// <summary>Seconds of one loop of track <paramref name="index"/>.</summary>
    public static float LengthOf(int index) => BarSeconds(Scores[index]) * Scores[index].Bars.Length;

    private static float BarSeconds(Score s) => 4f * 60f / s.Bpm;

    internal static float[] RenderTrack(int index) => Render(Scores[index]);

    /// <summary>
    /// Mixes the track into one buffer of its length. The filtered parts (pad, bass, shaker) are made a note at a time in
    /// a short buffer, filtered there and added in: the filters are linear, so the sum is the part filtered whole, and
    /// making a track takes one buffer of its length and one of a bar.
    /// </summary>
    private static float[] Render(Score score)
    {
        float beat = 60f / score.Bpm, bar = 4f * beat, eighth = beat * 0.5f;
        int samplesPerBeat = Synth.Rate * 60 / score.Bpm;
        var mix = new float[samplesPerBeat * 4 * score.Bars.Length];
        var notes = new NoteFilter(mix, Synth.Samples(bar + 1.5f));

        for (int b = 0; b < score.Bars.Length; b++)
        {
            var c = score.Bars[b];
            float t0 = b * bar;
            foreach (int note in stackalloc[] { c.Root, c.Third, c.Fifth })
            {
                Synth.Note(notes.Buffer, 0f, bar * 0.92f, Synth.Midi(note), 0.16f, Voice.Pad, attack: 0.25f, release: 0.7f, vibrato: 0.002f);
                notes.AddLowPassed(t0, 2200f);
                Synth.Note(notes.Buffer, 0f, bar * 0.92f, Synth.Midi(note) * 1.004f, 0.08f, Voice.Pad, attack: 0.35f, release: 0.7f);
                notes.AddLowPassed(t0, 2200f);
            }

            // Bass: the root on one, the root again off the beat, the fifth on three, a step up on four.
            int root = score.BassRoot + ((c.Root - score.BassRoot) % 12 + 12) % 12;
            ReadOnlySpan<float> at = [0f, 1.5f, 2f, 3f];
            ReadOnlySpan<int> offset = [0, 0, 7, 12];
            for (int k = 0; k < at.Length; k++)
            {
                Synth.Note(notes.Buffer, 0f, beat * (k == 1 ? 0.4f : 0.8f), Synth.Midi(root + offset[k]), k == 0 ? 0.34f : 0.26f, Voice.Bass,
                    attack: 0.006f, release: 0.12f, decay: 0.6f);
                notes.AddLowPassed(t0 + at[k] * beat, 900f);
            }

            // A shaker on every eighth; like the buffer it fills, a hit ends at the loop's end.
            for (int e = 0; e < 8; e++)
            {
                float start = t0 + e * eighth;
                Synth.Noise(notes.Buffer, 0f, 0.06f, e % 2 == 1 ? 0.05f : 0.025f, 0.018f, (uint)(b * 8 + e + 1) * 2654435761u);
                notes.AddHighPassed(start, 6000f, mix.Length - Synth.Samples(start));
            }

            // The lead is not filtered: it goes straight into the mix, a little under the others.
            Span<int> tones = [c.Root + 12, c.Third + 12, c.Fifth + 12, c.Top + 12];
            var line = score.Lead[b];
            for (int e = 0; e < line.Length; e++)
            {
                if (line[e] < 0) continue;
                int hold = 1;
                while (e + hold < line.Length && line[e + hold] < 0 && hold < 3) hold++;
                Synth.Note(mix, t0 + e * eighth, eighth * (hold - 0.15f), Synth.Midi(tones[line[e]]), 0.3f * 0.9f, score.LeadVoice,
                    attack: 0.012f, release: 0.2f, decay: score.LeadVoice == Voice.Pluck ? 0.35f : 0f, vibrato: 0.004f, wrap: true);
            }
        }
        return Synth.Normalise(mix, Peak);
    }

    /// <summary>
    /// A note made alone at the start of <see cref="Buffer"/>, filtered by a one-pole filter from rest and added into the
    /// loop at its place with the filter's ringing after it, wrapping past the loop's end to its start.
    /// </summary>
    private sealed class NoteFilter(float[] mix, int longestNote)
    {
        /// <summary>The ringing is cut once it has fallen this far: far under a 16-bit sample's step.</summary>
        private const float Settled = 1e-7f;

        public readonly float[] Buffer = new float[longestNote];

        public void AddLowPassed(float start, float hz) => Add(start, hz, highPass: false, Buffer.Length);

        /// <summary>Only the first <paramref name="limit"/> samples of the note are heard (the rest would run past the loop).</summary>
        public void AddHighPassed(float start, float hz, int limit) => Add(start, hz, highPass: true, limit);

        private void Add(float start, float hz, bool highPass, int limit)
        {
            float a = 1f - MathF.Exp(-2f * MathF.PI * hz / Synth.Rate);
            int ring = (int)MathF.Ceiling(MathF.Log(Settled) / MathF.Log(1f - a));
            int written = LastSounding() + 1;
            int sounding = Math.Min(limit, written);
            int at = Synth.Samples(start) % mix.Length;
            float low = 0f;
            for (int k = 0; k < sounding + ring; k++)
            {
                float x = k < sounding ? Buffer[k] : 0f;
                low += a * (x - low);
                int i = at + k;
                while (i >= mix.Length) i -= mix.Length;
                mix[i] += highPass ? x - low : low;
            }
            Array.Clear(Buffer, 0, written);
        }

        private int LastSounding()
        {
            for (int k = Buffer.Length - 1; k >= 0; k--)
                if (Buffer[k] != 0f) return k;
            return -1;
        }
    }
}
