namespace Brackenfold.Game.Play;

/// <summary>
/// What the level flow tells its listeners: the HUD shows it, other parts of the game (end
/// popups, lives, analytics) may hook in. Every call has a default that does nothing.
/// </summary>
public interface ILevelFlowEvents
{
    /// <summary>Play began: the limit is set, the goals are known.</summary>
    void LevelStarted() { }

    /// <summary>The moves or seconds left changed.</summary>
    void LimitChanged(int left) { }

    /// <summary>The score changed.</summary>
    void ScoreChanged(int score) { }

    /// <summary>A goal's count may have moved.</summary>
    void GoalsChanged() { }

    /// <summary>The level is decided: won (its results are stored) or out of moves or time.</summary>
    void LevelEnded(bool won) { }
}
