namespace BeadBreak.Platform;

/// <summary>Where sound goes. The desktop host plays through the sound card; without one (and headless) nothing is heard.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip; returns a voice handle (or 0 if nothing could play).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);

    /// <summary>Holds every voice where it is (true) or lets them all go on from there (false); a loop started while held starts held.</summary>
    void SetPaused(bool paused);
}

/// <summary>
/// Plays clips. Its timing is the engine's own (the audio system's clock: unscaled time that stands still while the
/// sound is paused), so "is it still playing" holds with or without a device.
/// </summary>
public sealed class AudioSource : Component
{
    private int voice;
    private double startedAt;
    private float volume = 1f;
    private AudioSystem? audio;

    private AudioSystem Audio => audio ??= Host.GetSystem<AudioSystem>();

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Pitch { get; set; } = 1f;
    public bool PlayOnEnable { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (voice != 0) Audio.Output?.SetVolume(voice, volume);
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (startedAt < 0 || Clip is null) return false;
            if (Loop) return true;
            return Audio.Time - startedAt < Clip.Length / Math.Max(0.01f, Pitch);
        }
    }

    public AudioSource() => startedAt = -1;

    public void Play()
    {
        if (Clip is null) return;
        Stop();
        startedAt = Audio.Time;
        voice = Audio.Output?.Play(Clip, volume, Pitch, Loop) ?? 0;
    }

    public void PlayOneShot(AudioClip clip)
    {
        Clip = clip;
        Play();
    }

    public void Stop()
    {
        if (voice != 0) Audio.Output?.Stop(voice);
        voice = 0;
        startedAt = -1;
    }

    // The audio system is made with the first source, at scene build, not by the first sound played mid-play.
    protected internal override void OnPrepare() => _ = Audio;

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled() => Stop();
}

/// <summary>
/// Holds the host's audio output (none in the headless host) and the master pause: while anything holds it (a
/// full-screen advert), every voice waits where it is and the sound clock stands still, so a clip resumes, and ends,
/// as if the pause had not been.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private IAudioOutput? output;
    private int holds;
    private double pausedAt;
    private double pausedFor;

    public IAudioOutput? Output
    {
        get => output;
        set
        {
            output = value;
            if (holds > 0) output?.SetPaused(true);
        }
    }

    public bool IsPaused => holds > 0;

    /// <summary>The sound's clock: unscaled time, less every span the sound was paused.</summary>
    public double Time => (holds > 0 ? pausedAt : Host.Time.UnscaledTime) - pausedFor;

    /// <summary>Pauses all sound until as many <see cref="Resume"/> calls as pauses have come.</summary>
    public void Pause()
    {
        if (holds++ > 0) return;
        pausedAt = Host.Time.UnscaledTime;
        output?.SetPaused(true);
    }

    /// <summary>Ends one <see cref="Pause"/>; the last one lets the sound go on where it stood. Extra calls do nothing.</summary>
    public void Resume()
    {
        if (holds == 0 || --holds > 0) return;
        pausedFor += Host.Time.UnscaledTime - pausedAt;
        output?.SetPaused(false);
    }
}
