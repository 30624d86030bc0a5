using System.Globalization;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Popups.EndOfLevel;

/// <summary>What the win and lose popups share: the level, the score and a copy of the goals.</summary>
public class EndGamePopup : Popup
{
    public const string MapScene = "LevelScene";
    public const float TransitionSeconds = 1f;

    public Text? levelText;
    public Text? scoreText;
    public GameObject? goalGroup;
    public int numLevel;

    public void SetLevel(int level)
    {
        numLevel = level;
        levelText?.SetNumber(level, LevelPrefix);
    }

    public virtual void SetScore(int score) => scoreText?.SetNumber(score, ScorePrefix);

    public void SetGoals(GameObject? group) => CopyGoals(World, group, goalGroup);

    // "Level " and "Your score " before their numbers, made while the popup is built ahead.
    private string? _levelCaption, _levelPrefix, _scoreCaption, _scorePrefix;

    protected string LevelPrefix => Prefix(EndOfLevelTexts.Level, ref _levelCaption, ref _levelPrefix);

    protected string ScorePrefix => Prefix(EndOfLevelTexts.YourScore, ref _scoreCaption, ref _scorePrefix);

    private static string Prefix(string caption, ref string? madeFrom, ref string? prefix)
    {
        if (prefix == null || !ReferenceEquals(caption, madeFrom))
        {
            madeFrom = caption;
            prefix = caption + " ";
        }
        return prefix;
    }

    public override void Prepare()
    {
        _ = LevelPrefix;
        _ = ScorePrefix;
    }

    /// <summary>The map opens this level's start popup again when it is entered.</summary>
    public void OnReplayButtonPressed()
    {
        var manager = PuzzleMatchManager.InstanceIn(World);
        if (manager != null)
        {
            manager.isRepeatLevelActivate = true;
            manager.numberRepeatLevel = numLevel;
        }
        GoToMap();
    }

    public void OnMapButtonPressed() => GoToMap();

    protected void GoToMap()
    {
        Close();
        Transition.LoadLevel(World, MapScene, TransitionSeconds, Color.Black);
    }

    /// <summary>
    /// Copies every goal element of the HUD's goal row under <paramref name="target"/> and marks
    /// each with a tick when it was reached and a cross when it was not.
    /// </summary>
    public static void CopyGoals(World world, GameObject? source, GameObject? target)
    {
        if (source == null || target == null) return;
        var children = source.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var element = children[i].gameObject.GetComponent<GoalUiElement>();
            if (element?.currentGoal == null) continue;
            var copy = TakeSpareGoal(target) ?? world.Instantiate(HudTemplates.GoalItem, target.transform)?.GetComponent<GoalUiElement>();
            if (copy == null) continue;
            copy.FillAs(element);
            // In its place in the row first, so its burst starts where the goal shows.
            target.GetComponent<LayoutGroup>()?.LayoutNow();
            copy.SetCompletedTick(element.isCompleted);
        }
    }

    /// <summary>
    /// Builds <paramref name="count"/> goal elements under <paramref name="target"/> ahead of need,
    /// switched off: a popup prepared while the level loads then copies its goals without building.
    /// </summary>
    public static void PrepareGoalCopies(World world, GameObject? target, int count)
    {
        if (target == null) return;
        for (var i = 0; i < count; i++)
            world.Instantiate(HudTemplates.GoalItem, target.transform)?.SetActive(false);
    }

    // A goal element built ahead and not used yet: switched off and showing no goal.
    private static GoalUiElement? TakeSpareGoal(GameObject target)
    {
        var children = target.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var go = children[i].gameObject;
            if (go.activeSelf || go.GetComponent<GoalUiElement>() is not { currentGoal: null } spare) continue;
            go.SetActive(true);
            return spare;
        }
        return null;
    }
}

/// <summary>Shown when the player gives up a level; the life is already gone.</summary>
public sealed class LosePopup : EndGamePopup
{
    /// <summary>The broken heart with its "-1"; hidden when the attempt cost no life (unlimited lives).</summary>
    public GameObject? lifeLost;

    public void SetLifeLost(bool lost) => lifeLost?.SetActive(lost);

    protected override void Start()
    {
        base.Start();
        (parentScene as Scenes.GameScene)?.PlaySound(SoundNames.Lose);
    }

    // Closed on its own it would leave a finished board that takes no taps.
    public override void OnBackPressed() => OnMapButtonPressed();
}
