/*
 * Holds two popups that close themselves by coroutine: one lists the level's goals and then starts
 * play, the other announces a new deal. SetGoals sorts the goals into a collect list and a score
 * headline, while Start picks the avatar and begins the countdown whose end calls StartGame on the
 * parent scene. The static Build methods assemble plain versions of both from the shared Label
 * helper.
 */
using System.Collections;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.Popups;

/// <summary>Shows the level's goals before play; closes itself and starts the game.</summary>
public class LevelGoalsPopup : Popup
{
    /// <summary>
    /// The wait can't be cut short from the scene: its back key and settings button do nothing
    /// while this popup is on top.
    /// </summary>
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

    /// <summary>
    /// Collect goals only, refilled by SetGoals; a score goal is shown by its own headline instead.
    /// </summary>
    public readonly List<Goal> shownGoals = new();

    protected override void Start()
    {
        base.Start();
        var prefs = World.Preferences;
        // A substring test, so any stored id that contains the default id gets the girl sprite and
        // every other id the boy.
        if (avatarImage != null)
            avatarImage.sprite = prefs.GetString(StoredKeys.AvatarId).Contains(StoredKeys.DefaultAvatarId) ? girlAvatarSprite : boyAvatarSprite;
        // Only the key's presence counts: a stored 0 still shows the block.
        extraMovesBlock?.SetActive(prefs.HasKey(StoredKeys.NumExtraMovesBefore));
        extraTimeBlock?.SetActive(prefs.HasKey(StoredKeys.NumExtraTimeBefore));
        StartCoroutine(CloseLater());
    }

    private IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(ShowSeconds);
        // Taken before Close so that starting the game doesn't depend on what closing does to
        // parentScene. Under any other kind of scene it is null and the popup just closes.
        var scene = parentScene as GameScene;
        Close();
        scene?.StartGame();
    }

    /// <summary>One element per collect goal; the score headline when the level asks for a score.</summary>
    public void SetGoals(List<Goal> goals)
    {
        // Clearing first lets a repeated call replace the list instead of adding to it.
        shownGoals.Clear();
        // There is one score headline, so if several score goals are passed the last one wins.
        ReachScoreGoal? scoreGoal = null;
        foreach (var goal in goals)
        {
            if (goal is CollectBlockGoal or CollectBlockerGoal) shownGoals.Add(goal);
            else if (goal is ReachScoreGoal s) scoreGoal = s;
        }
        scoreGoalHeadline?.gameObject.SetActive(scoreGoal != null);
        goalHeadline?.gameObject.SetActive(scoreGoal == null);
        if (scoreGoal != null && scoreGoalAmountText != null) scoreGoalAmountText.text = scoreGoal.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (goalHeadline != null)
        {
            // One line per goal: an amount of 12 gives the piece's type followed by " x12". The
            // empty arm is only a fallback, as the loop above admits just these two kinds.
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

    /// <summary>The plain template: a panel with the goals listed as text.</summary>
    public static void Build(GameObject root)
    {
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 640));
        root.AddComponent(new Image { color = new Color(0.98f, 0.93f, 0.82f) });
        var popup = root.AddComponent<LevelGoalsPopup>();
        popup.goalHeadline = Label(root, "GoalHeadline", "", new Vector2(0, 60));
        popup.scoreGoalHeadline = Label(root, "ScoreGoalHeadline", "Reach the score", new Vector2(0, -120));
        // A child of the score headline, so hiding the headline hides the amount too.
        popup.scoreGoalAmountText = Label(popup.scoreGoalHeadline.gameObject, "Amount", "", new Vector2(0, 90));
        popup.goalGroup = root.transform;
    }

    internal static Text Label(GameObject parent, string name, string text, Vector2 position)
    {
        var go = new GameObject(parent.World, name, parent.transform);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), position, new Vector2(760, 200));
        return go.AddComponent(new Text { text = text, fontSize = 64, color = new Color(0.35f, 0.2f, 0.3f) });
    }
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
        // Longer than the scene's 0.5 second RegenerateWait, so the cubes are dealt again while
        // the notice is still up.
        yield return new WaitForSeconds(1f);
        Close();
    }

    public static void Build(GameObject root)
    {
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 320));
        root.AddComponent(new Image { color = new Color(0.98f, 0.93f, 0.82f) });
        var popup = root.AddComponent<RegenLevelPopup>();
        popup.text = LevelGoalsPopup.Label(root, "Text", Message, Vector2.Zero);
    }
}
