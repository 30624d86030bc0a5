using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Audio;

namespace Brackenfold.Core;

/// <summary>One effect the game plays by name: its clip (with pitch variants) and loudness.</summary>
public sealed class SoundConfig
{
    public string _id = "";
    public AudioClip? _clip;
    public float _volume = 1f;
    /// <summary>Slightly re-pitched copies, so a cascade of the same effect doesn't sound mechanical.</summary>
    public AudioClip[] _variants = [];

    public string Id => _id;
    public AudioClip? Clip => _clip;
    public float Volume => _volume;
}

/// <summary>
/// Plays every effect of the game by name on pooled players, honours the player's sound and music
/// switches, and drops repeats of one effect that arrive within a frame or two of each other.
/// </summary>
public class SoundManager : Component, ISoundPlayer
{
    /// <summary>Repeats of one effect closer together than this are dropped.</summary>
    public const double DuplicateWindowSeconds = 0.025;

    /// <summary>The sound manager of the running world.</summary>
    public static SoundManager? Instance => World.Current?.Services.Get<SoundManager>();

    public ObjectPool? _soundPool;
    public BackgroundMusic? _backgroundMusic;
    public SoundConfig[] _soundConfigs = [];
    // Keyed by the clip itself: two clips may share a hash code, and one must not silence the other.
    private readonly Dictionary<AudioClip, DateTime> _lastPlayedTimes = new(ReferenceEqualityComparer.Instance);
    private SeededRandom? _variantRandom;
    private bool _inert;

    /// <summary>Effects actually started (tests and the bench read it).</summary>
    public int PlayedCount { get; private set; }

    protected override void Awake()
    {
        // A second manager in the same world stays inert and hands its effects to the first.
        if (!World.Services.TryAdd(this))
        {
            _inert = true;
            return;
        }
        World.DontDestroyOnLoad(gameObject);
        // Variant choice has its own generator so sounds never shift the board's random sequence.
        _variantRandom = new SeededRandom(World.Random.Range(0, int.MaxValue));
    }

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
    }

    public void PlaySound(string id) => PlaySound(id, false);

    public void PlaySound(string id, bool loop)
    {
        if (_inert) { World.Services.Get<SoundManager>()?.PlaySound(id, loop); return; }
        SoundConfig? config = null;
        foreach (var c in _soundConfigs)
            if (c.Id == id) { config = c; break; }
        if (config == null)
        {
            World.Log.Info("SoundManager: Sound '" + id + "' is not found!'");
            return;
        }
        if (config.Clip == null)
        {
            World.Log.Info("SoundManager: Sound '" + id + "' clip is null!'");
            return;
        }
        var clip = config._variants.Length > 1 && _variantRandom != null
            ? config._variants[_variantRandom.Range(0, config._variants.Length)]
            : config.Clip;
        Play(clip, config.Volume, loop, config.Clip);
    }

    public void PlaySound(AudioClip? clip, float volume, bool loop)
    {
        if (clip != null) Play(clip, volume, loop, clip);
    }

    private void Play(AudioClip clip, float volume, bool loop, AudioClip identity)
    {
        if (!SoundEnabled) return;
        var now = World.Clock.UtcNow;
        // Only a repeat within the window is dropped: a clock set back (or a summer-time change)
        // makes the gap negative, and that must never silence the effect until the clock catches up.
        // Sized for every configured effect at the first one, so the table never grows mid-level.
        if (_lastPlayedTimes.Count == 0) _lastPlayedTimes.EnsureCapacity(_soundConfigs.Length + 8);
        if (_lastPlayedTimes.TryGetValue(identity, out var last) && (now - last).TotalSeconds is >= 0 and < DuplicateWindowSeconds) return;
        var player = _soundPool?.GetObject();
        var fx = player?.GetComponent<SoundFx>();
        if (fx == null) return;
        fx.Play(clip, volume, loop);
        _lastPlayedTimes[identity] = now;
        PlayedCount++;
    }

    private bool SoundEnabled => World.Services.Get<Profile>()?.Property(StoredKeys.SoundEnabled, true).Value ?? true;

    public void SetSoundEnabled(bool enabled) => World.Services.Get<Profile>()?.ChangeValue(StoredKeys.SoundEnabled, enabled);

    public void ToggleSound() => World.Services.Get<Profile>()?.ChangeValue<bool>(StoredKeys.SoundEnabled, v => !v);

    /// <summary>The desktop's M key: everything off when anything plays, otherwise everything back on.</summary>
    public static void ToggleMute(World world)
    {
        var profile = world.Services.Get<Profile>();
        if (profile == null) return;
        var anyOn = profile.Property(StoredKeys.SoundEnabled, true).Value || profile.Property(StoredKeys.MusicEnabled, true).Value;
        if (world.Services.Get<SoundManager>() is { } sound)
        {
            sound.SetSoundEnabled(!anyOn);
            sound.SetMusicEnabled(!anyOn);
            return;
        }
        profile.ChangeValue(StoredKeys.SoundEnabled, !anyOn);
        profile.ChangeValue(StoredKeys.MusicEnabled, !anyOn);
    }

    public void SetMusicEnabled(bool enabled)
    {
        World.Services.Get<Profile>()?.ChangeValue(StoredKeys.MusicEnabled, enabled);
        if (_backgroundMusic != null) _backgroundMusic.Mute = !enabled;
    }

    public void ToggleMusic()
    {
        var profile = World.Services.Get<Profile>();
        var wasEnabled = profile?.Property(StoredKeys.MusicEnabled, true).Value ?? !(_backgroundMusic?.Mute ?? false);
        profile?.ChangeValue(StoredKeys.MusicEnabled, !wasEnabled);
        if (_backgroundMusic != null) _backgroundMusic.Mute = wasEnabled;
    }
}

/// <summary>A pooled effect player: plays one clip, then goes back to its pool.</summary>
public class SoundFx : Component
{
    public IAudioDevice? audioSource;

    protected override void Awake() => audioSource = World.Audio;

    private float _busyFor = -1f;

    public void Play(AudioClip? clip, float volume, bool loop)
    {
        if (clip == null) return;
        (audioSource ?? World.Audio).PlayOneShot(clip, volume);
        // The device plays fire-and-forget; the player is busy for one length of the clip. Counted
        // down here rather than in a routine, since blasts play many sounds and a routine allocates.
        _busyFor = clip.Length + 0.1f;
    }

    protected override void Update()
    {
        if (_busyFor < 0f) return;
        _busyFor -= Time.deltaTime;
        if (_busyFor >= 0f) return;
        _busyFor = -1f;
        var pooled = GetComponent<PooledObject>();
        if (pooled != null) pooled.Return();
        else gameObject.SetActive(false);
    }
}

/// <summary>The one looping track of the whole run; only its mute flag ever changes.</summary>
public class BackgroundMusic : Component
{
    public AudioClip? _clip;
    public float _volume = 0.55f;
    private bool _mute;
    private bool _playing;

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_playing) World.Audio.SetMusicVolume(_mute ? 0f : _volume);
        }
    }

    public bool IsPlaying => _playing;

    protected override void Awake() => World.DontDestroyOnLoad(gameObject);

    // The profile may be made after the music (the start-up scene builds it); the music waits for its
    // first load, whichever comes first.
    protected override void Update()
    {
        if (!_playing && World.Services.Get<Profile>() is { IsLoaded: true } profile) OnProfileLoaded(profile);
    }

    private void OnProfileLoaded(Profile profile)
    {
        if (_playing || _clip == null) return;
        _mute = !profile.Property(StoredKeys.MusicEnabled, true).Value;
        World.Audio.PlayMusic(_clip, _mute ? 0f : _volume);
        _playing = true;
    }
}

/// <summary>Lets a UI template play an effect from its events.</summary>
public class PlaySound : Component
{
    public float waitBetweenPlaySoundTime = 0.05f;
    public float soundPlayingTime = 1.0f;
    public float countOfAudioPlay;
    public int i;

    public void Play(string name) => World.Services.Get<SoundManager>()?.PlaySound(name, false);

    public void PlayMultipleTimes(string name)
    {
        i = 0;
        countOfAudioPlay = soundPlayingTime / waitBetweenPlaySoundTime;
        StartCoroutine(Repeat(name));
    }

    private System.Collections.IEnumerator Repeat(string name)
    {
        while (true)
        {
            yield return new Engine.Routines.WaitForSeconds(waitBetweenPlaySoundTime);
            // Float division leaves 19.999…; the count is meant as a whole number of plays.
            if (i >= MathF.Round(countOfAudioPlay, 3)) yield break;
            Play(name);
            i++;
        }
    }
}
