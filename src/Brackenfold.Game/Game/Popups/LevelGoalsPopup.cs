using System.Collections;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Popups;

/// <summary>Shows the level's goals before play; closes itself and starts the game.</summary>
public class LevelGoalsPopup : Popup
{
    public const float ShowSeconds = 2.4f;

    public Level? level;
    public Sprite? girlAvatarSprite;
    public Sprite? boyAvatarSprite;
    public Image? avatarImage;
    public Transform? goalGroup;
    public GameObject? goalTemplate;
    public Text? goalHeadline;
    public Text? scoreGoalHeadline;
    public Text? scoreGoalAmountText;
    public GameObject? extraMovesBlock;
    public GameObject? extraTimeBlock;

    public readonly List<Goal> shownGoals = new();

    protected override void Start()
    {
        base.Start();
        var saved = SavedGame.In(World);
        if (avatarImage != null)
            avatarImage.sprite = saved.Text(StoredKeys.AvatarId).Contains(StoredKeys.DefaultAvatarId) ? girlAvatarSprite : boyAvatarSprite;
        extraMovesBlock?.SetActive(saved.Has(StoredKeys.NumExtraMovesBefore));
        extraTimeBlock?.SetActive(saved.Has(StoredKeys.NumExtraTimeBefore));
        StartCoroutine(CloseLater());
    }

    private IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(ShowSeconds);
        var scene = parentScene as GameScene;
        Close();
        scene?.StartGame();
    }

    /// <summary>One element per collect goal; the score headline when the level asks for a score.</summary>
    public void SetGoals(List<Goal> goals)
    {
        shownGoals.Clear();
        ReachScoreGoal? scoreGoal = null;
        foreach (var goal in goals)
        {
            if (goal is CollectBlockGoal or CollectBlockerGoal) shownGoals.Add(goal);
            else if (goal is ReachScoreGoal s) scoreGoal = s;
        }
        scoreGoalHeadline?.gameObject.SetActive(scoreGoal != null);
        goalHeadline?.gameObject.SetActive(scoreGoal == null);
        var score = scoreGoal?.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (score != null && scoreGoalAmountText != null) scoreGoalAmountText.text = score;
        if (goalHeadline != null)
        {
            // With a row to fill the goals show as their pictures and amounts, otherwise as lines of text.
            if (goalGroup?.gameObject.GetComponent<HorizontalLayoutGroup>() != null)
            {
                goalHeadline.text = "";
                foreach (var goal in shownGoals) AddGoalIcon(goalGroup, goal);
                if (score != null && shownGoals.Count > 0 && scoreGoalHeadline != null && scoreGoalAmountText != null)
                {
                    // Both kinds: the score to reach shrinks to one line so the pictures fit under it.
                    scoreGoalHeadline.text = ReachScore + " " + score;
                    scoreGoalAmountText.transform.parent?.gameObject.SetActive(false);
                    if (goalGroup.gameObject.GetComponent<RectTransform>() is { } rect) rect.anchoredPosition = new Vector2(0, GoalRowBelowScore);
                }
                return;
            }
            var lines = new List<string>();
            foreach (var goal in shownGoals)
                lines.Add(goal switch
                {
                    CollectBlockGoal g => g.blockType + " x" + g.amount,
                    CollectBlockerGoal g => g.blockerType + " x" + g.amount,
                    _ => "",
                });
            goalHeadline.text = string.Join("\n", lines);
        }
    }

    private void AddGoalIcon(Transform row, Goal goal)
    {
        var (name, amount) = goal switch
        {
            CollectBlockGoal g => (g.blockType.ToString(), g.amount),
            CollectBlockerGoal g => (g.blockerType.ToString(), g.amount),
            _ => ("", 0),
        };
        var cell = UiKit.Element(World, "Goal" + name, row, Vector2.Zero, new Vector2(GoalIconSize, GoalIconSize + 70));
        UiKit.Icon(World, "Icon", cell.transform, PieceTemplates.SpritePrefix + name, new Vector2(0, -35), new Vector2(GoalIconSize, GoalIconSize));
        var holder = UiKit.Element(World, "Amount", cell.transform, new Vector2(0, GoalIconSize / 2), new Vector2(GoalIconSize + 40, 70));
        UiKit.Label(World, "AmountText", holder.transform, amount.ToString(System.Globalization.CultureInfo.InvariantCulture), 64, UiKit.Plum);
    }

    private const float GoalIconSize = 180;
    // Where the row of pictures sits on the card: in the middle of the body, or under a one-line score.
    private const float GoalRowAlone = 55;
    private const float GoalRowBelowScore = 126;

    /// <summary>The card with the level's goals: a row of pictures, or the score to reach.</summary>
    public static void Build(GameObject root)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(860, 640));
        kit.Title(HudTexts.Goal);
        var popup = root.AddComponent<LevelGoalsPopup>();
        popup.goalHeadline = kit.Body("", top: PopupBuilder.RibbonHeight, bottom: 60, name: "GoalHeadline");
        // On the card itself, not under a headline, so a level with a score to reach shows its pictures too.
        var row = UiKit.Element(world, "GoalGroup", kit.Face.transform, new Vector2(0, GoalRowAlone), new Vector2(780, GoalIconSize + 70));
        row.AddComponent(new HorizontalLayoutGroup { spacing = 30, childAlignment = TextAnchor.MiddleCenter });
        popup.goalGroup = row.transform;
        popup.scoreGoalHeadline = kit.Body(ReachScore, top: PopupBuilder.RibbonHeight, bottom: 300, name: "ScoreGoalHeadline");
        // The amount sits under its headline and hides with it.
        var amount = UiKit.Element(world, "Amount", popup.scoreGoalHeadline.transform, new Vector2(0, 90), new Vector2(700, 150), new Vector2(0.5f, 1));
        popup.scoreGoalAmountText = UiKit.Label(world, "AmountText", amount.transform, "", 110, UiKit.Sun, UiKit.BerryDark);
    }

    private static string ReachScore => LocalizationText.Say("reachScore");
}

/// <summary>Tells the player a board without moves is being dealt again.</summary>
public class RegenLevelPopup : Popup
{
    public const string Message = "Regenerating level...";
    public Text? text;

    protected override void Start()
    {
        base.Start();
        if (text != null) text.text = Message;
        StartCoroutine(CloseLater());
    }

    private IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(1f);
        Close();
    }

    public static void Build(GameObject root)
    {
        var kit = new PopupBuilder(root, new Vector2(820, 320));
        var popup = root.AddComponent<RegenLevelPopup>();
        popup.text = kit.Body(Message, top: 40, bottom: 40, name: "Text");
    }
}
