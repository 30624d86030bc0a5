/*
 * Checks SavedGame, which reads and writes raw keys in a world's preferences and makes progress
 * durable through SaveNow. SaveNow first lets the registered profile write its values, provided
 * the profile has been loaded, and then flushes the store once. Rig ties a world, its store and
 * its SavedGame together, so tests can look behind the facade.
 */
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Storage;

namespace Brackenfold.Game.Tests.Profile;

/// <summary>The one write path: raw keys through the facade, progress made durable by SaveNow.</summary>
public class SavedGameTests
{
    private sealed class CountingStore : MemoryPreferences
    {
        /// <summary>
        /// Counts flushes, which the stored values alone would not reveal.
        /// </summary>
        public int Saves;
        public override void Save() => Saves++;
    }

    private static (World world, CountingStore store, SavedGame saved) Rig()
    {
        var store = new CountingStore();
        var world = new World(new WorldOptions { Preferences = store });
        return (world, store, SavedGame.In(world));
    }

    [Fact]
    public void Save_now_writes_the_loaded_profile_and_flushes_the_store()
    {
        var (world, store, saved) = Rig();
        var profile = new Core.Profile(store, () => new DateTime(2026, 1, 1));
        profile.Register(world);
        profile.Property(StoredKeys.NumberCoins, 500);
        // The first Synchronize marks the profile as loaded; without it SaveNow would leave the
        // profile's values out. The counter is cleared next, so flushes made while setting up are
        // not counted.
        profile.Synchronize();
        store.Saves = 0;

        profile.ChangeValue(StoredKeys.NumberCoins, 740);
        saved.SaveNow();

        Assert.Equal(740, store.GetInt(StoredKeys.NumberCoins));
        Assert.Equal(1, store.Saves);
    }

    [Fact]
    public void Before_the_profile_is_read_a_save_never_writes_its_defaults_over_the_stored_values()
    {
        var (world, store, saved) = Rig();
        store.SetInt(StoredKeys.NumberCoins, 1234);
        var profile = new Core.Profile(store, () => new DateTime(2026, 1, 1));
        profile.Register(world);
        // Declared with 500 but not synchronised, so the stored 1234 is still unknown to the
        // profile.
        profile.Property(StoredKeys.NumberCoins, 500);

        saved.SaveNow();

        Assert.Equal(1234, store.GetInt(StoredKeys.NumberCoins));
        // The flush still happens, so raw keys written before the profile loads are not held back.
        Assert.Equal(1, store.Saves);
    }

    [Fact]
    public void Raw_values_keep_the_save_format_encodings()
    {
        var (_, store, saved) = Rig();
        // Add returns the new total: an absent key counts as 0, giving 3, and then 3 - 2 = 1.
        // SetBoosters stops at zero, so -4 is stored as 0.
        Assert.Equal(3, saved.Add(StoredKeys.NumBoosters(4), 3));
        Assert.Equal(1, saved.Add(StoredKeys.NumBoosters(4), -2));
        saved.SetBoosters(5, -4);
        Assert.Equal(0, store.GetInt(StoredKeys.NumBoosters(5)));

        // A flag is set by its presence, whatever value an older build wrote.
        store.SetInt(StoredKeys.TutorStarChestOpen, 0);
        Assert.True(saved.Flag(StoredKeys.TutorStarChestOpen));
        // Clearing removes the key, since a stored 0 would still read as set.
        saved.SetFlag(StoredKeys.TutorStarChestOpen, false);
        Assert.False(store.HasKey(StoredKeys.TutorStarChestOpen));

        saved.NextLevel = 7;
        Assert.Equal(7, store.GetInt(StoredKeys.NextLevel));
    }

    [Fact]
    public void Each_world_has_its_own_saved_game()
    {
        var (first, firstStore, _) = Rig();
        var (second, secondStore, _) = Rig();
        SavedGame.In(first).NextLevel = 3;
        SavedGame.In(second).NextLevel = 9;
        Assert.Equal(3, firstStore.GetInt(StoredKeys.NextLevel));
        Assert.Equal(9, secondStore.GetInt(StoredKeys.NextLevel));
        Assert.Same(SavedGame.In(first), SavedGame.In(first));
    }
}
