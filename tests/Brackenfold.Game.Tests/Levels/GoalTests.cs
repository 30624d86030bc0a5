/*
 * Checks when goals count as complete against a GameState, and what resetting that state leaves
 * behind. Each goal case is judged against the same counts, set up in the test itself, so the
 * targets in Cases only make sense next to them.
 */
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Tests.Levels;

public class GoalTests
{
    public static TheoryData<Goal, bool> Cases => new()
    {
        { new ReachScoreGoal(500), true },
        { new ReachScoreGoal(501), false },
        { new CollectBlockGoal(BlockType.Block3, 4), true },
        { new CollectBlockGoal(BlockType.Block3, 5), false },
        { new CollectBlockGoal(BlockType.Jelly, 1), false },
        { new CollectBlockerGoal(BlockerType.Ice, 2), true },
        { new CollectBlockerGoal(BlockerType.Bubble, 1), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void GoalIsCompleteOnceTheCountReachesItsTarget(Goal goal, bool complete)
    {
        // The counts sit on the edges of the targets: a score of 500 meets 500 but not 501, and 4
        // Block3 meet 4 but not 5. Ice stands at 3 against a target of 2, so going past the target
        // still completes. Jelly is negative and must not.
        var state = new GameState { score = 500 };
        state.collectedBlocks[BlockType.Block3] = 4;
        state.collectedBlocks[BlockType.Jelly] = -2;
        state.collectedBlockers[BlockerType.Ice] = 3;
        Assert.Equal(complete, goal.IsComplete(state));
    }

    [Fact]
    public void ResetHoldsEveryKindAtZero()
    {
        var state = new GameState { score = 9 };
        state.collectedBlocks[BlockType.Ball] = 3;
        state.Reset();
        Assert.Equal(0, state.score);
        // Reset must keep an entry for each kind and not just empty the map, so code that looks up
        // a kind by key finds zero.
        Assert.Equal(Enum.GetValues<BlockType>().Length, state.collectedBlocks.Count);
        Assert.All(state.collectedBlocks.Values, n => Assert.Equal(0, n));
        Assert.Equal(Enum.GetValues<BlockerType>().Length, state.collectedBlockers.Count);
    }
}
