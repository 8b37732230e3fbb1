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

    // Handles: a 15-bit serial over a 16-bit voice number.
    private const int MaxSerial = 0x7FFF;
    private const int MaxVoices = 0x10000;

    private sealed class ClipVoices
    {
        public Sound Base;
        public readonly Sound[] Voices = new Sound[VoicesPerClip];
        public readonly int[] Handles = new int[VoicesPerClip];
        public readonly bool[] Looping = new bool[VoicesPerClip];
        public int Slot;
        public bool Valid;
    }

    private readonly Dictionary<int, ClipVoices> clips = new();
    private readonly List<ClipVoices> slots = new();
    private int serial;

    private RaylibAudioOutput() { }

    /// <summary>Opens the sound device; null when there is none (the game then plays silently, with the same timing).</summary>
    public static RaylibAudioOutput? Open(Action<string> log)
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput();
        log("No sound device; playing silently");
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
        var v = Upload(clip);
        if (!v.Valid || (v.Slot + 1) * VoicesPerClip > MaxVoices) return 0;
        int pick = 0;
        for (int i = 0; i < VoicesPerClip; i++)
            if (!Raylib.IsSoundPlaying(v.Voices[i])) { pick = i; break; }
        // All busy: the oldest-started voice (lowest serial) gives way.
        if (Raylib.IsSoundPlaying(v.Voices[pick]))
            for (int i = 1; i < VoicesPerClip; i++)
                if (v.Handles[i] < v.Handles[pick]) pick = i;
        var sound = v.Voices[pick];
        Raylib.StopSound(sound);
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, Math.Max(0.01f, pitch));
        Raylib.PlaySound(sound);
        serial = serial == MaxSerial ? 1 : serial + 1;
        int handle = (serial << 16) | (v.Slot * VoicesPerClip + pick);
        v.Handles[pick] = handle;
        v.Looping[pick] = loop;
        return handle;
    }

    private bool TryFind(int handle, out ClipVoices voices, out int index)
    {
        int global = handle & 0xFFFF;
        int slot = global / VoicesPerClip;
        index = global % VoicesPerClip;
        voices = null!;
        if (handle <= 0 || slot >= slots.Count) return false;
        voices = slots[slot];
        return voices.Valid && voices.Handles[index] == handle;
    }

    public void Stop(int voice)
    {
        if (!TryFind(voice, out var v, out int i)) return;
        Raylib.StopSound(v.Voices[i]);
        v.Looping[i] = false;
        v.Handles[i] = 0;
    }

    public void SetVolume(int voice, float volume)
    {
        if (TryFind(voice, out var v, out int i)) Raylib.SetSoundVolume(v.Voices[i], volume);
    }

    /// <summary>Restarts looping voices that reached their end; call once a frame.</summary>
    public void Update()
    {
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
