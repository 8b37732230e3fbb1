using System.Runtime.InteropServices;
using BeadBreak.Platform;
using Raylib_cs;

namespace BeadBreak.Desktop;

/// <summary>
/// Looping music as a stream: the clip's samples are fed to the sound card a buffer at a time, wrapping from its end
/// straight to its start, so a loop has no gap and no click where a restarted sound would have one. Fed once a frame
/// from the main thread; a stream's buffer holds well over a frame's worth of sound.
/// Handles are negative, so they never meet the handles of the output's short sounds.
/// </summary>
public sealed unsafe class RaylibMusicStream : IDisposable
{
    /// <summary>Frames per buffer: about 93 ms at 44.1 kHz, against a frame of 17 ms.</summary>
    public const int BufferFrames = 4096;

    private sealed class Playing
    {
        public AudioStream Stream;
        public AudioClip Clip = null!;
        public int Cursor;
        public int Handle;
    }

    private readonly List<Playing> playing = new(4);
    private readonly float* chunk;
    private int serial;
    private bool paused;

    public RaylibMusicStream() => chunk = (float*)NativeMemory.Alloc(BufferFrames, sizeof(float));

    public static bool IsStreamHandle(int handle) => handle < 0;

    /// <summary>Starts a looped stream; <paramref name="held"/> starts it paused, to go on at <see cref="SetPaused"/>(false).</summary>
    public int Play(AudioClip clip, float volume, float pitch, bool held = false)
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream)) return 0;
        serial = serial >= int.MaxValue - 1 ? 1 : serial + 1;
        var p = new Playing { Stream = stream, Clip = clip, Handle = -serial };
        Raylib.SetAudioStreamVolume(stream, volume);
        Raylib.SetAudioStreamPitch(stream, Math.Max(0.01f, pitch));
        Feed(p);
        Raylib.PlayAudioStream(stream);
        if (held || paused) Raylib.PauseAudioStream(stream);
        playing.Add(p);
        return p.Handle;
    }

    public void Stop(int handle)
    {
        for (int i = 0; i < playing.Count; i++)
        {
            if (playing[i].Handle != handle) continue;
            Raylib.StopAudioStream(playing[i].Stream);
            Raylib.UnloadAudioStream(playing[i].Stream);
            playing.RemoveAt(i);
            return;
        }
    }

    public void SetVolume(int handle, float volume)
    {
        for (int i = 0; i < playing.Count; i++)
            if (playing[i].Handle == handle) Raylib.SetAudioStreamVolume(playing[i].Stream, volume);
    }

    /// <summary>Holds every stream where it is, or lets them go on.</summary>
    public void SetPaused(bool paused)
    {
        this.paused = paused;
        for (int i = 0; i < playing.Count; i++)
        {
            if (paused) Raylib.PauseAudioStream(playing[i].Stream);
            else Raylib.ResumeAudioStream(playing[i].Stream);
        }
    }

    /// <summary>Refills every buffer the sound card has finished with; call once a frame.</summary>
    public void Update()
    {
        for (int i = 0; i < playing.Count; i++) Feed(playing[i]);
    }

    private void Feed(Playing p)
    {
        var span = new Span<float>(chunk, BufferFrames);
        // Two buffers: both want filling at the start, one at a time afterwards.
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(p.Stream); guard++)
        {
            p.Cursor = FillLooped(p.Clip.Samples, p.Cursor, span);
            Raylib.UpdateAudioStream(p.Stream, chunk, BufferFrames);
        }
    }

    /// <summary>
    /// Copies <paramref name="chunk"/>'s length of <paramref name="clip"/> from <paramref name="cursor"/> on, wrapping from its
    /// end to its start as often as needed; returns where the next chunk starts. An empty clip gives silence.
    /// </summary>
    public static int FillLooped(ReadOnlySpan<float> clip, int cursor, Span<float> chunk)
    {
        if (clip.Length == 0)
        {
            chunk.Clear();
            return 0;
        }
        cursor = ((cursor % clip.Length) + clip.Length) % clip.Length;
        int written = 0;
        while (written < chunk.Length)
        {
            int n = Math.Min(chunk.Length - written, clip.Length - cursor);
            clip.Slice(cursor, n).CopyTo(chunk.Slice(written, n));
            written += n;
            cursor += n;
            if (cursor == clip.Length) cursor = 0;
        }
        return cursor;
    }

    public void Dispose()
    {
        foreach (var p in playing)
        {
            Raylib.StopAudioStream(p.Stream);
            Raylib.UnloadAudioStream(p.Stream);
        }
        playing.Clear();
        NativeMemory.Free(chunk);
    }
}
