using System.Globalization;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.UI.Hud;

/// <summary>
/// The HUD above the board: the limit, the score with its star bar and the goals. A level with a
/// score goal shows the score to reach instead of the goal headline.
/// </summary>
public sealed class GameUi : Component
{
    public Text? limitTitleText;
    public Text? limitText;
    public Text? scoreText;
    public Text? goalText;
    public ProgressBar? progressBar;
    public GoalUi? goalUi;
    public GameObject? goalHeadline;
    public GameObject? scoreGoalHeadline;
    public Text? scoreGoalAmountText;

    /// <summary>Template path of one goal element.</summary>
    public string itemGoalTemplate = HudTemplates.GoalItem;

    protected override void Awake()
    {
        goalHeadline?.SetActive(false);
        scoreGoalHeadline?.SetActive(false);
    }

    /// <summary>Width the goal row may take between the limit box and the score's star bar.</summary>
    public const float GoalRowRoom = 400;

    /// <summary>Four goals are wider than the room between the limit and the star bar: the row shrinks to fit.</summary>
    private static void FitGoalRow(GameObject group, int count)
    {
        var spacing = group.GetComponent<HorizontalLayoutGroup>()?.spacing ?? 0;
        var needed = count * HudBuilder.GoalSize + Math.Max(0, count - 1) * spacing;
        var scale = needed > GoalRowRoom ? GoalRowRoom / needed : 1f;
        group.transform.localScale = new System.Numerics.Vector3(scale, scale, 1);
    }

    public void SetGoals(IReadOnlyList<Goal> goals, string? template = null)
    {
        template ??= itemGoalTemplate;
        var group = goalUi?.group;
        if (group != null)
        {
            // Detached at once so the new elements are the only children the goal row holds.
            foreach (var element in goalUi!.Elements.ToList())
            {
                element.transform.SetParent(null, false);
                World.Destroy(element.gameObject);
            }
            var shown = 0;
            foreach (var goal in goals)
            {
                if (goal is not (CollectBlockGoal or CollectBlockerGoal)) continue;
                World.Instantiate(template, group.transform)?.GetComponent<GoalUiElement>()?.Fill(goal);
                shown++;
            }
            FitGoalRow(group, shown);
        }
        var scoreGoal = goals.OfType<ReachScoreGoal>().FirstOrDefault();
        // With nothing to collect the score to reach moves down into the empty row and grows, so
        // the middle of the bar does not stand empty; beside collect goals it keeps the caption's row.
        PlaceScoreHeadline(scoreGoal != null && !goals.Any(g => g is CollectBlockGoal or CollectBlockerGoal));
        if (scoreGoal != null)
        {
            goalHeadline?.SetActive(false);
            scoreGoalHeadline?.SetActive(true);
            if (scoreGoalAmountText != null) scoreGoalAmountText.text = scoreGoal.score.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            scoreGoalHeadline?.SetActive(false);
            goalHeadline?.SetActive(true);
        }
    }

    /// <summary>Where the score to reach sits when it is the only goal (canvas units from the goal box's centre) and how big.</summary>
    public float aloneHeadlineY = 10;
    public float aloneHeadlineScale = 1.3f;

    private System.Numerics.Vector2? _headlineHome;

    private void PlaceScoreHeadline(bool alone)
    {
        if (scoreGoalHeadline?.GetComponent<RectTransform>() is not { } rect) return;
        _headlineHome ??= rect.anchoredPosition;
        rect.anchoredPosition = alone ? _headlineHome.Value with { Y = aloneHeadlineY } : _headlineHome.Value;
        var k = alone ? aloneHeadlineScale : 1f;
        rect.transform.localScale = new System.Numerics.Vector3(k, k, 1);
    }
}
