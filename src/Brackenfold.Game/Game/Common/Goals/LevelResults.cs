using Brackenfold.Core;
using Brackenfold.Engine.Storage;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Common.Goals;

/// <summary>What a won level leaves in the saved game: stars, best score and the map's frontier.</summary>
public static class LevelResults
{
    /// <summary>Stars by the level's thresholds; a level won below the first one earns none.</summary>
    public static int Stars(Level level, int score) =>
        score >= level.score3 ? 3
        : score >= level.score2 ? 2
        : score >= level.score1 ? 1
        : 0;

    /// <summary>
    /// Raises the stored stars and best score of the level (never lowers them) and, when the level
    /// is the frontier, moves "next_level" on and clears the loss counters the map's offers read.
    /// A missing (or negative) "next_level" counts as level 1. Returns whether the frontier moved.
    /// </summary>
    public static bool RecordWin(SavedGame saved, int levelId, int stars, int score) =>
        RecordWin(saved, new LevelKeys(levelId), stars, score);

    /// <summary>As above, with the level's stored keys made ahead (a level makes them while it loads).</summary>
    public static bool RecordWin(SavedGame saved, LevelKeys keys, int stars, int score)
    {
        var levelId = keys.Level;
        var starsKey = keys.Stars;
        if (saved.Int(starsKey) < stars) saved.SetInt(starsKey, stars);

        var next = saved.NextLevel;
        if (next <= 0) next = 1;
        var advanced = next == levelId;
        if (advanced)
        {
            saved.NextLevel = next + 1;
            saved.SetInt(StoredKeys.NumDiedLastLvl, 0);
            saved.SetInt(StoredKeys.ViewRewardedVideoPrev, 0);
        }

        var scoreKey = keys.Score;
        if (saved.Int(scoreKey) < score) saved.SetInt(scoreKey, score);

        // Written on every win, not only the first: a replay's better stars or score would otherwise
        // wait in memory for the next scene change and vanish if the game were closed first.
        saved.SaveNow();
        return advanced;
    }
}

/// <summary>The stored keys of one level's stars and best score.</summary>
public readonly record struct LevelKeys(int Level, string Stars, string Score)
{
    public LevelKeys(int level) : this(level, StoredKeys.LevelStars(level), StoredKeys.LevelScore(level)) { }
}

public static class LevelStarsReader
{
    /// <summary>The stored stars of a level, read as 0–3 whatever a damaged save holds.</summary>
    public static int Read(SavedGame saved, int level) =>
        Math.Clamp(saved.Int(StoredKeys.LevelStars(level)), 0, 3);
}
