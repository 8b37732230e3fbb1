using System.Runtime.InteropServices;
using BeadBreak.Platform;
using Raylib_cs;

namespace BeadBreak.Desktop;

// The game has a namespace BeadBreak.Sound; here Sound means raylib's.
using Sound = Raylib_cs.Sound;

/// <summary>
/// Plays the game's clips on the sound card. Each clip is uploaded once; a few aliases of it share its samples
/// so the same sound can overlap itself. Voice handles carry a serial, so stopping a sound that has since been
/// replaced on its voice leaves the new one alone.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    public const int VoicesPerClip = 4;

    public const string SilentLine = "No sound device found; the game runs silently.";

    private sealed class ClipVoices
    {
        public Sound Base;
        public readonly Sound[] Voices = new Sound[VoicesPerClip];
        public readonly int[] Handles = new int[VoicesPerClip];
        public readonly bool[] Looping = new bool[VoicesPerClip];
        public readonly bool[] Playing = new bool[VoicesPerClip];
        public readonly long[] StartedAt = new long[VoicesPerClip];
        public readonly bool[] Held = new bool[VoicesPerClip];
        public int Slot;
        public bool Valid;
    }

    /// <summary>A looping clip longer than this (samples) is music: streamed, so its loop has no seam.</summary>
    public const int StreamLoopsLongerThan = 44100 * 2;

    private readonly RaylibMusicStream music = new();
    private readonly Dictionary<int, ClipVoices> clips = new();
    private readonly List<ClipVoices> slots = new();
    private int serial;
    private long starts;
    private bool paused;

    private RaylibAudioOutput() { }

    /// <summary>Opens the sound device; null when there is none (the game then plays silently, with the same timing).</summary>
    public static RaylibAudioOutput? Open(Action<string> log)
    {
        AlsaMessages.IntoLog();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput();
        log(SilentLine);
        return null;
    }

    private ClipVoices Upload(AudioClip clip)
    {
        if (clips.TryGetValue(clip.Id, out var voices)) return voices;
        voices = new ClipVoices { Slot = slots.Count };
        clips[clip.Id] = voices;
        slots.Add(voices);
        int frames = clip.Samples.Length;
        if (frames == 0) return voices;

        // The wave's memory belongs to the library once handed over: UnloadWave frees it.
        float* data = (float*)NativeMemory.Alloc((nuint)frames, sizeof(float));
        clip.Samples.AsSpan().CopyTo(new Span<float>(data, frames));
        var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = data };
        voices.Base = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        // An alias of an invalid sound crashes the library.
        if (!Raylib.IsSoundValid(voices.Base)) return voices;
        voices.Valid = true;
        voices.Voices[0] = voices.Base;
        for (int i = 1; i < VoicesPerClip; i++) voices.Voices[i] = Raylib.LoadSoundAlias(voices.Base);
        return voices;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        // A clip still being made would be uploaded half silent and kept that way.
        if (!clip.IsReady) return 0;
        if (loop && clip.Samples.Length > StreamLoopsLongerThan) return music.Play(clip, volume, pitch, paused);
        var v = Upload(clip);
        if (!v.Valid || (v.Slot + 1) * VoicesPerClip > VoiceHandles.MaxVoices) return 0;
        // A loop between its end and its restart is still taken.
        for (int i = 0; i < VoicesPerClip; i++) v.Playing[i] = v.Looping[i] || Raylib.IsSoundPlaying(v.Voices[i]);
        int pick = VoiceHandles.Pick(v.Playing, v.StartedAt);
        var sound = v.Voices[pick];
        Raylib.StopSound(sound);
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, Math.Max(0.01f, pitch));
        Raylib.PlaySound(sound);
        // A loop (music) started under a pause waits for its end; a one-off sound (a button's click) is heard.
        v.Held[pick] = paused && loop;
        if (v.Held[pick]) Raylib.PauseSound(sound);
        serial = VoiceHandles.NextSerial(serial);
        int handle = VoiceHandles.Make(serial, v.Slot * VoicesPerClip + pick);
        v.Handles[pick] = handle;
        v.Looping[pick] = loop;
        v.StartedAt[pick] = ++starts;
        return handle;
    }

    private bool TryFind(int handle, out ClipVoices voices, out int index)
    {
        int global = VoiceHandles.VoiceOf(handle);
        int slot = global / VoicesPerClip;
        index = global % VoicesPerClip;
        voices = null!;
        if (handle <= 0 || slot >= slots.Count) return false;
        voices = slots[slot];
        return voices.Valid && voices.Handles[index] == handle;
    }

    public void Stop(int voice)
    {
        if (RaylibMusicStream.IsStreamHandle(voice))
        {
            music.Stop(voice);
            return;
        }
        if (!TryFind(voice, out var v, out int i)) return;
        Raylib.StopSound(v.Voices[i]);
        v.Looping[i] = false;
        v.Held[i] = false;
        v.Handles[i] = 0;
    }

    public void SetVolume(int voice, float volume)
    {
        if (RaylibMusicStream.IsStreamHandle(voice))
        {
            music.SetVolume(voice, volume);
            return;
        }
        if (TryFind(voice, out var v, out int i)) Raylib.SetSoundVolume(v.Voices[i], volume);
    }

    public void SetPaused(bool paused)
    {
        if (this.paused == paused) return;
        this.paused = paused;
        music.SetPaused(paused);
        for (int s = 0; s < slots.Count; s++)
        {
            var v = slots[s];
            if (!v.Valid) continue;
            for (int i = 0; i < VoicesPerClip; i++)
            {
                if (paused && Raylib.IsSoundPlaying(v.Voices[i]))
                {
                    Raylib.PauseSound(v.Voices[i]);
                    v.Held[i] = true;
                }
                else if (!paused && v.Held[i])
                {
                    Raylib.ResumeSound(v.Voices[i]);
                    v.Held[i] = false;
                }
            }
        }
    }

    /// <summary>Restarts looping voices that reached their end (none while paused: a held voice is not playing); call once a frame.</summary>
    public void Update()
    {
        music.Update();
        if (paused) return;
        for (int s = 0; s < slots.Count; s++)
        {
            var v = slots[s];
            if (!v.Valid) continue;
            for (int i = 0; i < VoicesPerClip; i++)
                if (v.Looping[i] && !Raylib.IsSoundPlaying(v.Voices[i])) Raylib.PlaySound(v.Voices[i]);
        }
    }

    public void Dispose()
    {
        music.Dispose();
        foreach (var v in slots)
        {
            if (!v.Valid) continue;
            for (int i = 1; i < VoicesPerClip; i++) Raylib.UnloadSoundAlias(v.Voices[i]);
            Raylib.UnloadSound(v.Base);
        }
        slots.Clear();
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Handles of playing voices: a serial over the voice's number, so a handle outlives its sound harmlessly.</summary>
public static class VoiceHandles
{
    public const int MaxSerial = 0x7FFF;
    public const int MaxVoices = 0x10000;

    public static int Make(int serial, int voice) => (serial << 16) | voice;

    public static int VoiceOf(int handle) => handle & 0xFFFF;

    /// <summary>The next serial; never 0, which means "no voice".</summary>
    public static int NextSerial(int serial) => serial >= MaxSerial || serial < 0 ? 1 : serial + 1;

    /// <summary>The voice to start a sound on: the first idle one, or else the one started longest ago.</summary>
    public static int Pick(ReadOnlySpan<bool> playing, ReadOnlySpan<long> startedAt)
    {
        for (int i = 0; i < playing.Length; i++)
            if (!playing[i]) return i;
        int oldest = 0;
        for (int i = 1; i < startedAt.Length; i++)
            if (startedAt[i] < startedAt[oldest]) oldest = i;
        return oldest;
    }
}
