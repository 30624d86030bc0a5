using Brackenfold.Game.Common;

namespace Brackenfold.Game.Scenes;

// The least the board needs of the level's goals, limits and score: a start, a move count and a
// score. The goals and end-of-level work replaces this file whole.
public partial class GameScene
{
    /// <summary>Begins play; the goals popup calls it when it closes.</summary>
    public void StartGame()
    {
        currentLimit = level.limit;
        gameStarted = true;
        // No tutorials yet: the board shows as it does when a tutorial ends.
        BoardRootSetActive();
    }

    public void UpdateScore(int points) => gameState.score += points;

    /// <summary>Floating "+N" at a world point.</summary>
    public void ShowScoreText(int points, float x, float y) { }

    /// <summary>Accounts for one move; with <paramref name="updateLimits"/> a move of a moves level is used.</summary>
    public void PerformMove(bool updateLimits)
    {
        if (currentlyAwardingBoosters) return;
        if (updateLimits && level.limitType == LimitType.Moves) currentLimit = Math.Max(0, currentLimit - 1);
        RefreshGoalDisplay();
    }

    /// <summary>The cost of a tap without a group.</summary>
    public void ApplyPenalty() { }

    /// <summary>Win or loss; run at the end of each settle.</summary>
    public void CheckEndGame() { }

    /// <summary>Shows the collected counts against the goals.</summary>
    public void RefreshGoalDisplay() { }
}
