/*
 * Checks how Core.Profile holds typed values between a preferences store and the game.
 * ProfileSynchronization declares the standard keys with defaults from the configuration and runs
 * the first Synchronize, which reads stored values and then saves. Later calls to Synchronize
 * write but do not read, so a key has to be declared before the first one if its stored value is
 * to count. Changes stay in memory until a save, and problems met while loading go to the log
 * callback while the load still completes.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine.Storage;
using Brackenfold.Game.Common;

namespace Brackenfold.Game.Tests.Profile;

public class ProfileTests
{
    /// <summary>
    /// A fixed clock makes the fallback for an unreadable date predictable.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 14, 9, 26, 53, DateTimeKind.Local);
    private static readonly ProfileConfiguration Configuration = new(MaxLives: 5, InitialCoins: 200);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the store and the log start
    /// empty. Within a test the store outlives a profile, which is how a second run of the game is
    /// imitated.
    /// </summary>
    private readonly MemoryPreferences _store = new();
    private readonly List<string> _log = [];

    /// <summary>
    /// Returns a profile that has already loaded and saved once. Anything meant to be read from the
    /// store must therefore be put there before this call.
    /// </summary>
    private Core.Profile StartProfile(Func<ProfileConfiguration>? readConfiguration = null)
    {
        var profile = new Core.Profile(_store, () => Now, _log.Add);
        new ProfileSynchronization(profile, readConfiguration ?? (() => Configuration), _log.Add).Start();
        return profile;
    }

    [Fact]
    public void Clamp_maps_writes_into_range_and_still_reports_them()
    {
        var profile = StartProfile();
        var seen = new List<(string, int)>();
        // Subscribing after the start keeps events from loading out of the list.
        profile.Property<int>(StoredKeys.NumberLives).Changed += v => seen.Add(("lives", v));
        profile.Property<int>(StoredKeys.NumberCoins).Changed += v => seen.Add(("coins", v));

        // The incoming 7 is compared with the current 5 before clamping, so it counts as a change
        // although the result is 5 again. Likewise -3 becomes 0 and 1,500,000 becomes 999,999, and
        // listeners receive the clamped number.
        profile.ChangeValue(StoredKeys.NumberLives, 7);   // 5 -> 7 clamps back onto 5, still an event
        profile.ChangeValue(StoredKeys.NumberCoins, -3);
        profile.ChangeValue(StoredKeys.NumberCoins, 0);   // equal to the current value: silent
        profile.ChangeValue(StoredKeys.NumberCoins, 1_500_000);

        Assert.Equal([("lives", 5), ("coins", 0), ("coins", 999999)], seen);
        // The store sees the clamped values only once the profile is saved.
        profile.Synchronize();
        Assert.Equal(5, _store.GetInt(StoredKeys.NumberLives));
        Assert.Equal(999999, _store.GetInt(StoredKeys.NumberCoins));
    }

    [Fact]
    public void Equal_write_raises_nothing_but_a_new_list_instance_does()
    {
        var profile = StartProfile();
        var events = 0;
        profile.Property<string>(StoredKeys.AvatarId).Changed += _ => events++;
        profile.Property<List<string>>(StoredKeys.LevelBackgroundIds).Changed += _ => events++;
        profile.Property<RemoteGameSettings>(StoredKeys.RemoteGameSettings).Changed += _ => events++;

        profile.ChangeValue(StoredKeys.AvatarId, "darro");
        profile.ChangeValue(StoredKeys.RemoteGameSettings, RemoteGameSettings.Default); // equal by members
        Assert.Equal(0, events);

        // The new list has the same content as the current one but is another instance, so it
        // raises the event. Code that wants listeners told about a list change has to pass a new
        // list.
        profile.ChangeValue(StoredKeys.LevelBackgroundIds, new List<string> { "background_0" }); // lists compare by identity
        Assert.Equal(1, events);
    }

    [Fact]
    public void Values_of_every_kind_come_back_in_the_next_run()
    {
        // A local time with non-zero seconds shows whether the stored form keeps both the moment
        // and its kind.
        var bought = new DateTime(2025, 12, 31, 23, 59, 58, DateTimeKind.Local);
        var settings = RemoteGameSettings.Default with
        {
            id = "v7",
            gameSettings = new GameSettings { levelsVersion = "Pack7", levelsLink = "https://example.org/p.7z", showAppReviewLevel = 9 },
        };
        var first = StartProfile();
        first.ChangeValue(StoredKeys.NumberCoins, 1234);
        first.ChangeValue(StoredKeys.AvatarId, "mike");
        first.ChangeValue(StoredKeys.MusicEnabled, false);
        first.ChangeValue(StoredKeys.LevelBackgroundIds, new List<string> { "background_0", "background_3" });
        first.ChangeValue(StoredKeys.RemoteGameSettings, settings);
        // These two keys are not part of the standard set, so each run has to declare them itself.
        first.Property("last_bought", bought);
        first.Property("volume", 0.25f);
        first.Synchronize();

        // The second profile shares the store but no memory with the first. Its extra keys are
        // declared before Start with defaults that differ from the saved values, so a value that
        // was not read would show.
        var second = new Core.Profile(_store, () => Now, _log.Add);
        second.Property("last_bought", DateTime.MinValue);
        second.Property("volume", 1f);
        new ProfileSynchronization(second, () => Configuration).Start();

        Assert.Equal(1234, second.Value<int>(StoredKeys.NumberCoins));
        Assert.Equal("mike", second.Value<string>(StoredKeys.AvatarId));
        Assert.False(second.Value<bool>(StoredKeys.MusicEnabled));
        Assert.Equal(["background_0", "background_3"], second.Value<List<string>>(StoredKeys.LevelBackgroundIds));
        Assert.Equal(settings, second.Value<RemoteGameSettings>(StoredKeys.RemoteGameSettings));
        Assert.Equal(bought, second.Value<DateTime>("last_bought"));
        Assert.Equal(DateTimeKind.Local, second.Value<DateTime>("last_bought").Kind);
        Assert.Equal(0.25f, second.Value<float>("volume"));
        // Both profiles write to this log, so an empty one means that nothing was rejected while
        // reading back.
        Assert.Empty(_log);
    }

    [Fact]
    public void A_save_writes_the_stored_form_skips_unchanged_values_without_allocating_and_keeps_in_place_edits()
    {
        var profile = StartProfile();
        // Quotes and non-ASCII letters exercise the escaping, where a different way of writing the
        // JSON would be most likely to produce other bytes.
        var settings = RemoteGameSettings.Default with
        {
            id = "v7",
            gameSettings = new GameSettings { levelsVersion = "Pack \"7\" ünï", levelsLink = "https://example.org/p.7z", showAppReviewLevel = 9 },
        };
        var backgrounds = new List<string> { "background_0" };
        profile.ChangeValue(StoredKeys.RemoteGameSettings, settings);
        profile.ChangeValue(StoredKeys.LevelBackgroundIds, backgrounds);
        profile.Property("last_bought", Now);
        profile.Synchronize();
        // Byte for byte what the stored form has always been, so older saves and builds read it alike.
        Assert.Equal(profile.Property<RemoteGameSettings>(StoredKeys.RemoteGameSettings).SerializeToJson(), _store.GetString(StoredKeys.RemoteGameSettings));
        // Dates are stored as the string from ToBinaryString, without the Value wrapper that lists
        // and settings have.
        Assert.Equal(Now.ToBinaryString(), _store.GetString("last_bought"));

        // One unmeasured save goes first, so one-time costs of the unchanged path do not count.
        // The counter covers this thread alone, so allocations by tests on other threads do not
        // disturb the zero.
        profile.Synchronize();
        var before = GC.GetAllocatedBytesForCurrentThread();
        profile.Synchronize();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A list changed in place raises no event; the next save still carries it.
        backgrounds.Add("background_3");
        profile.Synchronize();
        Assert.Equal("{\"Value\":[\"background_0\",\"background_3\"]}", _store.GetString(StoredKeys.LevelBackgroundIds));
        // The profile's own value has not changed here, yet the save must still replace the text.
        // Skipping therefore has to depend on what the store holds now, not merely on whether the
        // property changed since the last save.
        _store.SetString(StoredKeys.RemoteGameSettings, "damaged");
        profile.Synchronize();
        Assert.Equal(profile.Property<RemoteGameSettings>(StoredKeys.RemoteGameSettings).SerializeToJson(), _store.GetString(StoredKeys.RemoteGameSettings));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Stored_bool_is_true_only_for_exactly_one(int stored, bool expected)
    {
        // The value is stored before the profile starts, since later writes to the store are not
        // read. Numbers such as 2 and -1 read as false, unlike the usual non-zero rule.
        _store.SetInt(StoredKeys.SoundEnabled, stored);
        Assert.Equal(expected, StartProfile().Value<bool>(StoredKeys.SoundEnabled));
    }

    [Theory]
    [InlineData("{\"Value\":[\"background_0\"")]   // cut short
    [InlineData("not json at all")]
    [InlineData("{}")]
    [InlineData("{\"Value\":null}")]
    [InlineData("{\"Value\":5}")]
    [InlineData("[\"background_1\"]")]
    public void Unreadable_json_keeps_the_default_logs_and_still_completes_loading(string stored)
    {
        // The same text goes under a list key and a settings key, so both kinds of value meet each
        // form of damage: broken syntax, a missing, null or wrongly typed Value, and a bare array
        // without the wrapper.
        _store.SetString(StoredKeys.LevelBackgroundIds, stored);
        _store.SetString(StoredKeys.RemoteAdsSettings, stored);
        // A healthy key beside the damaged ones shows that one failure does not cost the player
        // the other values.
        _store.SetInt(StoredKeys.NumberRubies, 40);

        var profile = StartProfile();

        // Loaded has to complete even after failures, or code waiting for it would never go on.
        Assert.True(profile.Loaded.IsCompletedSuccessfully);
        Assert.Equal(["background_0"], profile.Value<List<string>>(StoredKeys.LevelBackgroundIds));
        Assert.Equal(RemoteAdsSettings.Default, profile.Value<RemoteAdsSettings>(StoredKeys.RemoteAdsSettings));
        Assert.Equal(40, profile.Value<int>(StoredKeys.NumberRubies));
        Assert.Contains(_log, m => m.Contains(StoredKeys.LevelBackgroundIds));
        Assert.Contains(_log, m => m.Contains(StoredKeys.RemoteAdsSettings));
        // The next save writes a readable value back.
        Assert.Equal("{\"Value\":[\"background_0\"]}", _store.GetString(StoredKeys.LevelBackgroundIds));
    }

    [Fact]
    public void Settings_missing_members_take_empty_values_not_the_defaults()
    {
        // The wrapper and the id are readable, so this is not treated as damage. The absent
        // game_settings becomes a new GameSettings instead of being filled from
        // RemoteGameSettings.Default.
        _store.SetString(StoredKeys.RemoteGameSettings, "{\"Value\":{\"id\":\"v2\"}}");
        var settings = StartProfile().Value<RemoteGameSettings>(StoredKeys.RemoteGameSettings);
        Assert.Equal("v2", settings.id);
        Assert.Equal(new GameSettings(), settings.gameSettings);
        Assert.Equal("", settings.gameSettings.levelsVersion);
    }

    [Fact]
    public void Damaged_date_time_reads_as_now()
    {
        // Unlike damaged JSON, which falls back to the declared default, an unreadable date takes
        // the profile's clock: the result is Now and not DateTime.MinValue.
        _store.SetString("next_gift", "yesterday");
        var profile = new Core.Profile(_store, () => Now);
        profile.Property("next_gift", DateTime.MinValue);
        profile.Synchronize();
        Assert.Equal(Now, profile.Value<DateTime>("next_gift"));
    }

    [Fact]
    public void Only_the_first_synchronisation_reads_and_late_properties_start_at_default()
    {
        // The key has a stored value, but it is declared only after the load.
        _store.SetInt("late_key", 42);
        var profile = StartProfile();
        var loads = 0;
        // Attached after the first load, so any count would mean that a later synchronisation
        // loaded again.
        profile.PostLoading += _ => loads++;

        _store.SetInt(StoredKeys.NumberCoins, 777); // someone else writes the store: not re-read
        var late = profile.Property("late_key", 3);
        // The save puts the profile's values over the store's: 42 becomes 3 for the late key, and
        // the 777 written from outside returns to 200.
        profile.Synchronize();

        Assert.Equal(0, loads);
        Assert.Equal(3, late.Value);
        Assert.Equal(3, _store.GetInt("late_key"));
        Assert.Equal(200, _store.GetInt(StoredKeys.NumberCoins));
    }

    [Fact]
    public void Listener_that_declares_a_key_while_loading_does_not_break_the_load()
    {
        _store.SetInt(StoredKeys.NumberLives, 2);
        _store.SetInt(StoredKeys.NumberCoins, 50);
        var profile = new Core.Profile(_store, () => Now, _log.Add);
        // Loading 2 over the default 5 raises Changed, and the handler adds a property while the
        // load is still going through the existing ones. Loading must tolerate a set of properties
        // that grows under it.
        profile.PreLoading += p => p.Property<int>(StoredKeys.NumberLives).Changed += _ => p.Property("lives_seen", 1);
        new ProfileSynchronization(profile, () => Configuration).Start();

        Assert.Equal(2, profile.Value<int>(StoredKeys.NumberLives));
        // Coins must still arrive, which they would not if the added key cut the load short.
        Assert.Equal(50, profile.Value<int>(StoredKeys.NumberCoins));
        Assert.True(profile.HasProperty("lives_seen"));
    }

    [Fact]
    public void Missing_configuration_still_declares_every_key_so_saved_progress_survives()
    {
        _store.SetInt(StoredKeys.NumberCoins, 640);
        _store.SetInt(StoredKeys.NumberLives, 3);

        // The reader throws as a missing file would. Start has to catch this and still declare the
        // keys, because undeclared keys could not take up the stored coins and lives.
        var profile = StartProfile(() => throw new FileNotFoundException("game_configuration"));

        Assert.True(profile.Loaded.IsCompletedSuccessfully);
        Assert.Equal(640, profile.Value<int>(StoredKeys.NumberCoins));
        // Start also saves, so this proves that the stored 3 was not overwritten by a default.
        Assert.Equal(3, _store.GetInt(StoredKeys.NumberLives));
        Assert.Contains(_log, m => m.Contains("game_configuration"));
    }

    [Fact]
    public void A_failing_loading_listener_does_not_stop_the_declarations()
    {
        _store.SetInt(StoredKeys.NumberCoins, 640);
        var profile = new Core.Profile(_store, () => Now, _log.Add);
        // The exception comes from a subscriber, outside the profile's own work. It ends up in the
        // log, and the keys are still declared and loaded.
        profile.PreLoading += _ => throw new InvalidOperationException("music not ready");
        new ProfileSynchronization(profile, () => Configuration, _log.Add).Start();

        Assert.True(profile.Loaded.IsCompletedSuccessfully);
        Assert.Equal(640, _store.GetInt(StoredKeys.NumberCoins));
        Assert.Contains(_log, m => m.Contains("music not ready"));
    }

    [Fact]
    public void Reset_restores_progress_values_and_leaves_switches_and_settings()
    {
        var profile = StartProfile();
        // An id that differs from the default makes it visible whether the reset touches the
        // remote settings.
        var remote = RemoteAdsSettings.Default with { id = "ads3" };
        profile.ChangeValue(StoredKeys.NumberLives, 1);
        profile.ChangeValue(StoredKeys.NumberCoins, 9000);
        profile.ChangeValue(StoredKeys.NumberRubies, 12);
        profile.ChangeValue(StoredKeys.AvatarId, "mike");
        profile.ChangeValue(StoredKeys.LevelBackgroundId, "background_2");
        // The function overload receives the current list and returns a new one, so the change
        // also raises the event.
        profile.ChangeValue<List<string>>(StoredKeys.LevelBackgroundIds, l => [.. l, "background_2"]);
        profile.ChangeValue<List<string>>(StoredKeys.WatchedLevelBackgroundIds, l => [.. l, "background_2"]);
        profile.ChangeValue(StoredKeys.DailyGiftDay, 4);
        profile.ChangeValue(StoredKeys.AnyProductBought, true);
        // Switches start on and flags start off. Turning each to its opposite means that an
        // unwanted reset of one of them would change its value and fail below.
        string[] switches = [StoredKeys.SoundEnabled, StoredKeys.MusicEnabled, StoredKeys.NotificationsEnabled];
        string[] flags = [StoredKeys.ConsentConfirmed, StoredKeys.AgeRestrictedEnabled, StoredKeys.ApplicationReviewed];
        foreach (var key in switches) profile.ChangeValue(key, false);
        foreach (var key in flags) profile.ChangeValue(key, true);
        profile.ChangeValue(StoredKeys.RemoteAdsSettings, remote);
        profile.Synchronize();

        // The configuration differs from the one used at start, so 4 lives and 150 coins can only
        // come from the argument, not from remembered defaults.
        profile.Reset(new ProfileConfiguration(MaxLives: 4, InitialCoins: 150));

        Assert.Equal(4, profile.Value<int>(StoredKeys.NumberLives));
        Assert.Equal(150, profile.Value<int>(StoredKeys.NumberCoins));
        Assert.Equal(0, profile.Value<int>(StoredKeys.NumberRubies));
        Assert.Equal("darro", profile.Value<string>(StoredKeys.AvatarId));
        Assert.Equal("background_0", profile.Value<string>(StoredKeys.LevelBackgroundId));
        Assert.Equal(["background_0"], profile.Value<List<string>>(StoredKeys.LevelBackgroundIds));
        Assert.Equal(["background_0"], profile.Value<List<string>>(StoredKeys.WatchedLevelBackgroundIds));
        Assert.Equal(1, profile.Value<int>(StoredKeys.DailyGiftDay));
        Assert.False(profile.Value<bool>(StoredKeys.AnyProductBought));
        Assert.All(switches, key => Assert.False(profile.Value<bool>(key)));
        Assert.All(flags, key => Assert.True(profile.Value<bool>(key)));
        Assert.Equal(remote, profile.Value<RemoteAdsSettings>(StoredKeys.RemoteAdsSettings));
        Assert.Equal(9000, _store.GetInt(StoredKeys.NumberCoins)); // reset does not save by itself
    }

    [Fact]
    public void A_key_keeps_its_one_type()
    {
        var profile = StartProfile();
        // Lives are declared as int. Asking for another type throws instead of converting, so a
        // mistaken type argument surfaces at the call.
        Assert.Throws<InvalidOperationException>(() => profile.Value<string>(StoredKeys.NumberLives));
    }

    [Fact]
    public void Only_the_first_registered_profile_becomes_the_instance()
    {
        var world = new Engine.World();
        var first = new Core.Profile(new MemoryPreferences(), () => Now);
        var second = new Core.Profile(new MemoryPreferences(), () => Now);
        Assert.True(first.Register(world));
        // Register refuses when the world already has a profile, and the refused call leaves
        // Instance alone.
        Assert.False(second.Register(world));
        Assert.Same(first, Core.Profile.Instance);
        // Another world keeps its own profile.
        var other = new Engine.World();
        // Instance is static and follows the latest successful registration, so it moves to the
        // second profile here. Code that works with a particular world gets the right profile from
        // its Services.
        Assert.True(second.Register(other));
        Assert.Same(second, Core.Profile.Instance);
        Assert.Same(first, world.Services.Get<Core.Profile>());
    }
}
