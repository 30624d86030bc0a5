using System.Collections;
using System.Globalization;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;
using Brackenfold.Game.Board;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Goals;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Popups.EndOfLevel;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.Play;

/// <summary>
/// One attempt at a level from the first move to its end: the limit of moves or seconds, the
/// penalty for a lone tap, the score, the end check after each settle, the boosters awarded for
/// moves left, and the end popups. It hears the board's events and tells its own to the HUD.
/// </summary>
public sealed class LevelFlow : IBoardEvents
{
    /// <summary>The level set the analytics events name.</summary>
    public const string LevelsVersion = LevelLoader.LocalLevelsVersion;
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

    private readonly GameScene _scene;

    public LevelFlow(GameScene scene)
    {
        _scene = scene;
        // The end of a level makes no delegate or routine body: they are made with the flow.
        _winOpened = WinPopupOpened;
        _loseOpened = LosePopupOpened;
        _noMovesOpened = NoMovesPopupOpened;
        _openWinLater = new DelayedCall(this, OpenWinPopup);
        _openNoMovesLater = new DelayedCall(this, OpenNoMovesOrTimePopup);
        _openLoseLater = new DelayedCall(this, OpenLosePopup);
    }

    /// <summary>Who hears how the attempt goes: the HUD presenter, and anything else that hooks in.</summary>
    public readonly List<ILevelFlowEvents> Listeners = new();

    public int currentLimit;
    public bool gameStarted;
    public bool gameFinished;
    public bool currentlyAwardingBoosters;
    public bool applyingPenalty;
    public int numberBuyMoves = 1;
    public float timeToCreateBooster = DefaultTimeToCreateBooster;
    public float timeToBlowBooster = DefaultTimeToBlowBooster;
    public IAnalytics analytics = new RecordingAnalytics();

    private RoutineHandle _award;
    // The award's body, made while the level loads (the award runs once an attempt).
    private IEnumerator? _awardBody;
    private readonly Action<WinPopup> _winOpened;
    private readonly Action<LosePopup> _loseOpened;
    private readonly Action<NoMovesOrTimePopup> _noMovesOpened;
    private readonly DelayedCall _openWinLater;
    private readonly DelayedCall _openNoMovesLater;
    private readonly DelayedCall _openLoseLater;
    private RoutineHandle _penalty;
    private readonly WaitForSeconds PenaltyStep = new(PenaltyStepSeconds);
    private readonly WaitForSeconds EndDelay = new(EndPopupDelay);
    private readonly WaitForSeconds AwardStartWaitObject = new(AwardStartWait);
    private readonly WaitForSeconds AwardBannerWaitObject = new(AwardBannerWait);
    // Made with the flow rather than as statics: a class's statics are built at their first use,
    // which for these is the middle of a won level.
    private readonly WaitForSeconds[] AwardPaces =
        [new(DefaultTimeToCreateBooster), new(DefaultTimeToBlowBooster), new(SpeedTimeToCreateBooster), new(SpeedTimeToBlowBooster)];

    // The award waits between each of its boosters: one of its paces, kept, unless a test set its own.
    private WaitForSeconds Seconds(float seconds)
    {
        foreach (var pace in AwardPaces)
            if (pace.Seconds == seconds) return pace;
        return new WaitForSeconds(seconds);
    }

    private Level Level => _scene.level;
    private GameState State => _scene.gameState;
    private World World => _scene.World;

    /// <summary>"Level_7": how the analytics events name the level being played.</summary>
    public string LevelIdText
    {
        get
        {
            // Made once a level: the end of a level names it in its events.
            var id = _scene.lastSelectedLevel;
            if (_levelIdText == null || _levelIdFor != id)
            {
                _levelIdText = "Level_" + id.ToString(CultureInfo.InvariantCulture);
                _levelIdFor = id;
            }
            return _levelIdText;
        }
    }

    private string? _levelIdText;
    private int _levelIdFor;

    /// <summary>Where the level's stars and best score are stored, made once a level.</summary>
    public LevelKeys Keys
    {
        get
        {
            var id = _scene.lastSelectedLevel;
            if (_keys is not { } keys || keys.Level != id) _keys = keys = new LevelKeys(id);
            return keys;
        }
    }

    private LevelKeys? _keys;

    /// <summary>A new attempt: nothing started, nothing finished, the award at its normal pace.</summary>
    public void Reset()
    {
        gameStarted = false;
        gameFinished = false;
        currentlyAwardingBoosters = false;
        timeToCreateBooster = DefaultTimeToCreateBooster;
        timeToBlowBooster = DefaultTimeToBlowBooster;
        State.Reset();
        Array.Clear(_goalDone);
        _awardBody = AwardBoosters();
        _ = LevelIdText;
        _ = Keys;
    }

    /// <summary>Begins play; the goals popup calls it when it closes.</summary>
    public void StartGame()
    {
        _scene.Tutorials.CheckTutor();
        var saved = SavedGame.In(World);
        currentLimit = Level.limit;
        if (saved.Has(StoredKeys.NumExtraMovesBefore))
        {
            currentLimit = Level.limit + saved.Int(StoredKeys.NumExtraMovesBefore);
            saved.Delete(StoredKeys.NumExtraMovesBefore);
        }
        if (saved.Has(StoredKeys.NumExtraTimeBefore))
        {
            currentLimit = Level.limit + saved.Int(StoredKeys.NumExtraTimeBefore);
            saved.Delete(StoredKeys.NumExtraTimeBefore);
        }
        LimitChanged();
        for (var l = 0; l < Listeners.Count; l++) Listeners[l].LevelStarted();
        if (Level.limitType == LimitType.Time) StartCountdown();
        gameStarted = true;
        analytics.LogStartLevelEvent(_scene.levelsVersion, LevelIdText);
    }

    public void UpdateScore(int points)
    {
        State.AddScore(points);
        for (var l = 0; l < Listeners.Count; l++) Listeners[l].ScoreChanged(State.score);
    }

    /// <summary>Tells the listeners the limit now; the HUD shows it.</summary>
    public void LimitChanged()
    {
        for (var l = 0; l < Listeners.Count; l++) Listeners[l].LimitChanged(currentLimit);
    }

    public void GoalsChanged()
    {
        for (var l = 0; l < Listeners.Count; l++) Listeners[l].GoalsChanged();
        CheerCompletedGoals();
    }

    // Which goals were complete when last looked at: each one cheers once, as it is reached.
    private bool[] _goalDone = [];

    private void CheerCompletedGoals()
    {
        var goals = Level.goals;
        if (_goalDone.Length != goals.Count) _goalDone = new bool[goals.Count];
        for (var i = 0; i < goals.Count; i++)
        {
            if (_goalDone[i] || !goals[i].IsComplete(State)) continue;
            _goalDone[i] = true;
            _scene.PlaySound("GoalAchieved");
        }
    }

    /// <summary>Accounts for one move; with <paramref name="updateLimits"/> a move of a moves level is used.</summary>
    public void PerformMove(bool updateLimits)
    {
        if (currentlyAwardingBoosters)
        {
            // The award and the colour-bomb combo count pieces but never moves.
            GoalsChanged();
            return;
        }
        if (updateLimits && Level.limitType == LimitType.Moves)
        {
            currentLimit = Math.Max(0, currentLimit - 1);
            LimitChanged();
        }
        GoalsChanged();
    }

    /// <summary>
    /// A tap without a group costs the level's penalty, counted down a step at a time. A timed
    /// level holds its clock meanwhile. Reaching 0 moves this way does not end a level by itself:
    /// the next blast's settle does.
    /// </summary>
    public void ApplyPenalty()
    {
        if (applyingPenalty || Level.penalty <= 0) return;
        applyingPenalty = true;
        _penaltyBody ??= new PenaltyCountdown(this);
        _penaltyBody.Restart();
        _penalty = _scene.StartRoutine(_penaltyBody);
    }

    private PenaltyCountdown? _penaltyBody;

    private void BeginPenalty(out int end)
    {
        if (Level.limitType == LimitType.Time) StopCountdown();
        end = LimitDisplay.PenaltyEndValue(Level.limitType, currentLimit, Level.penalty);
    }

    // One step of the count-down; false once it is over.
    private bool PenaltyStepNow(int end)
    {
        if (currentLimit <= 0 || currentLimit == end)
        {
            // A level that ended meanwhile keeps its clock stopped.
            if (Level.limitType == LimitType.Time && !gameFinished) StartCountdown();
            applyingPenalty = false;
            // Out of moves with nothing left to blast, no settle would ever end the level:
            // the player would sit before a dead board for good.
            if (Level.limitType == LimitType.Moves && currentLimit <= 0 && _scene.IsBoardIdle && !_scene.AnyMoveOnBoard()) CheckEndGame();
            return false;
        }
        currentLimit--;
        LimitChanged();
        return true;
    }

    // The penalty's count-down as a body the flow keeps and restarts: lone taps are common, and a
    // new routine for each would allocate on every one.
    private sealed class PenaltyCountdown(LevelFlow flow) : IEnumerator
    {
        private bool _started;
        private int _end;

        public object? Current => flow.PenaltyStep;

        public void Restart() => _started = false;

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                flow.BeginPenalty(out _end);
            }
            return flow.PenaltyStepNow(_end);
        }

        public void Reset() => Restart();
    }

    /// <summary>Win or loss; run at the end of each settle and when the clock runs out.</summary>
    public void CheckEndGame()
    {
        if (currentlyAwardingBoosters || gameFinished) return;
        var allDone = AllGoalsDone();
        if (currentLimit == 5) _scene.darro?.AnimationFiveMovesToEnd();
        if (currentLimit == 0)
        {
            gameFinished = true;
            StopCountdown();
        }
        if (allDone)
        {
            gameFinished = true;
            StopCountdown();
            RecordWin();
            if (Level.limitType == LimitType.Moves && Level.awardBoostersWithRemainingMoves && currentLimit > 0)
            {
                _scene.darro?.AnimationHappy();
                var award = _awardBody ?? AwardBoosters();
                _awardBody = null;
                _award = _scene.StartRoutine(award);
            }
            else
            {
                _openWinLater.Start();
            }
        }
        else if (gameFinished)
        {
            analytics.LogFailLevelEvent(_scene.levelsVersion, LevelIdText, State.score);
            for (var l = 0; l < Listeners.Count; l++) Listeners[l].LevelEnded(won: false);
            _openNoMovesLater.Start();
        }
    }

    // A loop rather than a query: the check runs after every settle, and a lambda over the state would be a new object each time.
    private bool AllGoalsDone()
    {
        var goals = Level.goals;
        var state = State;
        for (var i = 0; i < goals.Count; i++)
            if (!goals[i].IsComplete(state)) return false;
        return true;
    }

    /// <summary>Sets the level finished and stops the clock.</summary>
    public void EndGame()
    {
        gameFinished = true;
        StopCountdown();
    }

    /// <summary>The speed-up button of the award: the rest of it runs faster.</summary>
    public void SpeedEnd()
    {
        timeToCreateBooster = SpeedTimeToCreateBooster;
        timeToBlowBooster = SpeedTimeToBlowBooster;
        _scene.SpeedEndBtn?.SetActive(false);
        _scene.SpeedEndText?.SetActive(false);
    }

    /// <summary>The moves left of a won level turn into boosters, which then all go off.</summary>
    private IEnumerator AwardBoosters()
    {
        yield return AwardStartWaitObject;
        _scene.OpenPopup<BoosterAwardPopup>(GameScene.BoosterAwardPopupName, darkenBackground: false);
        _scene.SpeedEndBtn?.SetActive(true);
        _scene.SpeedEndText?.SetActive(true);
        _scene.barBottomGO?.SetActive(false);
        _scene.settingBottomGO?.SetActive(false);
        yield return AwardBannerWaitObject;
        currentlyAwardingBoosters = true;

        var cells = _scene.tileEntities;
        while (currentLimit > 0)
        {
            var index = PickAwardCell();
            if (index < 0) break;
            var old = cells[index];
            _scene.ClearCell(index);
            if (old != null) BoardModel.ReturnToPool(old);
            _scene.CreateBooster(Level.awardedBoosterType, index);
            _scene.PlaySound("BoosterAward");
            currentLimit--;
            LimitChanged();
            yield return Seconds(timeToCreateBooster);
        }
        // A board without cube or free cell keeps the moves it could not turn into boosters.

        for (var index = 0; index < cells.Count; index++)
        {
            if (cells[index] is not Booster booster) continue;
            // An awarded booster goes off alone; the award counts no move and runs no end check.
            // A booster that fails to go off must not stop the award before the win popup.
            try { _scene.FireBooster(booster, true); }
            catch (Exception e) { World.Log.Error("Awarded booster failed to go off: " + e); }
            yield return Seconds(timeToBlowBooster);
        }
        OpenWinPopup();
    }

    /// <summary>A random cell that is free or holds a colour cube; -1 when the board has none.</summary>
    private int PickAwardCell()
    {
        var count = _scene.tileEntities.Count;
        if (count == 0) return -1;
        for (var i = 0; i < AwardPickLimit; i++)
        {
            var index = _scene.Random.Range(0, count);
            if (IsAwardCell(index)) return index;
        }
        for (var index = 0; index < count; index++)
            if (IsAwardCell(index)) return index;
        return -1;
    }

    private bool IsAwardCell(int index)
    {
        var entity = _scene.tileEntities[index];
        return entity == null || BoardRules.IsColorBlock(entity);
    }

    public void OpenWinPopup()
    {
        analytics.LogCompleteLevelEvent(_scene.levelsVersion, LevelIdText, State.score);
        // The results are stored again before the popup appears, with what the award added, so
        // a popup that fails to open cannot cost the player the win.
        _scene.PlaySound("Win");
        RecordWin();
        // What the popup shows is taken now, as the level ended; it opens on the next frame.
        _won = (_scene.lastSelectedLevel, LevelResults.Stars(Level, State.score), _advancedFrontier, State.score, analytics);
        for (var l = 0; l < Listeners.Count; l++) Listeners[l].LevelEnded(won: true);
        _scene.OpenPopup(GameScene.WinPopupName, _winOpened);
    }

    private (int LevelId, int Stars, bool Advanced, int Score, IAnalytics Analytics) _won;

    private void WinPopupOpened(WinPopup popup)
    {
        var won = _won;
        popup.levelId = won.LevelId;
        popup.levelKeys = Keys;
        popup.profile = _scene.profile ?? Profile.Instance;
        popup.analytics = won.Analytics;
        popup.levelsVersion = _scene.levelsVersion;
        popup.SetStars(won.Stars);
        popup.SetRewardedRuby(won.Advanced);
        popup.SetLevel(won.LevelId);
        popup.SetScore(won.Score);
        popup.SetGoals(_scene.GoalGroup);
    }

    private bool _advancedFrontier;

    // The level is won the moment its goals are met: stars, best score and the frontier are stored
    // then, so leaving through the settings during the award or the popup keeps the win (and,
    // with the attempt won, costs no life). Storing again later only raises stars and score.
    private void RecordWin()
    {
        levelWon = true;
        var saved = SavedGame.In(World);
        WinsStreak.In(World).KeepAfterWin(_scene.isLastLevel, _scene.numWinsStreakComboSave);
        var advanced = LevelResults.RecordWin(saved, Keys, LevelResults.Stars(Level, State.score), State.score);
        _advancedFrontier |= advanced;
        var manager = PuzzleMatchManager.InstanceIn(World);
        if (manager != null) manager.unlockedNextLevel = _advancedFrontier;
    }

    public void OpenNoMovesOrTimePopup()
    {
        _scene.OpenPopup(GameScene.NoMovesOrTimePopupName, _noMovesOpened);
    }

    private void NoMovesPopupOpened(NoMovesOrTimePopup popup)
    {
        popup.profile = _scene.profile ?? Profile.Instance;
        popup.SetGameScene(_scene, numberBuyMoves);
        popup.SetGoals(_scene.GoalGroup);
    }

    /// <summary>The player gave up: a life is gone and the map learns of the loss.</summary>
    public void OpenLosePopup()
    {
        TakeLife();
        var manager = PuzzleMatchManager.InstanceIn(World);
        if (manager != null) manager.isLoseLastLevel = true;
        var saved = SavedGame.In(World);
        saved.Add(StoredKeys.DiedNumsOffer, 1);
        saved.SaveNow();
        // Unlimited lives and a subscription lose nothing: the popup shows no broken heart then.
        _lost = (_scene.lastSelectedLevel, State.score, LivesSystem.In(World) is not ({ IsUnlimited: true } or { IsSubscribed: true }));
        _scene.OpenPopup(GameScene.LosePopupName, _loseOpened);
    }

    private (int LevelId, int Score, bool LifeLost) _lost;

    private void LosePopupOpened(LosePopup popup)
    {
        var lost = _lost;
        popup.SetLifeLost(lost.LifeLost);
        popup.SetLevel(lost.LevelId);
        popup.SetScore(lost.Score);
        popup.SetGoals(_scene.GoalGroup);
    }

    /// <summary>Resumes after moves or time were bought, with the amount the seller stored.</summary>
    public void Continue(int numberBuyMovesPopup)
    {
        numberBuyMoves = numberBuyMovesPopup + 1;
        gameFinished = false;
        _scene.UpdateBoostersAmount();
        var saved = SavedGame.In(World);
        if (Level.limitType == LimitType.Time)
        {
            currentLimit = saved.Int(StoredKeys.NumExtraTime);
            LimitChanged();
            StartCountdown();
        }
        else
        {
            currentLimit = saved.Int(StoredKeys.NumExtraMoves);
            LimitChanged();
        }
        _scene.StartBoosters.PreBoosterCheck();
    }

    /// <summary>A restart must not leave the old attempt's clock, penalty or award running.</summary>
    public void StopEndOfLevelRoutines()
    {
        StopCountdown();
        _award.Stop();
        _award = default;
        _penalty.Stop();
        _penalty = default;
        applyingPenalty = false;
    }

    // The clock of a timed level counts only while the player can play: a popup, a tutorial or
    // the hidden board stop it. When it starts it takes a second at once, then one each second;
    // it is stepped after the frame's routines, so a settle that ends the level in the same frame
    // as a tick of the clock is judged first.
    private bool _countdownRunning;
    private bool _firstTickDue;
    private double _nextTick;

    /// <summary>True while the countdown of a timed level runs (held or not).</summary>
    public bool CountdownRunning => _countdownRunning;

    private void StartCountdown()
    {
        _countdownRunning = true;
        _firstTickDue = true;
        if (_scene.PlayerCanPlay) StepClock();
    }

    private void StopCountdown()
    {
        _countdownRunning = false;
        _firstTickDue = false;
    }

    /// <summary>Called once a frame, after the routines.</summary>
    public void StepClock()
    {
        if (!_countdownRunning) return;
        if (!_scene.PlayerCanPlay)
        {
            // Held: the second under way resumes where it stopped.
            _nextTick += _scene.Time.deltaTime;
            return;
        }
        if (_firstTickDue)
        {
            _firstTickDue = false;
            TickClock();
            return;
        }
        if (World.Time.time < _nextTick - 1e-6) return;
        TickClock();
    }

    private void TickClock()
    {
        if (currentLimit <= 0)
        {
            _countdownRunning = false;
            CheckEndGame();
            return;
        }
        currentLimit--;
        LimitChanged();
        _nextTick = World.Time.time + 1.0;
    }

    /// <summary>
    /// Runs a call after the end-of-level pause. The flow keeps one for each call and starts it
    /// again each time; only if one is still waiting does a second start need a body of its own.
    /// </summary>
    private sealed class DelayedCall(LevelFlow flow, Action then) : IEnumerator
    {
        private bool _waiting;
        private bool _waited;

        public object? Current => flow.EndDelay;

        public void Start()
        {
            if (_waiting)
            {
                flow._scene.StartRoutine(new DelayedCall(flow, then));
                return;
            }
            _waiting = true;
            _waited = false;
            flow._scene.StartRoutine(this);
        }

        public bool MoveNext()
        {
            if (!_waited)
            {
                _waited = true;
                return true;
            }
            _waiting = false;
            then();
            return false;
        }

        public void Reset() => _waited = false;
    }

    /// <summary>True once this attempt has paid its life (a loss, leaving the level).</summary>
    public bool lifeCharged;

    /// <summary>True once the level was won in this attempt.</summary>
    public bool levelWon;

    /// <summary>
    /// The attempt still owes its life if it ends now: play began, and it was neither won nor
    /// already charged. Quitting the game at such a moment costs the life.
    /// </summary>
    public bool LifeAtStake => gameStarted && !lifeCharged && !levelWon;

    /// <summary>Charges this attempt's life, through the lives system (it knows about unlimited lives), unless it has been charged already.</summary>
    public void TakeLife()
    {
        if (lifeCharged || levelWon) return;
        lifeCharged = true;
        if (LivesSystem.In(World) is { } lives)
        {
            lives.RemoveLife();
            return;
        }
        if (SavedGame.In(World).Int(StoredKeys.RunningUnlimitedLivesCountdown) == 1) return;
        var owner = _scene.profile ?? Profile.Instance;
        owner?.ChangeValue<int>(StoredKeys.NumberLives, lives => Math.Max(0, lives - 1));
    }

    // The board's events the flow answers.
    void IBoardEvents.NoMatch(TileEntity piece, int cell) => ApplyPenalty();

    void IBoardEvents.CollectableTaken(TileEntity piece, System.Numerics.Vector3 at, int score) => UpdateScore(score);

    void IBoardEvents.CollectablesCounted() => PerformMove(false);

    void IBoardEvents.SettleEnded() => CheckEndGame();

    void IBoardEvents.NoMovesLeft()
    {
        if (!_endingDeadBoard && !_scene.Board.CanEverMove()) _scene.StartRoutine(EndDeadBoard());
    }

    private bool _endingDeadBoard;

    // Nothing can ever be blasted again and dealing the cubes anew cannot help: without this the
    // player would sit before a board that never ends. The turn's own end check goes first, so a
    // last blast that met the goals still wins. Extra moves would not help either, so no continue is offered.
    private IEnumerator EndDeadBoard()
    {
        _endingDeadBoard = true;
        while (!_scene.IsBoardIdle) yield return null;
        yield return null;
        _endingDeadBoard = false;
        CheckEndGame();
        if (gameFinished || _scene.Board.CanEverMove()) yield break;
        World.Log.Info(LevelLoader.LogPrefix + "no move is left on the board and none can be dealt; the level ends");
        EndGame();
        analytics.LogFailLevelEvent(_scene.levelsVersion, LevelIdText, State.score);
        for (var l = 0; l < Listeners.Count; l++) Listeners[l].LevelEnded(won: false);
        _openLoseLater.Start();
    }
}
