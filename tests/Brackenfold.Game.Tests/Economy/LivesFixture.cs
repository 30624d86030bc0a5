using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Storage;
using Brackenfold.Engine.Timing;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Map;

namespace Brackenfold.Game.Tests.Economy;

/// <summary>
/// A lives system and the reward timers on a settable clock and a loaded profile, without the
/// rest of the game: max 5, a life every 1800 s, a refill for 300 coins.
/// </summary>
public sealed class LivesFixture
{
    public static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public LivesFixture(MemoryPreferences? store = null, DateTime? now = null, int timeToNextLife = 1800)
    {
        Preferences = store ?? new MemoryPreferences();
        Clock = new ManualClock(now ?? Start);
        Log = new MemoryLog();
        World = new World(new WorldOptions { Clock = Clock, Preferences = Preferences, Log = Log, Random = new SeededRandom(3) });
        Host = new HeadlessHost(World, 1f / 30f);
        Profile = new Core.Profile(Preferences, Clock);
        Profile.PreLoading += p => ProfileSynchronization.Declare(p, new ProfileConfiguration(5, 500));
        World.Services.Set(Profile);
        Configuration = new GameConfiguration { maxLives = 5, timeToNextLife = timeToNextLife, livesRefillCost = 300 };
        var go = new GameObject(World, "PuzzleMatchManager");
        World.DontDestroyOnLoad(go);
        Lives = go.AddComponent(new LivesSystem { configuration = Configuration });
        Timers = go.AddComponent<TimerSystem>();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryPreferences Preferences { get; }
    public ManualClock Clock { get; }
    public MemoryLog Log { get; }
    public Core.Profile Profile { get; }
    public GameConfiguration Configuration { get; }
    public LivesSystem Lives { get; }
    public TimerSystem Timers { get; }

    /// <summary>The first load, as start-up runs it; the lives system catches up on it.</summary>
    public LivesFixture Load()
    {
        Host.RunFrame();
        Profile.Synchronize();
        return this;
    }

    public int StoredLives => Preferences.GetInt(StoredKeys.NumberLives);

    public void SetStoredLives(int lives) => Preferences.SetInt(StoredKeys.NumberLives, lives);

    public void SetNextLifeIn(double seconds) => Preferences.SetEndUtc(StoredKeys.NextLifeTime, Clock.UtcNow.AddSeconds(seconds));

    public TimeSpan StoredNextLifeLeft =>
        Preferences.TryGetEndUtc(StoredKeys.NextLifeTime, out var end) ? end - Clock.UtcNow : TimeSpan.MinValue;

    /// <summary>Moves the clock and lets the game see it for a few frames.</summary>
    public void Pass(double seconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Host.RunFrames(40);
    }
}
