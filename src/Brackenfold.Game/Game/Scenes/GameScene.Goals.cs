using System.Collections;
using System.Globalization;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;
using Brackenfold.Game.Common;
using Brackenfold.Game.Popups;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Scenes;

// The level's goals, its limit of moves or seconds, the score, and what happens when it ends.
public partial class GameScene
{
    /// <summary>The level set the analytics events name.</summary>
    public const string LevelsVersion = "Local";
    public const float EndPopupDelay = 0.75f;
    public const float PenaltyStepSeconds = 0.1f;
    public const float AwardStartWait = 1f;
    public const float AwardBannerWait = 1.5f;
    public const float DefaultTimeToCreateBooster = 0.25f;
    public const float DefaultTimeToBlowBooster = 0.5f;
    public const float SpeedTimeToCreateBooster = 0.05f;
    public const float SpeedTimeToBlowBooster = 0.2f;
    /// <summary>Random picks before the award looks for a free cell in order instead.</summary>
    public const int AwardPickLimit = 1000;

    public const string WinPopupName = "WinPopup";
    public const string NoMovesOrTimePopupName = "NoMovesOrTimePopup";
    public const string LosePopupName = "LosePopup";
    public const string BoosterAwardPopupName = "BoosterAwardPopup";

    public bool applyingPenalty;
    public Profile? profile;
    public IAnalytics analytics = new RecordingAnalytics();

    private Routine? _countdown;
    private Routine? _award;
    private Routine? _penalty;
    private static readonly WaitForSeconds OneSecond = new(1f);
    private static readonly WaitForSeconds PenaltyStep = new(PenaltyStepSeconds);
    private static readonly WaitForSeconds EndDelay = new(EndPopupDelay);

    /// <summary>"Level_7": how the analytics events name the level being played.</summary>
    public string LevelIdText => "Level_" + lastSelectedLevel.ToString(CultureInfo.InvariantCulture);

    /// <summary>True while the countdown of a timed level runs.</summary>
    public bool CountdownRunning => _countdown is { IsDone: false };

    /// <summary>Begins play; the goals popup calls it when it closes.</summary>
    public void StartGame()
    {
        CheckTutor();
        var prefs = World.Preferences;
        currentLimit = level.limit;
        if (prefs.HasKey(StoredKeys.NumExtraMovesBefore))
        {
            currentLimit = level.limit + prefs.GetInt(StoredKeys.NumExtraMovesBefore);
            prefs.DeleteKey(StoredKeys.NumExtraMovesBefore);
        }
        if (prefs.HasKey(StoredKeys.NumExtraTimeBefore))
        {
            currentLimit = level.limit + prefs.GetInt(StoredKeys.NumExtraTimeBefore);
            prefs.DeleteKey(StoredKeys.NumExtraTimeBefore);
        }
        ShowLimit();
        SetGoalCaption();
        if (level.limitType == LimitType.Time)
        {
            SetLimitCaption("Time");
            StartCountdown();
        }
        else
        {
            SetLimitCaption(HudTexts.Moves);
        }
        SetHudGoals(level.goals);
        gameStarted = true;
        analytics.LogStartLevelEvent(LevelsVersion, LevelIdText);
    }

    public void UpdateScore(int points)
    {
        gameState.AddScore(points);
        ShowScore();
    }

    /// <summary>Accounts for one move; with <paramref name="updateLimits"/> a move of a moves level is used.</summary>
    public void PerformMove(bool updateLimits)
    {
        if (currentlyAwardingBoosters)
        {
            // The award and the colour-bomb combo count pieces but never moves.
            RefreshGoalDisplay();
            return;
        }
        if (updateLimits && level.limitType == LimitType.Moves)
        {
            currentLimit = Math.Max(0, currentLimit - 1);
            ShowLimit();
        }
        RefreshGoalDisplay();
    }

    /// <summary>
    /// A tap without a group costs the level's penalty, counted down a step at a time. A timed
    /// level holds its clock meanwhile. Reaching 0 moves this way does not end a level by itself:
    /// the next blast's settle does.
    /// </summary>
    public void ApplyPenalty()
    {
        if (applyingPenalty || level.penalty <= 0) return;
        applyingPenalty = true;
        _penalty = StartCoroutine(LimitDown());
    }

    private IEnumerator LimitDown()
    {
        if (level.limitType == LimitType.Time) StopCountdown();
        var end = LimitDisplay.PenaltyEndValue(level.limitType, currentLimit, level.penalty);
        while (true)
        {
            if (currentLimit <= 0 || currentLimit == end)
            {
                // A level that ended meanwhile keeps its clock stopped.
                if (level.limitType == LimitType.Time && !gameFinished) StartCountdown();
                applyingPenalty = false;
                // Out of moves with nothing left to blast, no settle would ever end the level:
                // the player would sit before a dead board for good.
                if (level.limitType == LimitType.Moves && currentLimit <= 0 && IsBoardIdle && !AnyMoveOnBoard()) CheckEndGame();
                yield break;
            }
            currentLimit--;
            ShowLimit();
            yield return PenaltyStep;
        }
    }

    /// <summary>Win or loss; run at the end of each settle and when the clock runs out.</summary>
    public void CheckEndGame()
    {
        if (currentlyAwardingBoosters || gameFinished) return;
        var allDone = level.goals.All(g => g.IsComplete(gameState));
        if (currentLimit == 5) darro?.AnimationFiveMovesToEnd();
        if (currentLimit == 0)
        {
            gameFinished = true;
            StopCountdown();
        }
        if (allDone)
        {
            gameFinished = true;
            levelWon = true;
            StopCountdown();
            if (level.limitType == LimitType.Moves && level.awardBoostersWithRemainingMoves && currentLimit > 0)
            {
                darro?.AnimationHappy();
                _award = StartCoroutine(AwardBoosters());
            }
            else
            {
                StartCoroutine(AfterDelay(OpenWinPopup));
            }
        }
        else if (gameFinished)
        {
            analytics.LogFailLevelEvent(LevelsVersion, LevelIdText, gameState.score);
            StartCoroutine(AfterDelay(OpenNoMovesOrTimePopup));
        }
    }

    /// <summary>Sets the level finished and stops the clock.</summary>
    public void EndGame()
    {
        gameFinished = true;
        StopCountdown();
    }

    public void RestartGame() => ResetLevelData();

    /// <summary>The speed-up button of the award: the rest of it runs faster.</summary>
    public void SpeedEnd()
    {
        timeToCreateBooster = SpeedTimeToCreateBooster;
        timeToBlowBooster = SpeedTimeToBlowBooster;
        SpeedEndBtn?.SetActive(false);
        SpeedEndText?.SetActive(false);
    }

    /// <summary>The moves left of a won level turn into boosters, which then all go off.</summary>
    private IEnumerator AwardBoosters()
    {
        yield return new WaitForSeconds(AwardStartWait);
        OpenPopup<BoosterAwardPopup>(BoosterAwardPopupName, darkenBackground: false);
        SpeedEndBtn?.SetActive(true);
        SpeedEndText?.SetActive(true);
        barBottomGO?.SetActive(false);
        settingBottomGO?.SetActive(false);
        yield return new WaitForSeconds(AwardBannerWait);
        currentlyAwardingBoosters = true;

        while (currentLimit > 0)
        {
            var index = PickAwardCell();
            if (index < 0) break;
            var old = tileEntities[index];
            ClearCell(index);
            if (old != null) ReturnToPool(old);
            CreateBooster(level.awardedBoosterType, index);
            PlaySound("BoosterAward");
            currentLimit--;
            ShowLimit();
            yield return new WaitForSeconds(timeToCreateBooster);
        }
        // A board without cube or free cell keeps the moves it could not turn into boosters.

        for (var index = 0; index < tileEntities.Count; index++)
        {
            if (tileEntities[index] is not Booster booster) continue;
            FireAwardedBooster(booster);
            yield return new WaitForSeconds(timeToBlowBooster);
        }
        OpenWinPopup();
    }

    /// <summary>An awarded booster goes off alone; the award counts no move and runs no end check.</summary>
    private void FireAwardedBooster(Booster booster) => StartCoroutine(DestroyBooster(booster, true, ComboBoosterType.None));

    /// <summary>A random cell that is free or holds a colour cube; -1 when the board has none.</summary>
    private int PickAwardCell()
    {
        var count = tileEntities.Count;
        if (count == 0) return -1;
        for (var i = 0; i < AwardPickLimit; i++)
        {
            var index = Random.Range(0, count);
            if (IsAwardCell(index)) return index;
        }
        for (var index = 0; index < count; index++)
            if (IsAwardCell(index)) return index;
        return -1;
    }

    private bool IsAwardCell(int index)
    {
        var entity = tileEntities[index];
        return entity == null || IsColorBlock(entity);
    }

    public void OpenWinPopup()
    {
        analytics.LogCompleteLevelEvent(LevelsVersion, LevelIdText, gameState.score);
        var prefs = World.Preferences;
        if (isLastLevel && prefs.HasKey(StoredKeys.NumWinsStreakCombo))
            prefs.SetInt(StoredKeys.NumWinsStreakCombo, numWinsStreakComboSave);

        // The results are stored before the popup appears, so a popup that fails to open cannot
        // cost the player the win.
        PlaySound("Win");
        levelWon = true;
        var levelId = lastSelectedLevel;
        var stars = LevelResults.Stars(level, gameState.score);
        var advanced = LevelResults.RecordWin(prefs, levelId, stars, gameState.score);
        var manager = PuzzleMatchManager.InstanceIn(World);
        if (manager != null) manager.unlockedNextLevel = advanced;
        var score = gameState.score;
        OpenPopup<WinPopup>(WinPopupName, popup =>
        {
            popup.levelId = levelId;
            popup.profile = profile ?? Profile.Instance;
            popup.analytics = analytics;
            popup.SetStars(stars);
            popup.SetRewardedRuby(advanced);
            popup.SetLevel(levelId);
            popup.SetScore(score);
            popup.SetGoals(GoalGroup);
        });
    }

    public void OpenNoMovesOrTimePopup()
    {
        OpenPopup<NoMovesOrTimePopup>(NoMovesOrTimePopupName, popup =>
        {
            popup.profile = profile ?? Profile.Instance;
            popup.SetGameScene(this, numberBuyMoves);
            popup.SetGoals(GoalGroup);
        });
    }

    /// <summary>The player gave up: a life is gone and the map learns of the loss.</summary>
    public void OpenLosePopup()
    {
        TakeLife();
        var manager = PuzzleMatchManager.InstanceIn(World);
        if (manager != null) manager.isLoseLastLevel = true;
        var prefs = World.Preferences;
        prefs.SetInt(StoredKeys.DiedNumsOffer, prefs.GetInt(StoredKeys.DiedNumsOffer) + 1);
        prefs.Save();
        var levelId = lastSelectedLevel;
        var score = gameState.score;
        OpenPopup<LosePopup>(LosePopupName, popup =>
        {
            popup.SetLevel(levelId);
            popup.SetScore(score);
            popup.SetGoals(GoalGroup);
        });
    }

    /// <summary>Resumes after moves or time were bought, with the amount the seller stored.</summary>
    public void Continue(int numberBuyMovesPopup)
    {
        numberBuyMoves = numberBuyMovesPopup + 1;
        gameFinished = false;
        UpdateBoostersAmount();
        var prefs = World.Preferences;
        if (level.limitType == LimitType.Time)
        {
            currentLimit = prefs.GetInt(StoredKeys.NumExtraTime);
            ShowLimit();
            StartCountdown();
        }
        else
        {
            currentLimit = prefs.GetInt(StoredKeys.NumExtraMoves);
            ShowLimit();
        }
        PreBoosterCheck();
    }

    private void StopEndOfLevelRoutines()
    {
        StopCountdown();
        _award?.Stop();
        _award = null;
        _penalty?.Stop();
        _penalty = null;
        applyingPenalty = false;
    }

    private void StartCountdown()
    {
        StopCountdown();
        _countdown = StartCoroutine(Countdown());
    }

    private void StopCountdown()
    {
        _countdown?.Stop();
        _countdown = null;
    }

    private IEnumerator Countdown()
    {
        while (true)
        {
            if (currentLimit <= 0)
            {
                _countdown = null;
                CheckEndGame();
                yield break;
            }
            currentLimit--;
            ShowLimit();
            yield return OneSecond;
        }
    }

    private static IEnumerator AfterDelay(Action then)
    {
        yield return EndDelay;
        then();
    }

    /// <summary>True once this attempt has paid its life (a loss, leaving the level).</summary>
    public bool lifeCharged;

    /// <summary>
    /// The attempt still owes its life if it ends now: play began, and it was neither won nor
    /// already charged. Quitting the game at such a moment costs the life.
    /// </summary>
    public bool LifeAtStake => gameStarted && !lifeCharged && !levelWon;

    /// <summary>True once the level was won in this attempt.</summary>
    public bool levelWon;

    /// <summary>Losing or leaving a level costs a life, through the lives system (it knows about unlimited lives).</summary>
    public void LoseLife() => TakeLife();

    /// <summary>Charges this attempt's life unless it has been charged already.</summary>
    public void ChargeLife() => TakeLife();

    private void TakeLife()
    {
        if (lifeCharged || levelWon) return;
        lifeCharged = true;
        if (LivesSystem.In(World) is { } lives)
        {
            lives.RemoveLife();
            return;
        }
        if (World.Preferences.GetInt(StoredKeys.RunningUnlimitedLivesCountdown) == 1) return;
        var owner = profile ?? Profile.Instance;
        owner?.ChangeValue<int>(StoredKeys.NumberLives, lives => Math.Max(0, lives - 1));
    }
}
