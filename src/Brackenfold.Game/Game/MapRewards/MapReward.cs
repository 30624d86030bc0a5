using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Map;

namespace Brackenfold.Game.MapRewards;

/// <summary>Which of the map's three rewards the reward popup shows.</summary>
public enum MapRewardKind
{
    LevelChest,
    StarChest,
    WinsStreak,
}

/// <summary>
/// What one chest or streak prize holds: coins, one in-game booster, and either unlimited lives
/// (minutes) or one pre-level booster. It is drawn, booked and saved in one go, before the popup
/// shows it, so closing the game with the popup up loses nothing.
/// </summary>
public sealed record MapReward(MapRewardKind kind, int coins, BoosterType booster, int boosterCount, BoosterType preBooster, int unlimitedLivesMinutes)
{
    public const int ChestCoins = 10;
    public const int StreakCoins = 150;
    public const int ChestLivesMinutes = 30;

    /// <summary>True when the third slot is unlimited lives rather than a pre-level booster.</summary>
    public bool GivesLives => unlimitedLivesMinutes > 0;

    /// <summary>
    /// Draws a reward from the world's random source: chests give 10 or 20 coins, the streak 150;
    /// the level chest gives 30 minutes of unlimited lives to a player without a lives subscription.
    /// </summary>
    public static MapReward Draw(IRandom random, MapRewardKind kind, bool livesSubscribed)
    {
        var coins = kind == MapRewardKind.WinsStreak ? StreakCoins : ChestCoins * random.Range(1, 3);
        var booster = (BoosterType)random.Range(0, 3);
        var pre = (BoosterType)random.Range(4, 6);
        var lives = kind == MapRewardKind.LevelChest && !livesSubscribed ? ChestLivesMinutes : 0;
        return new MapReward(kind, coins, booster, 1, pre, lives);
    }

    /// <summary>Whether either subscription flag is set (then unlimited lives would add nothing).</summary>
    public static bool LivesSubscribed(World world)
    {
        var saved = SavedGame.In(world);
        return saved.Int(StoredKeys.SubFull) + saved.Int(StoredKeys.SubLives) > 0;
    }

    /// <summary>Adds the reward to the saved game and saves.</summary>
    public void Grant(World world)
    {
        var saved = SavedGame.In(world);
        if (MapProfile.Of(world) is { } profile) profile.ChangeValue<int>(StoredKeys.NumberCoins, c => SaturatingAdd(c, coins));
        else saved.SetInt(StoredKeys.NumberCoins, SaturatingAdd(saved.Int(StoredKeys.NumberCoins), coins));
        saved.SetBoosters((int)booster, SaturatingAdd(saved.Boosters((int)booster), boosterCount));
        if (GivesLives) LivesSystem.In(world)?.StartCountdownUnlimitedLives(unlimitedLivesMinutes);
        else saved.SetBoosters((int)preBooster, SaturatingAdd(saved.Boosters((int)preBooster), 1));
        saved.SaveNow();
    }

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)Math.Max(0, a) + b, 0, int.MaxValue);
}
