/*
 * Runs the popup shown before a level: it loads the level, fills in number, stars, goals and
 * limit, and handles three booster slots. LoadLevelDataNA comes first, because it sets the
 * numLevel that decides whether the slots are open, and it ends in CheckPreboosters, which may be
 * called again to redraw them. A booster choice is kept twice, in the saved game and in the
 * manager's PreBoosterChecked flags, and both slot methods write the two together for open slots.
 * Playing leaves the flags set, while closing without playing clears them and keeps the saved
 * choice.
 */
using System.Collections;
using System.Globalization;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Goals;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;
using Brackenfold.Map;

namespace Brackenfold.Game.Popups;

/// <summary>
/// The level start popup: the level's number, stars earned so far, goals and limit, and the three
/// pre-level boosters the player may switch on. Play starts the level; it never costs a life.
/// </summary>
public sealed class StartGamePopup : Popup, Shop.IPreBoosterRefresh
{
    public const int Slots = 3;
    /// <summary>
    /// Booster numbers and slot indexes differ by this value: slots 0, 1 and 2 are boosters 4, 5
    /// and 6.
    /// </summary>
    public const int FirstPreBooster = (int)BoosterType.PreLineBomb;
    /// <summary>Pre-level boosters open from this level on.</summary>
    public const int PreBoostersFromLevel = 7;

    public Level? level;
    public Text? levelText;
    public Engine.Rendering.Sprite? enabledStarSprite;
    public Image? star1Image;
    public Image? star2Image;
    public Image? star3Image;
    public string goalTemplate = HudTemplates.GoalItem;
    public GameObject? goalGroup;
    public Text? goalText;
    public Text? scoreGoalTitleText;
    public Text? scoreGoalAmountText;
    public GameObject? btnRewardedWatch;
    public GameObject? badge15SecObj;
    public GameObject? badge3MovesObj;
    public Text? limitText;
    public int numLevel;
    /// <summary>
    /// The slot arrays run in parallel: index i in each belongs to booster FirstPreBooster + i.
    /// Entries may be null, and the code then skips that widget.
    /// </summary>
    public GameObject?[] PreBoosterSelectedGO = new GameObject?[Slots];
    public GameObject?[] PreBoosterBuyGO = new GameObject?[Slots];
    public GameObject?[] PreBoosterAmountGO = new GameObject?[Slots];
    public BuyBoosterButton?[] PreBoosterGo = new BuyBoosterButton?[Slots];
    public Text?[] PreBoosterAmountText = new Text?[Slots];
    public GameObject? BuyBoosterGO;
    public Image?[] BoosterImage = new Image?[Slots];
    public Image?[] PreBoosterBlockGo = new Image?[Slots];
    public GameObject?[] PreBoosterLockGO = new GameObject?[Slots];
    public Engine.Rendering.Sprite? LockBoosterSprite;
    public Engine.Rendering.Sprite? OpenBoosterSprite;
    public GameObject? preboostersTutorial;

    /// <summary>
    /// Set by Play and not reset. It blocks a second press and tells Close to leave the booster
    /// flags alone.
    /// </summary>
    private bool _starting;

    /// <summary>
    /// Null without a manager; the slots then work from the saved choice alone.
    /// </summary>
    private bool[]? Checked => PuzzleMatchManager.InstanceIn(World)?.PreBoosterChecked;

    /// <summary>
    /// Meant to run once per popup, since goals are added and stars are only switched on. If the
    /// level cannot be loaded, the number, stars and boosters are still filled, the limit text
    /// stays as it was and the moves badge shows, because a null level does not count as timed.
    /// </summary>
    public void LoadLevelDataNA(int levelNum)
    {
        numLevel = levelNum;
        World.Log.Info("LevelLogs :NEXT LEVEL: " + levelNum.ToString(CultureInfo.InvariantCulture));
        level = LevelLoader.For(World, levelNum).LevelFromResourceNA();
        if (level != null) World.Log.Info("LevelLogs : " + level);
        if (levelText != null) levelText.text = MapTexts.Level + " " + levelNum.ToString(CultureInfo.InvariantCulture);

        var stars = LevelStarsReader.Read(SavedGame.In(World), levelNum);
        if (enabledStarSprite != null)
        {
            // The checks add up: 2 stars light the first and second image, and the third keeps the
            // sprite it was built with.
            if (stars >= 1 && star1Image != null) star1Image.sprite = enabledStarSprite;
            if (stars >= 2 && star2Image != null) star2Image.sprite = enabledStarSprite;
            if (stars >= 3 && star3Image != null) star3Image.sprite = enabledStarSprite;
        }

        FillGoals();

        var timed = level?.limitType == LimitType.Time;
        badge3MovesObj?.SetActive(!timed);
        badge15SecObj?.SetActive(timed);
        if (limitText != null && level != null)
            limitText.text = timed ? LimitDisplay.Format(LimitType.Time, level.limit) : level.limit.ToString(CultureInfo.InvariantCulture) + " " + MapTexts.Moves.ToLowerInvariant();

        // A stored 0 counts as level 1, so the comparison below also works before a next level has
        // been saved.
        var next = Math.Max(1, SavedGame.In(World).Int(StoredKeys.NextLevel));
        // Offered only on the player's next level and after exactly one recorded death there; at
        // two it is hidden again.
        btnRewardedWatch?.SetActive(levelNum == next && SavedGame.In(World).Int(StoredKeys.NumDiedLastLvl) == 1);
        CheckPreboosters();
    }

    private void FillGoals()
    {
        ReachScoreGoal? score = null;
        if (level != null && goalGroup != null)
        {
            foreach (var goal in level.goals)
            {
                // A score goal gets no item in the row. The first one supplies the amount shown
                // below, and further ones are ignored.
                if (goal is ReachScoreGoal s) { score ??= s; continue; }
                if (goal is not (CollectBlockGoal or CollectBlockerGoal)) continue;
                World.Instantiate(goalTemplate, goalGroup.transform)?.GetComponent<GoalUiElement>()?.Fill(goal);
            }
            // The layout runs after the loop, once all items are in the group.
            goalGroup.GetComponent<LayoutGroup>()?.LayoutNow();
        }
        // A score goal replaces the general caption with its own title and amount, even when there
        // are collect goals beside it.
        if (score != null)
        {
            goalText?.gameObject.SetActive(false);
            if (scoreGoalAmountText != null) scoreGoalAmountText.text = score.score.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            scoreGoalTitleText?.gameObject.SetActive(false);
            scoreGoalAmountText?.gameObject.SetActive(false);
        }
    }

    /// <summary>Refreshes the three slots from the saved stock and choices (also after a purchase).</summary>
    public void CheckPreboosters()
    {
        var saved = SavedGame.In(World);
        if (numLevel == PreBoostersFromLevel)
        {
            if (!saved.Has(StoredKeys.PreboostersTutorial))
            {
                preboostersTutorial?.SetActive(true);
                saved.SetInt(StoredKeys.PreboostersTutorial, 1);
            }
            // Has to come before the loop, which reads this value back. With stock, the first
            // booster starts switched on at level 7; without stock, the loop sets the choice to 0
            // again.
            saved.SetInt(StoredKeys.PreboosterSelected(FirstPreBooster), 1);
        }
        var flags = Checked;
        for (var i = 0; i < Slots; i++)
        {
            var n = i + FirstPreBooster;
            var count = saved.Int(StoredKeys.NumBoosters(n));
            var selected = saved.Int(StoredKeys.PreboosterSelected(n));
            // Only the flag is cleared for a locked slot. The saved choice stays, so it applies
            // again on a level where the slots are open.
            if (numLevel < PreBoostersFromLevel)
            {
                ShowLocked(i);
                // A locked slot starts nothing, whatever was chosen on a later level before.
                if (flags != null) flags[i] = false;
                continue;
            }
            ShowOpen(i);
            // Without stock the saved choice is withdrawn along with the flag, so neither keeps a
            // booster the player does not own.
            if (count <= 0)
            {
                Show(i, buy: true);
                saved.SetInt(StoredKeys.PreboosterSelected(n), 0);
                if (flags != null) flags[i] = false;
            }
            else if (selected <= 0)
            {
                Show(i, amount: count);
                if (flags != null) flags[i] = false;
            }
            else
            {
                Show(i, selectedMark: true);
                if (flags != null) flags[i] = true;
            }
        }
        SavedGame.In(World).SaveNow();
    }

    /// <summary>
    /// Hides the three badges itself, because Show is not called for a locked slot.
    /// </summary>
    private void ShowLocked(int i)
    {
        BoosterImage[i]?.gameObject.SetActive(false);
        if (PreBoosterBlockGo[i] is { } frame && LockBoosterSprite != null) frame.sprite = LockBoosterSprite;
        PreBoosterLockGO[i]?.SetActive(true);
        if (PreBoosterGo[i]?.button is { } button) button.interactable = false;
        PreBoosterBuyGO[i]?.SetActive(false);
        PreBoosterAmountGO[i]?.SetActive(false);
        PreBoosterSelectedGO[i]?.SetActive(false);
    }

    /// <summary>
    /// Leaves the badges alone; the Show call that follows in CheckPreboosters sets them.
    /// </summary>
    private void ShowOpen(int i)
    {
        BoosterImage[i]?.gameObject.SetActive(true);
        if (PreBoosterBlockGo[i] is { } frame && OpenBoosterSprite != null) frame.sprite = OpenBoosterSprite;
        PreBoosterLockGO[i]?.SetActive(false);
        if (PreBoosterGo[i]?.button is { } button) button.interactable = true;
    }

    /// <summary>
    /// Callers name one state and the defaults switch the others off: amount: 3 shows the badge
    /// with "3" and hides the plus and the tick.
    /// </summary>
    private void Show(int i, bool buy = false, int amount = 0, bool selectedMark = false)
    {
        PreBoosterBuyGO[i]?.SetActive(buy);
        PreBoosterAmountGO[i]?.SetActive(amount > 0);
        if (amount > 0 && PreBoosterAmountText[i] is { } text) text.text = amount.ToString(CultureInfo.InvariantCulture);
        PreBoosterSelectedGO[i]?.SetActive(selectedMark);
    }

    /// <summary>A tap on a slot (4, 5 or 6): without stock it sells, otherwise it switches the booster on or off.</summary>
    public void ChangeButtonPreboosters(int boosterNum)
    {
        // Booster 5 becomes slot 1, while 3 and 7 give -1 and 3 and are turned away below.
        var i = boosterNum - FirstPreBooster;
        if (i < 0 || i >= Slots || numLevel < PreBoostersFromLevel) return;
        var saved = SavedGame.In(World);
        var count = saved.Int(StoredKeys.NumBoosters(boosterNum));
        if (count <= 0)
        {
            // The level scene is preferred as the owner of the shop popup; the scene that opened
            // this one is the fallback.
            var map = World.Find(LevelScene.SceneName)?.GetComponent<LevelScene>() ?? parentScene;
            var slot = PreBoosterGo[i];
            map?.OpenPopup<Popup>(GameScene.BuyBoostersPopupName, p =>
            {
                if (slot != null && p is IBuyBoostersPopup shop) shop.SetBooster(slot);
            });
            return;
        }
        var flags = Checked;
        // The saved choice decides the direction of the switch, not the flag, so a tap also works
        // without a manager.
        if (saved.Int(StoredKeys.PreboosterSelected(boosterNum)) <= 0)
        {
            Show(i, selectedMark: true);
            saved.SetInt(StoredKeys.PreboosterSelected(boosterNum), 1);
            if (flags != null) flags[i] = true;
            World.Services.Get<SoundManager>()?.PlaySound(SoundNames.BoosterAward);
        }
        else
        {
            Show(i, amount: count);
            if (flags != null) flags[i] = false;
            saved.SetInt(StoredKeys.PreboosterSelected(boosterNum), 0);
        }
        SavedGame.In(World).SaveNow();
    }

    public void CloseTutorialBlockWithDelay() => StartCoroutine(HideTutorialLater());

    private IEnumerator HideTutorialLater()
    {
        // Waits in real time, so a slowed or stopped game clock does not hold the tutorial open.
        yield return new WaitForSecondsRealtime(0.5f);
        preboostersTutorial?.SetActive(false);
    }

    public void OnPlayButtonPressed()
    {
        if (_starting || IsClosing) return;
        // Set before the transition begins, so a Close during it does not clear the boosters the
        // player has chosen.
        _starting = true;
        var manager = PuzzleMatchManager.InstanceIn(World);
        if (manager != null) manager.lastSelectedLevel = numLevel;
        // The template adds this component. Without it the same fade is started directly, so keep
        // the duration and colour equal in both places.
        var transition = GetComponent<SceneTransition>();
        if (transition != null) transition.PerformTransition();
        else Transition.LoadLevel(World, GameScene.SceneName, 0.6f, UiKit.PlumDark);
    }

    public void OnCloseButtonPressed() => Close();

    /// <summary>
    /// The cleared flags are not lost: the next CheckPreboosters sets them again from the saved
    /// choice, as long as there is stock and the slots are open.
    /// </summary>
    public override void Close()
    {
        // Closed without playing: the switched-on boosters wait in the saved choice, not as a
        // booster the next level would spend without the player having picked it there.
        if (!_starting && Checked is { } flags) Array.Clear(flags);
        base.Close();
    }
}
