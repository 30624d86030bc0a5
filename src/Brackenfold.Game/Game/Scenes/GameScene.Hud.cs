using System.Globalization;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Goals;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Play;
using Brackenfold.Game.Popups;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Scenes;

// The HUD around the board, the mascot, the level tutorials and the in-game settings button.
public partial class GameScene
{
    public const string InGameSettingsPopupName = "InGameSettingsPopup";
    public const string TextTutorialPopupName = LevelTutorials.TextTutorialPopupName;

    public GameUi? gameUi;
    public GameObject? darroGO;
    public DarroAnimation? darro;
    public GameObject? SpeedEndBtn;
    public GameObject? SpeedEndText;
    public GameObject? barBottomGO;
    public GameObject? settingBottomGO;
    public Text? levelText;
    public ObjectPool? scoreTextPool;

    /// <summary>The goal row the end popups copy.</summary>
    public GameObject? GoalGroup => gameUi?.goalUi?.group;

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
            BoosterBar.DisableBoosterMode();
            return;
        }
        if (!gameStarted || gameFinished || currentlyAwardingBoosters || Tutorials.TutorialShowing || Tutorials.RunBoosterTutorial) return;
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

    private LevelTutorials? _tutorials;

    /// <summary>The level tutorials: which one a level shows, ending it, the booster tutorial.</summary>
    public LevelTutorials Tutorials => _tutorials ??= new LevelTutorials(this);

    public GameObject? TutorialGroup { get => Tutorials.TutorialGroup; set => Tutorials.TutorialGroup = value; }
    public GameObject? TutorialLvl1 { get => Tutorials.TutorialLvl1; set => Tutorials.TutorialLvl1 = value; }
    public GameObject? TutorialLvl2 { get => Tutorials.TutorialLvl2; set => Tutorials.TutorialLvl2 = value; }
    public GameObject? TutorialLvl3 { get => Tutorials.TutorialLvl3; set => Tutorials.TutorialLvl3 = value; }
    public GameObject? TutorialLvl3P1 { get => Tutorials.TutorialLvl3P1; set => Tutorials.TutorialLvl3P1 = value; }
    public GameObject? TutorialLvl3P2 { get => Tutorials.TutorialLvl3P2; set => Tutorials.TutorialLvl3P2 = value; }
    public GameObject? TutorialLvl3P2Arrow { get => Tutorials.TutorialLvl3P2Arrow; set => Tutorials.TutorialLvl3P2Arrow = value; }
    public GameObject? TutorialLvl4 { get => Tutorials.TutorialLvl4; set => Tutorials.TutorialLvl4 = value; }
    public GameObject? TutorialLvl5 { get => Tutorials.TutorialLvl5; set => Tutorials.TutorialLvl5 = value; }
    public GameObject? TutorialLvl6 { get => Tutorials.TutorialLvl6; set => Tutorials.TutorialLvl6 = value; }
    public GameObject? TutorialLvl9 { get => Tutorials.TutorialLvl9; set => Tutorials.TutorialLvl9 = value; }
    public GameObject? TutorialLvl11 { get => Tutorials.TutorialLvl11; set => Tutorials.TutorialLvl11 = value; }
    public GameObject? TutorialLvl13 { get => Tutorials.TutorialLvl13; set => Tutorials.TutorialLvl13 = value; }
    public GameObject? TutorialLvl17 { get => Tutorials.TutorialLvl17; set => Tutorials.TutorialLvl17 = value; }
    public bool RunBoosterTutorial { get => Tutorials.RunBoosterTutorial; set => Tutorials.RunBoosterTutorial = value; }

    public void CheckTutor() => Tutorials.CheckTutor();
}
