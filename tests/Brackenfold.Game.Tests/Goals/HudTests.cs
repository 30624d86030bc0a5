/*
 * Tests HUD parts mostly without a running level: each test builds a world, adds one part, feeds
 * it numbers and reads back its text, images or events. Element prepares a goal element for this,
 * and Collected makes the game state it is updated with. Only the last test boots a full level,
 * because it measures where the laid out parts meet.
 */
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Tests.Support;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Tests.Goals;

/// <summary>The HUD's parts on their own: the star bar and a goal element.</summary>
public class HudTests
{
    /// <summary>
    /// The sound player is set before the goal is filled in, so any sound the element plays is
    /// recorded, and one tick lets the new objects start before the test looks at them.
    /// </summary>
    private static (World world, GoalUiElement element, RecordingSounds sounds) Element(Goal goal)
    {
        var world = new World();
        HudTemplates.Register(world);
        var element = world.Instantiate(HudTemplates.GoalItem)!.GetComponent<GoalUiElement>()!;
        var sounds = new RecordingSounds();
        element.sounds = sounds;
        element.Fill(goal);
        world.Tick(1 / 30f);
        return (world, element, sounds);
    }

    private sealed class RecordingSounds : ISoundPlayer
    {
        public readonly List<string> Played = new();
        public void PlaySound(string name) => Played.Add(name);
    }

    private static GameState Collected(BlockType type, int n)
    {
        var state = new GameState();
        state.collectedBlocks[type] = n;
        return state;
    }

    /// <summary>
    /// What is left is the goal less the collected count, so 10 less 3 shows 7. A count of 12
    /// overshoots and completes the goal; repeating it plays no second sound, and falling back to 4
    /// does not reopen the goal.
    /// </summary>
    [Fact]
    public void A_goal_counts_down_then_ticks_once_and_stays_done()
    {
        var (_, element, sounds) = Element(new CollectBlockGoal(BlockType.Block1, 10));
        Assert.Equal("10", element.amountText!.text);
        Assert.False(element.tickImage!.activeSelf);

        element.UpdateGoal(Collected(BlockType.Block1, 3));
        Assert.Equal("7", element.amountText.text);

        element.UpdateGoal(Collected(BlockType.Block1, 12));
        element.UpdateGoal(Collected(BlockType.Block1, 12));
        element.UpdateGoal(Collected(BlockType.Block1, 4));
        Assert.True(element.isCompleted);
        Assert.True(element.tickImage.activeSelf);
        Assert.False(element.amountText.gameObject.activeSelf);
        Assert.Equal(["ReachedGoal"], sounds.Played);
    }

    /// <summary>
    /// A collected count may be negative: with a goal of 5, a count of 2 leaves 3, and a count of
    /// -1 leaves 6, more than at the start.
    /// </summary>
    [Fact]
    public void Spreading_jelly_raises_what_is_left_of_a_jelly_goal()
    {
        var (_, element, _) = Element(new CollectBlockGoal(BlockType.Jelly, 5));
        element.UpdateGoal(Collected(BlockType.Jelly, 2));
        Assert.Equal("3", element.amountText!.text);
        element.UpdateGoal(Collected(BlockType.Jelly, -1));
        Assert.Equal("6", element.amountText.text);
        Assert.False(element.isCompleted);
    }

    /// <summary>
    /// Blockers are counted in a dictionary of their own, so 4 less 1 leaves 3 here.
    /// SetCompletedTick(false) then marks the unfinished goal with the cross and not the tick.
    /// </summary>
    [Fact]
    public void A_blocker_goal_reads_the_blocker_count_and_a_missed_goal_shows_a_cross()
    {
        var (_, element, _) = Element(new CollectBlockerGoal(BlockerType.Ice, 4));
        var state = new GameState();
        state.collectedBlockers[BlockerType.Ice] = 1;
        element.UpdateGoal(state);
        Assert.Equal(3, element.Remaining);
        element.SetCompletedTick(false);
        Assert.True(element.crossImage!.activeSelf);
        Assert.False(element.tickImage!.activeSelf);
    }

    /// <summary>
    /// The fill is the score over the third star's 300, cut down to whole hundredths: 100 gives
    /// 0.33 and 299 gives 0.99, so the bar is full only when the third star is earned. A star
    /// lights as soon as its score is reached, as 100 and 300 show.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, false, false, false)]
    [InlineData(100, 0.33f, true, false, false)]
    [InlineData(150, 0.5f, true, false, false)]
    [InlineData(299, 0.99f, true, true, false)]
    [InlineData(300, 1f, true, true, true)]
    public void The_star_bar_fills_towards_the_third_star(int score, float fill, bool star1, bool star2, bool star3)
    {
        var world = new World();
        var bar = new GameObject(world, "Bar").AddComponent(new ProgressBar
        {
            progressBarImage = new GameObject(world, "Fill").AddComponent(new Image()),
            star1Image = new GameObject(world, "S1").AddComponent(new ProgressStar()),
            star2Image = new GameObject(world, "S2").AddComponent(new ProgressStar()),
            star3Image = new GameObject(world, "S3").AddComponent(new ProgressStar()),
        });
        bar.Fill(100, 200, 300);
        bar.UpdateProgressBar(score);
        Assert.Equal(fill, bar.progressBarImage!.fillAmount, 3);
        Assert.Equal((star1, star2, star3), (bar.star1Image!.IsOn, bar.star2Image!.IsOn, bar.star3Image!.IsOn));
        // A bar that was never given its star scores must answer 0 and not divide by an empty
        // maximum.
        Assert.Equal(0, new ProgressBar().GetProgressValue(50));
    }

    /// <summary>
    /// Four cheers run through three states and return to the first. Of the six idle calls only the
    /// third and the sixth raise StatePlayed, and they take turns between two variations.
    /// </summary>
    [Fact]
    public void Darro_cheers_in_rotation_and_varies_every_third_idle_loop()
    {
        var world = new World();
        var darro = new GameObject(world, "Darro").AddComponent(new DarroAnimation());
        var played = new List<string>();
        darro.StatePlayed += played.Add;
        for (var i = 0; i < 4; i++) darro.AnimationHappy();
        for (var i = 0; i < 6; i++) darro.AnimationWait2();
        Assert.Equal(["DarroComboBoosters", "DarroComboBoosters3", "DarroComboBoosters2", "DarroComboBoosters", "DarroWait2", "DarroWait3"], played);
    }

    [Fact]
    public void Four_goals_stay_clear_of_the_star_bar()
    {
        var h = GameHarness.Boot(150);
        var ui = h.Scene.gameUi!;
        // The layout needs frames to run before the rectangles are read.
        h.Host.RunFrames(2);
        var elements = ui.goalUi!.Elements.ToList();
        Assert.Equal(4, elements.Count);
        var rightmost = elements.Max(e => e.GetComponent<RectTransform>()!.canvasRect.xMax);
        var bar = ui.progressBar!.GetComponent<RectTransform>()!.canvasRect;
        // Both edges are in canvas coordinates, and touching is allowed.
        Assert.True(rightmost <= bar.x, $"the last goal reaches {rightmost}, the star bar starts at {bar.x}");
    }
}
