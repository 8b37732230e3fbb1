using BeadBreak.Core;
using BeadBreak.Platform;
using BeadBreak.Sound;

namespace BeadBreak.Menus;

/// <summary>
/// Plays the scene's music: on its first frame one of <see cref="Musics"/>, picked with the director's random range,
/// looping while "MusicOn" is set. The picked track is made on a worker thread then, unless an earlier scene left it
/// made, and starts the frame it is ready (the frame never waits for it); the scene's end lets it go. Where no sound is
/// heard (no sound output) the track is never made and plays at once, in silence. One per scene that plays music.
/// </summary>
public sealed class KivMusicManager : Component
{
    public const float FadeOutVolume = 0.25f;
    public const float FadeOutTime = 0.5f;

    /// <summary>When not empty, the resource path all music clips are loaded from at creation.</summary>
    public string resourcesPath = "";
    public AudioSource? MusicPlayer;
    public AudioClip[] Musics = Array.Empty<AudioClip>();

    /// <summary>Where the picked track is held while the scene plays it (and made, if it is not made yet).</summary>
    public ClipShelf Tracks = MusicTracks.Shelf;

    private bool waitingForClip;
    private AudioClip? held;

    /// <summary>The registered music manager (one that was destroyed with its scene reads as such through <see cref="Component.Exists"/>).</summary>
    public static KivMusicManager? Instance
    {
        get => Singleton.Get<KivMusicManager>();
        set => Singleton.Set(GameHost.Current, value);
    }

    /// <summary>Music is sounding (or starts as soon as its track is made).</summary>
    public bool IsPlaying => waitingForClip || MusicPlayer is { IsPlaying: true };

    protected override void OnCreate()
    {
        Singleton.RegisterIfVacant(this);
        if (resourcesPath.Length > 0) Musics = Host.GetSystem<ResourceLibrary>().LoadAllClips(resourcesPath);
    }

    protected override void OnFirstFrame()
    {
        if (MusicPlayer is null || Musics.Length == 0) return;
        // The director's draw, as a land's other random requests; without the app object the first track plays.
        var services = IMenuServices.Of(Host);
        int index = services is null ? 0 : services.RandomRange(0, Musics.Length);
        MusicPlayer.Clip = Musics[index];
        // A replay being verified picks its track as the run did (the draw is the game's) but never makes or plays it.
        if (Host.Verifying) return;
        // Without a sound output (headless, or no sound card) nothing is heard: the track is not made, and plays silently.
        if (!Silent)
        {
            held = Musics[index];
            Tracks.Hold(held);
        }
        if (MusicOn) StartPlaying();
    }

    protected override void OnDestroyed()
    {
        if (held is null) return;
        MusicPlayer?.Stop();
        Tracks.Release(held);
        held = null;
    }

    protected override void OnFrame()
    {
        if (!waitingForClip || MusicPlayer?.Clip is not { IsReady: true }) return;
        waitingForClip = false;
        MusicPlayer.Play();
    }

    /// <summary>Starts the track from its beginning when <paramref name="on"/>, else stops it.</summary>
    public void TurnMusic(bool on)
    {
        if (on) StartPlaying();
        else
        {
            waitingForClip = false;
            MusicPlayer?.Stop();
        }
    }

    /// <summary>Lowers the volume to <see cref="FadeOutVolume"/> over <see cref="FadeOutTime"/>; the track keeps playing.</summary>
    public void FadingOutMusic()
    {
        if (MusicPlayer is null) return;
        IMenuServices.Of(Host)?.Tween?.FadingOutMusic(MusicPlayer, FadeOutVolume, FadeOutTime);
    }

    private bool Silent => Host.GetSystem<AudioSystem>().Output is null;

    private bool MusicOn => IMenuServices.Of(Host)?.GetSetting("MusicOn") ?? false;

    private void StartPlaying()
    {
        if (MusicPlayer?.Clip is not { } clip) return;
        if (clip.IsReady || Silent)
        {
            waitingForClip = false;
            MusicPlayer.Play();
        }
        else
        {
            MusicPlayer.Stop();
            waitingForClip = true;
        }
    }
}
