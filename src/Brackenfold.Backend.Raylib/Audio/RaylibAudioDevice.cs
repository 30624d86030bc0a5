using System.Runtime.InteropServices;
using Brackenfold.Engine.Audio;
using Brackenfold.Engine.Audio.Synth;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brackenfold.Backend.Raylib.Audio;

/// <summary>
/// raylib's sound device playing the game's clips. Each clip is uploaded once on first play,
/// with a few aliases so the same effect can overlap itself. The music track streams from an
/// in-memory WAV and raylib loops the stream itself, so the seam the track was written with stays
/// seamless (restarting a sound when it ends leaves a gap of up to a frame).
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>How many copies of one effect may sound at once; a burst of blasts reuses the oldest.</summary>
    public const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, Voices> _voices = new(ReferenceEqualityComparer.Instance);
    private Music _music;
    private unsafe byte* _musicData;
    private AudioClip? _musicClip;
    private bool _musicPlaying;
    private bool _open = true;

    private sealed class Voices
    {
        public Sound Source;
        public Sound[] Aliases = [];
        public int Next;
    }

    private RaylibAudioDevice() { }

    /// <summary>The sound device, or a silent one (and one log line) when the machine has none.</summary>
    public static IAudioDevice Open(Action<string> log)
    {
        // raylib reports a missing device in several lines of its own; the game says it once.
        RL.SetTraceLogLevel(TraceLogLevel.None);
        AlsaQuiet.Apply();
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (RL.IsAudioDeviceReady()) return new RaylibAudioDevice();
        log("No sound device was found; the game runs silently.");
        return new SilentAudioDevice();
    }

    public bool Available => _open;

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!_open || volume <= 0 || clip.Samples.Length == 0) return;
        var voices = VoicesFor(clip);
        if (voices == null) return;
        var sound = voices.Aliases[voices.Next];
        voices.Next = (voices.Next + 1) % voices.Aliases.Length;
        RL.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(sound);
    }

    public void PlayMusic(AudioClip clip, float volume)
    {
        if (!_open || clip.Samples.Length == 0) return;
        if (!ReferenceEquals(clip, _musicClip))
        {
            StopMusic();
            UnloadMusic();
            _music = Stream(clip);
            _musicClip = clip;
        }
        if (_music.FrameCount == 0) return;
        RL.StopMusicStream(_music);
        RL.SetMusicVolume(_music, Math.Clamp(volume, 0f, 1f));
        RL.PlayMusicStream(_music);
        _musicPlaying = true;
    }

    public void StopMusic()
    {
        if (_musicPlaying && _music.FrameCount != 0) RL.StopMusicStream(_music);
        _musicPlaying = false;
    }

    private bool _musicPaused;

    public void PauseMusic(bool paused)
    {
        if (paused == _musicPaused) return;
        _musicPaused = paused;
        if (!_musicPlaying || _music.FrameCount == 0) return;
        if (paused) RL.PauseMusicStream(_music);
        else RL.ResumeMusicStream(_music);
    }

    public void SetMusicVolume(float volume)
    {
        if (_music.FrameCount != 0) RL.SetMusicVolume(_music, Math.Clamp(volume, 0f, 1f));
    }

    public void Update()
    {
        if (_musicPlaying && _music.FrameCount != 0) RL.UpdateMusicStream(_music);
    }

    /// <summary>
    /// A looping stream over the clip as WAV bytes. raylib decodes from the buffer while it plays,
    /// so the bytes live in native memory until the stream is unloaded.
    /// </summary>
    private unsafe Music Stream(AudioClip clip)
    {
        var wav = WavWriter.ToBytes(clip);
        _musicData = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        Marshal.Copy(wav, 0, (IntPtr)_musicData, wav.Length);
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        var music = RL.LoadMusicStreamFromMemory(type, _musicData, wav.Length);
        if (music.FrameCount == 0)
        {
            NativeMemory.Free(_musicData);
            _musicData = null;
            return default;
        }
        music.Looping = true;
        return music;
    }

    private unsafe void UnloadMusic()
    {
        if (_music.FrameCount != 0) RL.UnloadMusicStream(_music);
        _music = default;
        if (_musicData != null) NativeMemory.Free(_musicData);
        _musicData = null;
    }

    private Voices? VoicesFor(AudioClip clip)
    {
        if (_voices.TryGetValue(clip, out var voices)) return voices;
        var source = Upload(clip);
        if (source.FrameCount == 0) return null;
        voices = new Voices { Source = source, Aliases = new Sound[VoicesPerClip] };
        for (var i = 0; i < VoicesPerClip; i++) voices.Aliases[i] = RL.LoadSoundAlias(source);
        _voices[clip] = voices;
        return voices;
    }

    private static unsafe Sound Upload(AudioClip clip)
    {
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // raylib copies the samples into its own buffer, so the pin may end here.
            return RL.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        foreach (var v in _voices.Values)
        {
            foreach (var alias in v.Aliases) RL.UnloadSoundAlias(alias);
            RL.UnloadSound(v.Source);
        }
        _voices.Clear();
        UnloadMusic();
        RL.CloseAudioDevice();
    }
}
