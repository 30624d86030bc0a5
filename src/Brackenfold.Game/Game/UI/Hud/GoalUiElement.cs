using System.Globalization;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.UI.Hud;

/// <summary>
/// One goal on the HUD: the piece's picture and how many are still to collect. Once reached it
/// shows a tick and stays done, even if the count falls again later (spreading jelly).
/// End popups copy these and show a cross on the goals that were missed.
/// </summary>
public sealed class GoalUiElement : Component
{
    public const string GoalAchievedTrigger = "GoalAchieved";
    public const string ReachedGoalSound = "ReachedGoal";

    public Image? image;
    public Text? amountText;
    public GameObject? tickImage;
    public GameObject? crossImage;
    public HudParticles? shineParticles;
    public HudParticles? starParticles;
    public ISoundPlayer sounds = SilentSoundPlayer.Instance;

    public Goal? currentGoal;
    public int targetAmount;
    public int currentAmount;
    public int newAmount;

    public bool isCompleted { get; private set; }

    /// <summary>Raised with the trigger name each time the element celebrates ("GoalAchieved").</summary>
    public event Action<GoalUiElement, string>? TriggerFired;

    /// <summary>The remaining amount the element shows (target − collected so far).</summary>
    public int Remaining => targetAmount - currentAmount;

    protected override void Awake()
    {
        tickImage?.SetActive(false);
        crossImage?.SetActive(false);
    }

    public void Fill(Goal goal)
    {
        string? spriteName = goal switch
        {
            CollectBlockGoal g => "Game/" + g.blockType,
            CollectBlockerGoal g => "Game/" + g.blockerType,
            _ => null,
        };
        if (spriteName == null) return;
        currentGoal = goal;
        var sprite = World.Resources.LoadSprite(spriteName);
        if (sprite != null && image != null) image.sprite = sprite;
        targetAmount = goal is CollectBlockGoal b ? b.amount : ((CollectBlockerGoal)goal).amount;
        ShowAmount();
    }

    /// <summary>Shows the goal <paramref name="source"/> shows, with its picture, as <see cref="Fill"/> would.</summary>
    public void FillAs(GoalUiElement source)
    {
        if (source.currentGoal == null) return;
        currentGoal = source.currentGoal;
        if (image != null && source.image?.sprite is { } sprite) image.sprite = sprite;
        targetAmount = source.targetAmount;
        ShowAmount();
    }

    public void UpdateGoal(GameState state)
    {
        if (currentGoal == null || currentAmount == targetAmount) return;
        var collected = currentGoal switch
        {
            CollectBlockGoal g => state.Collected(g.blockType),
            CollectBlockerGoal g => state.Collected(g.blockerType),
            _ => 0,
        };
        if (collected != newAmount)
        {
            newAmount = collected;
            shineParticles?.Play();
            starParticles?.Play();
        }
        if (newAmount == currentAmount) return;
        currentAmount = newAmount;
        if (currentAmount >= targetAmount)
        {
            currentAmount = targetAmount;
            SetCompletedTick(true);
            sounds.PlaySound(ReachedGoalSound);
        }
        ShowAmount();
        if (amountText != null && amountText.gameObject.activeSelf) Fire(amountText.gameObject);
    }

    public void SetCompletedTick(bool completed)
    {
        isCompleted = completed;
        amountText?.gameObject.SetActive(false);
        if (completed)
        {
            tickImage?.SetActive(true);
            if (image != null) Fire(image.gameObject);
            if (tickImage != null) Fire(tickImage);
            shineParticles?.Play();
            starParticles?.Play();
        }
        else
        {
            crossImage?.SetActive(true);
        }
    }

    private void ShowAmount()
    {
        amountText?.SetNumber(Remaining);
    }

    // A little bounce stands for the template's celebration clip.
    private void Fire(GameObject target)
    {
        TriggerFired?.Invoke(this, GoalAchievedTrigger);
        if (!target.activeInHierarchy) return;
        // On a pooled record: a goal bounces on most blasts.
        World.Tweens.BouncePooled(target, 1.25f, 0.12f, Engine.Tweens.Ease.OutQuad, 0.18f, Engine.Tweens.Ease.InOutQuad);
    }
}
