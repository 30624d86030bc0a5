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
    public static bool RecordWin(IPreferences preferences, int levelId, int stars, int score)
    {
        var starsKey = StoredKeys.LevelStars(levelId);
        if (preferences.GetInt(starsKey) < stars) preferences.SetInt(starsKey, stars);

        var next = preferences.GetInt(StoredKeys.NextLevel);
        if (next <= 0) next = 1;
        var advanced = next == levelId;
        if (advanced)
        {
            preferences.SetInt(StoredKeys.NextLevel, next + 1);
            preferences.SetInt(StoredKeys.NumDiedLastLvl, 0);
            preferences.SetInt(StoredKeys.ViewRewardedVideoPrev, 0);
        }

        var scoreKey = StoredKeys.LevelScore(levelId);
        if (preferences.GetInt(scoreKey) < score) preferences.SetInt(scoreKey, score);

        // Written on every win, not only the first: a replay's better stars or score would otherwise
        // wait in memory for the next scene change and vanish if the game were closed first.
        preferences.Save();
        return advanced;
    }
}

public static class LevelStarsReader
{
    /// <summary>The stored stars of a level, read as 0–3 whatever a damaged save holds.</summary>
    public static int Read(IPreferences preferences, int level) =>
        Math.Clamp(preferences.GetInt(StoredKeys.LevelStars(level)), 0, 3);
}
