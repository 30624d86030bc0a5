using Brackenfold.Core;
using Brackenfold.Engine;

namespace Brackenfold.Game.Common;

/// <summary>What one counted win did to the streak on the map.</summary>
public readonly record struct WinsStreakGain(int candiesAdded, int stepBefore, int stepAfter, int candies, bool prizeDue);

/// <summary>
/// The win streak: from level 26 on, each first win of the next level raises the step (up to 3)
/// and, on the way back to the map, adds the step's candies; 30 candies pay a prize. The play
/// scene takes the step off the saved game when the next level starts and puts it back only when
/// that level is won, so a loss or an abandoned level leaves 0: the streak is broken.
/// </summary>
public sealed class WinsStreak
{
    public const int UnlockLevel = 26;
    public const int MaxStep = 3;
    public const int PrizeCandies = 30;

    private readonly World _world;
    // The frontier level whose win the map has counted: a second map visit for the same win
    // (the map built again without a level in between) must not pay its candies twice.
    private int _countedNextLevel = -1;

    private WinsStreak(World world) => _world = world;

    public static WinsStreak In(World world) => world.Services.GetOrAdd(world, static w => new WinsStreak(w));

    private SavedGame Saved => SavedGame.In(_world);

    /// <summary>The key exists once the player has reached level 26.</summary>
    public bool IsUnlocked => Saved.Has(StoredKeys.NumWinsStreakCombo);

    /// <summary>The stored step, 0–3; a damaged value is read as the nearest step.</summary>
    public int Step => Math.Clamp(Saved.Int(StoredKeys.NumWinsStreakCombo), 0, MaxStep);

    /// <summary>Candies collected towards the prize; never negative.</summary>
    public int Candies => Math.Max(0, Saved.Int(StoredKeys.NumCandy));

    public bool PrizeDue => Candies >= PrizeCandies;

    /// <summary>The candy count as the button and the popup show it: "c/30", at most "30/30".</summary>
    public string CandyText => Math.Min(Candies, PrizeCandies) + "/" + PrizeCandies;

    /// <summary>
    /// The map on its first frame: the feature unlocks at level 26. True only on the first arrival
    /// at exactly 26, when the explanation popup is due; later arrivals unlock it silently.
    /// </summary>
    public bool Unlock(int nextLevel)
    {
        if (IsUnlocked || nextLevel < UnlockLevel) return false;
        Saved.SetInt(StoredKeys.NumWinsStreakCombo, 0);
        Saved.SaveNow();
        return nextLevel == UnlockLevel;
    }

    /// <summary>
    /// A level starts: for the next level to play the step in force is taken off the saved game
    /// (0 stays stored until the win puts it back). Any other level plays without a streak.
    /// </summary>
    public int TakeForLevel(bool nextLevelToPlay)
    {
        if (!nextLevelToPlay || !IsUnlocked) return 0;
        var step = Step;
        Saved.SetInt(StoredKeys.NumWinsStreakCombo, 0);
        return step;
    }

    /// <summary>The level taken with <see cref="TakeForLevel"/> was won: its step is stored again.</summary>
    public void KeepAfterWin(bool nextLevelToPlay, int step)
    {
        if (!nextLevelToPlay || !IsUnlocked) return;
        Saved.SetInt(StoredKeys.NumWinsStreakCombo, Math.Clamp(step, 0, MaxStep));
    }

    /// <summary>
    /// The map after a first win from level 27 on: the step's candies are added and the step goes
    /// up by one. Counted once per win; null when there is nothing to count.
    /// </summary>
    public WinsStreakGain? CountWin(bool unlockedNextLevel, int nextLevel)
    {
        if (!unlockedNextLevel || nextLevel < UnlockLevel + 1 || !IsUnlocked) return null;
        if (_countedNextLevel == nextLevel) return null;
        _countedNextLevel = nextLevel;
        var before = Step;
        var candies = Candies + before;
        var after = Math.Min(before + 1, MaxStep);
        Saved.SetInt(StoredKeys.NumCandy, candies);
        Saved.SetInt(StoredKeys.NumWinsStreakCombo, after);
        Saved.SaveNow();
        return new WinsStreakGain(before, before, after, candies, candies >= PrizeCandies);
    }

    /// <summary>
    /// The prize is being handed out: the candies start again at 0. Not saved here: the prize's
    /// own save writes both at once, so a crash between them can neither lose nor repeat it.
    /// </summary>
    public void ClaimPrize() => Saved.SetInt(StoredKeys.NumCandy, 0);

    /// <summary>The countdown the popup shows: the time to the next local midnight (nothing resets then).</summary>
    public static TimeSpan UntilMidnight(DateTime localNow) => localNow.Date.AddDays(1) - localNow;

    /// <summary>"hh:mm:ss" of a countdown.</summary>
    public static string Countdown(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        return ((int)left.TotalHours).ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + ":"
            + left.Minutes.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + ":"
            + left.Seconds.ToString("D2", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The warning before a streak is lost, by the step at stake: how many free boosters of the
    /// first and the second kind the next level would have started with (3 → 3 and 2, 2 → 2 and 1,
    /// 1 → 1 and 1), and whether a dynamite is among them.
    /// </summary>
    public static (int first, int second, bool dynamite) AtStakeBonus(int step) => Math.Clamp(step, 0, MaxStep) switch
    {
        3 => (3, 2, true),
        2 => (2, 1, true),
        _ => (1, 1, false),
    };
}
