/*
 * Drives a SoundManager in a headless world with a silent audio device, and judges it by the
 * device's one-shot count, the pool, the log and the stored switches. Each test builds its own
 * Rig, while the synthesised bank is loaded once and shared. Two times matter here: the manual
 * clock is moved with Advance, and the host's frames move game time, so a test has to move the one
 * its behaviour depends on.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Audio;
using Brackenfold.Engine.Audio.Synth;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Storage;
using Brackenfold.Engine.Timing;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Sound;

public class SoundManagerTests
{
    /// <summary>
    /// Loaded on first use and shared by the rigs; the empty delegate drops the loader's messages.
    /// </summary>
    private static readonly Lazy<SoundBank> Bank = new(() => SoundBank.Load(
        Path.Combine(GameHarness.ContentFolder, "sounds"), ["CubePress", "Bomb", "Button"], _ => { }));

    private sealed class Rig
    {
        public readonly World World;
        public readonly HeadlessHost Host;
        public readonly SilentAudioDevice Audio = new();
        public readonly ManualClock Clock = new(new DateTime(2026, 5, 1, 9, 0, 0, DateTimeKind.Utc));
        public readonly MemoryLog Log = new();
        public readonly Core.Profile Profile;
        public readonly SoundManager Manager;

        public Rig()
        {
            World = new World(new WorldOptions { Audio = Audio, Clock = Clock, Log = Log, Random = new SeededRandom(3) });
            Host = new HeadlessHost(World);
            Profile = new Core.Profile(new MemoryPreferences(), Clock);
            Profile.Register(World);
            // Both switches start as true before the manager is created, so a test begins with
            // sound and music on.
            Profile.Property(StoredKeys.SoundEnabled, true);
            Profile.Property(StoredKeys.MusicEnabled, true);
            Manager = SoundSetup.Create(World, Bank.Value);
            Host.RunFrame();
        }
    }

    [Fact]
    public void Repeats_within_the_window_play_once_and_different_effects_both_play()
    {
        var rig = new Rig();
        rig.Manager.PlaySound("CubePress");
        rig.Manager.PlaySound("CubePress");
        rig.Manager.PlaySound("Bomb");
        Assert.Equal(2, rig.Audio.OneShotsPlayed);

        // One CubePress and one Bomb made two; after 30 ms the repeat window has passed, so
        // CubePress plays again and makes three.
        rig.Clock.Advance(TimeSpan.FromMilliseconds(30));
        rig.Manager.PlaySound("CubePress");
        Assert.Equal(3, rig.Audio.OneShotsPlayed);
    }

    [Fact]
    public void A_clock_set_back_never_silences_an_effect()
    {
        var rig = new Rig();
        rig.Manager.PlaySound("CubePress");
        // An hour back makes the elapsed time negative; a plain "less than the window" check would
        // then swallow the effect until the clock caught up.
        rig.Clock.Advance(TimeSpan.FromHours(-1));
        rig.Manager.PlaySound("CubePress");
        Assert.Equal(2, rig.Audio.OneShotsPlayed);
    }

    [Fact]
    public void Switched_off_sound_and_unknown_names_play_nothing()
    {
        var rig = new Rig();
        rig.Manager.SetSoundEnabled(false);
        rig.Manager.PlaySound("Bomb");
        new GameObject(rig.World, "ui").AddComponent<PlaySound>().Play("Button");
        // Sound goes on again so that the silence of the unknown name cannot come from the switch.
        rig.Manager.SetSoundEnabled(true);
        rig.Manager.PlaySound("NoSuchSound");
        Assert.Equal(0, rig.Audio.OneShotsPlayed);
        Assert.True(rig.Log.Contains("SoundManager: Sound 'NoSuchSound' is not found!'"));
    }

    [Fact]
    public void Pooled_players_go_back_after_their_clip()
    {
        var rig = new Rig();
        var pool = rig.Manager._soundPool!;
        // Taken before playing, so the test does not depend on the pool's size.
        var waiting = pool.InactiveCount;
        rig.Manager.PlaySound("Button");
        Assert.Equal(waiting - 1, pool.InactiveCount);
        rig.Host.RunSeconds(3f);
        Assert.Equal(waiting, pool.InactiveCount);
    }

    [Fact]
    public void Toggling_music_twice_restores_mute_and_the_stored_switch()
    {
        var rig = new Rig();
        var music = rig.Manager._backgroundMusic!;
        var before = (music.Mute, rig.Profile.Value<bool>(StoredKeys.MusicEnabled));
        rig.Manager.ToggleMusic();
        Assert.True(music.Mute);
        Assert.False(rig.Profile.Value<bool>(StoredKeys.MusicEnabled));
        rig.Manager.ToggleMusic();
        Assert.Equal(before, (music.Mute, rig.Profile.Value<bool>(StoredKeys.MusicEnabled)));
    }

    [Fact]
    public void Play_multiple_times_plays_twenty_times_over_a_second()
    {
        var rig = new Rig();
        var ui = new GameObject(rig.World, "ui").AddComponent<PlaySound>();
        ui.PlayMultipleTimes("Button");
        // Frames and clock move together: the frames spread the plays, and the clock must leave
        // the repeat window between them or they would be dropped as repeats. Twenty plays in a
        // second are about 50 ms apart.
        for (var i = 0; i < 120; i++)
        {
            rig.Clock.Advance(TimeSpan.FromSeconds(rig.Host.Step));
            rig.Host.RunFrame();
        }
        Assert.Equal(20, rig.Audio.OneShotsPlayed);
    }
}
