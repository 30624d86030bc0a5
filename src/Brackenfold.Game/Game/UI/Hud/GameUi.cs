using System.Globalization;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;

namespace Brackenfold.Game.UI;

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
            foreach (var goal in goals)
            {
                if (goal is not (CollectBlockGoal or CollectBlockerGoal)) continue;
                World.Instantiate(template, group.transform)?.GetComponent<GoalUiElement>()?.Fill(goal);
            }
        }
        var scoreGoal = goals.OfType<ReachScoreGoal>().FirstOrDefault();
        var collects = goals.Any(g => g is CollectBlockGoal or CollectBlockerGoal);
        // A score to reach and pieces to collect: the score goes small above the row so the two never overlap.
        Stack(scoreGoal != null && collects);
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

    /// <summary>Where the score headline and the goal row move when both show (canvas units, y down).</summary>
    public float stackedHeadlineY = -80;
    public float stackedHeadlineScale = 0.8f;
    public float stackedRowY = 58;

    private System.Numerics.Vector2? _headlineHome;
    private System.Numerics.Vector2? _rowHome;

    private void Stack(bool stacked)
    {
        var headline = scoreGoalHeadline?.GetComponent<RectTransform>();
        var row = goalUi?.group?.GetComponent<RectTransform>();
        if (headline != null)
        {
            _headlineHome ??= headline.anchoredPosition;
            headline.anchoredPosition = stacked ? new System.Numerics.Vector2(_headlineHome.Value.X, stackedHeadlineY) : _headlineHome.Value;
            var k = stacked ? stackedHeadlineScale : 1f;
            headline.transform.localScale = new System.Numerics.Vector3(k, k, 1);
        }
        if (row != null)
        {
            _rowHome ??= row.anchoredPosition;
            row.anchoredPosition = stacked ? new System.Numerics.Vector2(_rowHome.Value.X, stackedRowY) : _rowHome.Value;
        }
    }
}
