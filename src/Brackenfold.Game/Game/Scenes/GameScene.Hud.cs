using System.Globalization;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Goals;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Popups;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Scenes;

// The HUD around the board, the mascot, the level tutorials and the in-game settings button.
public partial class GameScene
{
    public const string InGameSettingsPopupName = "InGameSettingsPopup";
    public const string TextTutorialPopupName = "TextTutorialPopup";

    public GameUi? gameUi;
    public GameObject? darroGO;
    public DarroAnimation? darro;
    public GameObject? SpeedEndBtn;
    public GameObject? SpeedEndText;
    public GameObject? barBottomGO;
    public GameObject? settingBottomGO;
    public Text? levelText;
    public ObjectPool? scoreTextPool;

    public GameObject? TutorialGroup;
    public GameObject? TutorialLvl1, TutorialLvl2, TutorialLvl3, TutorialLvl3P1, TutorialLvl3P2, TutorialLvl3P2Arrow;
    public GameObject? TutorialLvl4, TutorialLvl5, TutorialLvl6, TutorialLvl9, TutorialLvl11, TutorialLvl13, TutorialLvl17;

    /// <summary>The goal row the end popups copy.</summary>
    public GameObject? GoalGroup => gameUi?.goalUi?.group;

    /// <summary>Tutorial shown at this level's start, or null (tests and the level tool read it).</summary>
    public string? shownTutorial;

    /// <summary>Builds the HUD the first time the board is reset; a restart reuses it.</summary>
    partial void OnLevelDataResetHook()
    {
        EnsureHud();
        // A restart must not leave the old attempt's clock, penalty or award running.
        StopEndOfLevelRoutines();
        Hud.ClearLimit();
        SpeedEndBtn?.SetActive(false);
        SpeedEndText?.SetActive(false);
        barBottomGO?.SetActive(true);
        settingBottomGO?.SetActive(true);
        boosterMode = false;
        // The thresholds come first: a bar with none would light every star at a score of 0.
        gameUi?.progressBar?.Fill(level.score1, level.score2, level.score3);
        Hud.ShowScore();
    }

    partial void OnBoardBuiltHook()
    {
        SetPurchasableBoostersData();
        UpdateBoostersAmount();
        if (levelText != null) levelText.text = HudTexts.Level + " " + lastSelectedLevel.ToString(CultureInfo.InvariantCulture);
    }

    private void EnsureHud()
    {
        if (gameUi != null) return;
        var c = canvas ?? gameObject.GetComponentInChildren<Canvas>(true);
        if (c == null) return;
        // Played without the start-up services (the level tool, a direct start), the scene keeps
        // the player's values in a profile of its own over the same store.
        profile ??= Profile.Instance ?? new Profile(World.Preferences, World.Clock);
        if (World.FindObjectOfType<IAnalytics>() is { } service) analytics = service;
        HudBuilder.Build(this, c);
    }

    public void ShowLimit() => Hud.ShowLimit();

    /// <summary>Shows the collected counts against the goals.</summary>
    public void RefreshGoalDisplay() => Hud.RefreshGoalDisplay();

    /// <summary>Floating "+N" where the points were made.</summary>
    public void ShowScoreText(int points, float x, float y) => Hud.ShowScoreText(points, x, y);

    /// <summary>Chooses the tutorial of the level, shown instead of the board before the first move.</summary>
    public void CheckTutor()
    {
        var saved = SavedGame.In(World);
        TutorialLevels.SeedMissing(saved);
        shownTutorial = null;
        var n = lastSelectedLevel;
        switch (n)
        {
            case 1:
                ShowTutorial(TutorialLvl1, nameof(TutorialLvl1));
                darro?.AnimationTutorial1P1();
                break;
            case 2: ShowTutorial(TutorialLvl2, nameof(TutorialLvl2)); break;
            case 3: CheckBoosterTutor(); break;
            case 4: ShowTutorial(TutorialLvl9, nameof(TutorialLvl9)); break;
            case 5: ShowTutorial(TutorialLvl4, nameof(TutorialLvl4)); break;
            case 7: ShowTutorial(TutorialLvl5, nameof(TutorialLvl5)); break;
            case 8: ShowTutorial(TutorialLvl6, nameof(TutorialLvl6)); break;
            default: CheckOtherTutor(n); break;
        }
        if (boardRoot != null && !boardRoot.activeSelf && shownTutorial != null)
            analytics.LogCustomEvent("AnalyticUserLife", "OpenTutorial", n.ToString(CultureInfo.InvariantCulture));
    }

    private void CheckBoosterTutor()
    {
        var saved = SavedGame.In(World);
        var firstTime = !saved.Has(StoredKeys.OpenTutorLvl3);
        if (firstTime)
        {
            SavedGame.In(World).SetFlag(StoredKeys.OpenTutorLvl3);
            SavedGame.In(World).SaveNow();
        }
        var owned = 0;
        for (var kind = 0; kind <= (int)BoosterType.ColorBomb; kind++) owned += saved.Int(StoredKeys.NumBoosters(kind));
        if (firstTime && owned <= 0)
        {
            ShowTutorial(TutorialLvl3, nameof(TutorialLvl3));
            TutorialLvl3P1?.SetActive(true);
            TutorialLvl3P2?.SetActive(false);
            RunBoosterTutorial = true;
        }
        else
        {
            // The board and its background, but the boosters stay for the levels that have no tutorial.
            boardRoot?.SetActive(true);
            CreateBackgroundTiles();
            DropInOnce();
            HighlightAllMatch();
        }
    }

    private void CheckOtherTutor(int n)
    {
        var saved = SavedGame.In(World);
        bool Is(string key) => saved.Has(key) && saved.Int(key) == n;
        if (Is(StoredKeys.NumLevelIceTutor)) { ShowTutorial(TutorialLvl11, nameof(TutorialLvl11)); return; }
        if (n == 6) { ShowTutorial(TutorialLvl13, nameof(TutorialLvl13)); return; }
        if (Is(StoredKeys.NumLevelCollectableTutor)) { ShowTutorial(TutorialLvl17, nameof(TutorialLvl17)); return; }
        foreach (var (key, id) in TutorialLevels.TextTutorials)
        {
            if (!Is(key)) continue;
            if (!World.Templates.Has(BaseScene.PopupsPath + TextTutorialPopupName)) break;
            boardRoot?.SetActive(false);
            shownTutorial = id;
            OpenPopup<TextTutorialPopup>(TextTutorialPopupName, popup => popup.SetTutorial(this, id));
            return;
        }
        BoardRootSetActiveFull();
    }

    private void ShowTutorial(GameObject? tutorial, string name)
    {
        if (tutorial == null)
        {
            // A scene without that tutorial still plays.
            BoardRootSetActiveFull();
            return;
        }
        boardRoot?.SetActive(false);
        TutorialGroup?.SetActive(true);
        tutorial.SetActive(true);
        shownTutorial = name;
    }

    /// <summary>A tutorial object's own controls end it and bring the board in.</summary>
    public void EndTutorial(GameObject? tutorial)
    {
        tutorial?.SetActive(false);
        if (tutorial == TutorialLvl3) RunBoosterTutorial = false;
        if (tutorial == TutorialLvl1) darro?.AnimationWait();
        BoardRootSetActive();
    }

    /// <summary>
    /// The goals popup starts the level when it closes by itself; closed early, the level would
    /// never start. So neither the settings button nor the back key closes it.
    /// </summary>
    private bool GoalsPopupShowing => currentPopups.Count > 0 && currentPopups[^1] is LevelGoalsPopup;

    /// <summary>
    /// The back key: a popup takes it first; on the board it puts an armed booster away, or else
    /// pauses the level with the in-game settings.
    /// </summary>
    public override void OnBackPressed()
    {
        if (GoalsPopupShowing) return;
        if (AnyPopupShowing)
        {
            base.OnBackPressed();
            return;
        }
        if (boosterMode)
        {
            DisableBoosterMode();
            return;
        }
        if (!gameStarted || gameFinished || currentlyAwardingBoosters || TutorialShowing || RunBoosterTutorial) return;
        OnSettingsButtonPressed();
    }

    /// <summary>
    /// A timed level whose window loses focus pauses behind its settings popup: the player is
    /// elsewhere, and the clock must not run on until they come back and close it.
    /// </summary>
    public void PauseWhenFocusIsLost(bool focused)
    {
        if (focused || !Alive || level == null || level.limitType != LimitType.Time) return;
        if (!Flow.gameStarted || Flow.gameFinished || currentPopups.Count > 0) return;
        OnSettingsButtonPressed();
    }

    /// <summary>P or Space: the settings popup is the level's pause; pressed again it resumes.</summary>
    public override void OnPausePressed() => OnSettingsButtonPressed();

    private GameObject?[] Tutorials => [TutorialLvl1, TutorialLvl2, TutorialLvl3, TutorialLvl4, TutorialLvl5, TutorialLvl6, TutorialLvl9, TutorialLvl11, TutorialLvl13, TutorialLvl17];

    /// <summary>A tutorial card is on screen.</summary>
    public bool TutorialShowing
    {
        get
        {
            // Asked every frame of a timed level: no list is made for it.
            if (TutorialGroup is not { activeInHierarchy: true }) return false;
            return On(TutorialLvl1) || On(TutorialLvl2) || On(TutorialLvl3) || On(TutorialLvl4) || On(TutorialLvl5)
                || On(TutorialLvl6) || On(TutorialLvl9) || On(TutorialLvl11) || On(TutorialLvl13) || On(TutorialLvl17);

            static bool On(GameObject? tutorial) => tutorial is { activeSelf: true };
        }
    }

    /// <summary>
    /// Ends the tutorial on screen the way its own control would; false when none shows. Replays
    /// and tests use it to get to the board.
    /// </summary>
    public bool SkipTutorial()
    {
        foreach (var tutorial in Tutorials)
        {
            if (tutorial == null || !tutorial.activeSelf) continue;
            EndTutorial(tutorial);
            return true;
        }
        if (currentPopups.Count > 0 && currentPopups[^1] is TextTutorialPopup text && !text.IsClosing)
        {
            text.OnOkPressed();
            return true;
        }
        return false;
    }

    public void OnSettingsButtonPressed()
    {
        if (GoalsPopupShowing) return;
        if (currentPopups.Count > 0)
        {
            CloseCurrentPopup();
            return;
        }
        if (!World.Templates.Has(BaseScene.PopupsPath + InGameSettingsPopupName))
        {
            World.Log.Warning("No in-game settings popup to open.");
            return;
        }
        var levelId = lastSelectedLevel;
        OpenPopup<Popup>(InGameSettingsPopupName, popup => (popup as ILevelIdPopup)?.SetLevelId(levelId));
    }
}
