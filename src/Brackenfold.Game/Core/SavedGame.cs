using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Storage;

namespace Brackenfold.Core;

/// <summary>
/// The one way to write the saved game. Profile values (coins, lives, switches) go through
/// <see cref="Profile"/>; every other stored key (<see cref="StoredKeys"/>) is read and written
/// here, in its own encoding, and <see cref="SaveNow"/> is the one moment progress reaches the disk.
/// </summary>
public sealed class SavedGame
{
    private readonly World _world;

    private SavedGame(World world) => _world = world;

    /// <summary>The saved game of <paramref name="world"/>.</summary>
    public static SavedGame In(World world) => world.Services.GetOrAdd(world, static w => new SavedGame(w));

    private IPreferences Store => _world.Preferences;

    public bool Has(string key) => Store.HasKey(key);

    public int Int(string key, int fallback = 0) => Store.GetInt(key, fallback);

    public void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>Adds <paramref name="delta"/> to an int key and returns the new value.</summary>
    public int Add(string key, int delta)
    {
        var value = Store.GetInt(key) + delta;
        Store.SetInt(key, value);
        return value;
    }

    public string Text(string key, string fallback = "") => Store.GetString(key, fallback);

    public void SetText(string key, string value) => Store.SetString(key, value);

    /// <summary>A flag key: set when present, whatever its value (the save format's "flag").</summary>
    public bool Flag(string key) => Store.HasKey(key);

    public void SetFlag(string key, bool set = true)
    {
        if (set) Store.SetInt(key, 1);
        else Store.DeleteKey(key);
    }

    /// <summary>The end moment of a timer key, in UTC; false when absent or unreadable.</summary>
    public bool TryEndUtc(string key, out DateTime utc) => Store.TryGetEndUtc(key, out utc);

    public void SetEndUtc(string key, DateTime utc) => Store.SetEndUtc(key, utc);

    /// <summary>
    /// The time left until the end moment <paramref name="endUtc"/>, never more than
    /// <paramref name="length"/>: an end further away than a whole period (the clock was set back)
    /// is pulled in and stored again.
    /// </summary>
    public TimeSpan TimeLeftCapped(string key, DateTime utcNow, TimeSpan length, ref DateTime endUtc) =>
        Store.TimeLeftCapped(key, utcNow, length, ref endUtc);

    public void Delete(string key) => Store.DeleteKey(key);

    /// <summary>Seeds the missing start-up keys; true when the one-time unlimited lives are owed (<see cref="StoredKeys.SeedStartUpKeys"/>).</summary>
    public bool SeedStartUpKeys() => StoredKeys.SeedStartUpKeys(Store);

    /// <summary>The settings' reset-progress action on the stored keys (<see cref="StoredKeys.ResetLevelProgress"/>).</summary>
    public void ResetLevelProgress() => StoredKeys.ResetLevelProgress(Store);

    // The values written from several screens get names, so their key and encoding live here once.

    /// <summary>The next level to beat; 0 for a player who has never finished the first one.</summary>
    public int NextLevel
    {
        get => Store.GetInt(StoredKeys.NextLevel);
        set => Store.SetInt(StoredKeys.NextLevel, value);
    }

    /// <summary>Boosters owned of the kind with this integer value.</summary>
    public int Boosters(int boosterType) => Store.GetInt(StoredKeys.NumBoosters(boosterType));

    public void SetBoosters(int boosterType, int count) => Store.SetInt(StoredKeys.NumBoosters(boosterType), Math.Max(0, count));

    /// <summary>
    /// Makes everything written so far durable: the profile's values (once it has been read, so a
    /// save can never write defaults over the player's progress) and then the store itself. Called
    /// at the moments that protect progress: a win, a purchase, a reward, a life spent, leaving a
    /// screen, the window closing.
    /// </summary>
    public void SaveNow()
    {
        if (_world.Services.Get<Profile>() is { IsLoaded: true } profile) profile.Synchronize();
        else
            Store.Save();
    }
}
