namespace BeadBreak.Platform;

/// <summary>Where sound goes. The desktop host plays through the sound card; without one (and headless) nothing is heard.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip; returns a voice handle (or 0 if nothing could play).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
}

/// <summary>Plays clips. Its timing is the engine's own (unscaled time), so "is it still playing" holds with or without a device.</summary>
public sealed class AudioSource : Component
{
    private int voice;
    private double startedAt;
    private float volume = 1f;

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
            if (voice != 0) Host.GetSystem<AudioSystem>().Output?.SetVolume(voice, volume);
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (startedAt < 0 || Clip is null) return false;
            if (Loop) return true;
            return Host.Time.UnscaledTime - startedAt < Clip.Length / Math.Max(0.01f, Pitch);
        }
    }

    public AudioSource() => startedAt = -1;

    public void Play()
    {
        if (Clip is null) return;
        Stop();
        startedAt = Host.Time.UnscaledTime;
        voice = Host.GetSystem<AudioSystem>().Output?.Play(Clip, volume, Pitch, Loop) ?? 0;
    }

    public void PlayOneShot(AudioClip clip)
    {
        Clip = clip;
        Play();
    }

    public void Stop()
    {
        if (voice != 0) Host.GetSystem<AudioSystem>().Output?.Stop(voice);
        voice = 0;
        startedAt = -1;
    }

    // The audio system is made with the first source, at scene build, not by the first sound played mid-play.
    protected internal override void OnPrepare() => Host.GetSystem<AudioSystem>();

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled() => Stop();
}

/// <summary>Holds the host's audio output (none in the headless host).</summary>
public sealed class AudioSystem : EngineSystem
{
    public IAudioOutput? Output { get; set; }
}
