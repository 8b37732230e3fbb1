namespace BeadBreak.Platform;

/// <summary>
/// A one-shot sound living in a pool: it plays its clip when taken and returns itself when the clip has ended
/// (by the engine's own clock, so it keeps time with or without a sound card). Stopped when returned early.
/// </summary>
public sealed class PooledSound : Component, IPoolable
{
    private AudioSource? source;
    private bool playing;

    public AudioSource Source => source ??= GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();

    /// <summary>Makes an inactive template of a sound that plays <paramref name="clip"/> once per take.</summary>
    public static GameObject CreateTemplate(string name, AudioClip clip, float volume = 1f, float pitch = 1f, Transform? parent = null) =>
        GameObject.CreateTemplate(name, o =>
        {
            var s = o.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Volume = volume;
            s.Pitch = pitch;
            o.AddComponent<PooledSound>();
        }, parent);

    public void OnSpawned()
    {
        Source.Play();
        playing = true;
    }

    /// <summary>Starts over with another clip or pitch (a block's tick rising as its value falls).</summary>
    public void Play(AudioClip clip, float pitch = 1f)
    {
        var s = Source;
        s.Clip = clip;
        s.Pitch = pitch;
        s.Play();
        playing = true;
    }

    public void OnDespawned()
    {
        playing = false;
        Source.Stop();
    }

    protected internal override void OnAfterFrame()
    {
        if (!playing || Source.IsPlaying) return;
        playing = false;
        var pools = Host.GetSystem<ObjectPools>();
        if (pools.IsSpawned(GameObject)) pools.Despawn(GameObject);
    }
}
