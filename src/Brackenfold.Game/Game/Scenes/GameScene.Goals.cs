using Brackenfold.Core;
using Brackenfold.Game.Common;
using Brackenfold.Game.Play;

namespace Brackenfold.Game.Scenes;

// The level's limit, score and end, run by the level flow; these are the names the popups, the
// level tool and the tests know them by.
public partial class GameScene
{
    /// <summary>The level set the analytics events name.</summary>
    public const string LevelsVersion = LevelFlow.LevelsVersion;
    public const float EndPopupDelay = LevelFlow.EndPopupDelay;
    public const float PenaltyStepSeconds = LevelFlow.PenaltyStepSeconds;
    public const float AwardStartWait = LevelFlow.AwardStartWait;
    public const float AwardBannerWait = LevelFlow.AwardBannerWait;
    public const float DefaultTimeToCreateBooster = LevelFlow.DefaultTimeToCreateBooster;
    public const float DefaultTimeToBlowBooster = LevelFlow.DefaultTimeToBlowBooster;
    public const float SpeedTimeToCreateBooster = LevelFlow.SpeedTimeToCreateBooster;
    public const float SpeedTimeToBlowBooster = LevelFlow.SpeedTimeToBlowBooster;
    public const int AwardPickLimit = LevelFlow.AwardPickLimit;

    public const string WinPopupName = "WinPopup";
    public const string NoMovesOrTimePopupName = "NoMovesOrTimePopup";
    public const string LosePopupName = "LosePopup";
    public const string BoosterAwardPopupName = "BoosterAwardPopup";

    public Profile? profile;
    /// <summary>The levels version of the level being played, as the analytics name it: a level pack's, or "Local".</summary>
    public string levelsVersion = LevelsVersion;

    public int currentLimit { get => Flow.currentLimit; set => Flow.currentLimit = value; }
    public bool gameStarted { get => Flow.gameStarted; set => Flow.gameStarted = value; }
    public bool gameFinished { get => Flow.gameFinished; set => Flow.gameFinished = value; }
    public bool currentlyAwardingBoosters { get => Flow.currentlyAwardingBoosters; set => Flow.currentlyAwardingBoosters = value; }
    public bool applyingPenalty { get => Flow.applyingPenalty; set => Flow.applyingPenalty = value; }
    public int numberBuyMoves { get => Flow.numberBuyMoves; set => Flow.numberBuyMoves = value; }
    public float timeToCreateBooster { get => Flow.timeToCreateBooster; set => Flow.timeToCreateBooster = value; }
    public float timeToBlowBooster { get => Flow.timeToBlowBooster; set => Flow.timeToBlowBooster = value; }
    public IAnalytics analytics { get => Flow.analytics; set => Flow.analytics = value; }

    /// <summary>"Level_7": how the analytics events name the level being played.</summary>
    public string LevelIdText => Flow.LevelIdText;

    /// <summary>True while the countdown of a timed level runs.</summary>
    public bool CountdownRunning => Flow.CountdownRunning;

    /// <summary>Begins play; the goals popup calls it when it closes.</summary>
    public void StartGame() => Flow.StartGame();

    public void UpdateScore(int points) => Flow.UpdateScore(points);

    public void PerformMove(bool updateLimits) => Flow.PerformMove(updateLimits);

    public void ApplyPenalty() => Flow.ApplyPenalty();

    public void CheckEndGame() => Flow.CheckEndGame();

    public void EndGame() => Flow.EndGame();

    public void RestartGame() => ResetLevelData();

    public void SpeedEnd() => Flow.SpeedEnd();

    public void OpenWinPopup() => Flow.OpenWinPopup();

    public void OpenNoMovesOrTimePopup() => Flow.OpenNoMovesOrTimePopup();

    public void OpenLosePopup() => Flow.OpenLosePopup();

    public void Continue(int numberBuyMovesPopup) => Flow.Continue(numberBuyMovesPopup);

    /// <summary>True once this attempt has paid its life (a loss, leaving the level).</summary>
    public bool lifeCharged { get => Flow.lifeCharged; set => Flow.lifeCharged = value; }

    /// <summary>True once the level was won in this attempt.</summary>
    public bool levelWon { get => Flow.levelWon; set => Flow.levelWon = value; }

    /// <summary>The attempt still owes its life if it ends now.</summary>
    public bool LifeAtStake => Flow.LifeAtStake;

    /// <summary>Losing or leaving a level costs a life, through the lives system (it knows about unlimited lives).</summary>
    public void LoseLife() => Flow.TakeLife();

    /// <summary>Charges this attempt's life unless it has been charged already.</summary>
    public void ChargeLife() => Flow.TakeLife();

    private void StopEndOfLevelRoutines() => Flow.StopEndOfLevelRoutines();
}
