namespace Brackenfold.Engine.Audio;

/// <summary>
/// What a backend offers for sound. Without a sound card the backend hands out a silent device,
/// so the game never has to ask whether sound works.
/// </summary>
public interface IAudioDevice
{
    bool Available { get; }
    /// <summary>Fire-and-forget effect; overlapping plays of one clip are allowed.</summary>
    void PlayOneShot(AudioClip clip, float volume);
    /// <summary>Starts (or restarts) the looping music track.</summary>
    void PlayMusic(AudioClip clip, float volume);
    void StopMusic();
    void SetMusicVolume(float volume);
    /// <summary>Holds the music where it is (the app is in the background) and lets it go on.</summary>
    void PauseMusic(bool paused) { }
    /// <summary>Called once a frame so streaming backends can top up their buffers.</summary>
    void Update();
}

public sealed class SilentAudioDevice : IAudioDevice
{
    public bool Available => false;
    public int OneShotsPlayed { get; private set; }
    public string? MusicPlaying { get; private set; }
    public void PlayOneShot(AudioClip clip, float volume) => OneShotsPlayed++;
    public void PlayMusic(AudioClip clip, float volume) => MusicPlaying = clip.Name;
    public void StopMusic() => MusicPlaying = null;
    public void SetMusicVolume(float volume) { }
    public void Update() { }
}
