using System.Text.Json.Nodes;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Tests.Support;
using static Brackenfold.Game.Tests.Board.BoardFixture;

namespace Brackenfold.Game.Tests.Board;

/// <summary>After a blast pieces fall, new ones drop in, and collectables at the bottom are taken.</summary>
public class SettleTests
{
    public static TheoryData<string[], int, string[]> Falls => new()
    {
        // A stone holds up its column: what is below it falls within the rows below, the gap under it stays.
        { ["H 2", "2 1", "1 2", "S S", "3 4", "5 5", "4 3"], 0 + 5 * 2, ["H 2", "2 1", "1 2", "S S", ". .", "3 4", "4 3"] },
        // Pieces fall through an Empty cell, which itself never fills.
        { ["4 H", "E 5", "1 1"], 0 + 2 * 2, ["6 6", "E H", "4 5"] },
        // A blast at the top refills from above, the topmost new piece coming from highest up.
        { ["1 1", "2 3", "4 H"], 0, ["6 6", "2 3", "4 H"] },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void Pieces_fall_and_refill_by_column(string[] board, int tap, string[] after)
    {
        var h = Boot(board);
        h.TapCell(tap);
        h.Settle();
        Assert.Equal(after, Rows(h));
        Assert.Empty(BoardInvariants.Check(h.Scene));
    }

    [Fact]
    public void New_pieces_drop_in_a_column_formation()
    {
        var h = Boot(["1 H", "1 2", "1 3"]);
        h.TapCell(0);
        h.Host.RunFrames(4); // past the settle's first wait: the refill has started
        var s = h.Scene;
        var step = s.blockHeight + s.verticalSpacing;
        var top = s.tilePositions[0].Y;
        float StartOf(int cell) => s.tileEntities[cell]!.fallFrom.Y;
        Assert.Equal(top + 3 * step, StartOf(0), 3);
        Assert.Equal(top + 2 * step, StartOf(2), 3);
        Assert.Equal(top + 1 * step, StartOf(4), 3);
        h.Settle();
        Assert.Equal("Falling", s.tileEntities[4]!.lastAnimation);
    }

    [Fact]
    public void Pending_goal_pieces_come_first_when_the_chance_allows_then_only_cubes()
    {
        var goals = new JsonArray(CollectGoal("BalloonBlock1", 3));
        var h = Boot(["L1 1 1", "2 3 H"], collectableChance: 100, goals: goals);
        Assert.Equal([new GoalObjects(BlockType.BalloonBlock1, 2)], h.Scene.GoalObjects);
        var made = Enumerable.Range(0, 4).Select(_ => h.Scene.CreateNewBlock()!).ToList();
        Assert.Equal(["L1", "L1", "6", "6"], made.Select(Token));
        Assert.Empty(h.Scene.GoalObjects);
        made.ForEach(p => Brackenfold.Game.Scenes.GameScene.ReturnToPool(p));
    }

    [Fact]
    public void Without_pending_goal_pieces_refill_makes_only_cubes_of_the_level_colours()
    {
        var h = Boot(["1 1", "2 H"], colors: "23", collectableChance: 100);
        var made = Enumerable.Range(0, 40).Select(_ => h.Scene.CreateNewBlock()!).ToList();
        Assert.All(made, p => Assert.Contains(Token(p), new[] { "2", "3" }));
        Assert.Contains(made, p => Token(p) == "2");
        Assert.Contains(made, p => Token(p) == "3");
        made.ForEach(p => Brackenfold.Game.Scenes.GameScene.ReturnToPool(p));
    }

    public static TheoryData<string[], int, int> Collectables => new()
    {
        // Falls to the bottom in this turn and is taken in the same settle.
        { ["C 2", "1 1"], 2, 1 },
        // Two stacked at the bottom are both taken, one after the other.
        { ["C 2", "C 3", "1 1"], 4, 2 },
        // An Empty cell at the bottom does not hide the collectable above it.
        { ["C 1", "E 1"], 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Collectables))]
    public void Collectables_at_the_bottom_of_their_column_are_taken(string[] board, int tap, int taken)
    {
        var h = Boot(board);
        var before = h.Scene.gameState.score;
        h.TapCell(tap);
        h.Settle();
        Assert.Equal(taken, h.Scene.gameState.Collected(BlockType.Collectable));
        Assert.Equal(taken, h.Sounds.Played.Count(s => s == "Collectable"));
        Assert.Equal(20 + 100 * taken, h.Scene.gameState.score - before);
        Assert.DoesNotContain(h.Scene.tileEntities, e => e is Block { type: BlockType.Collectable });
        Assert.Empty(BoardInvariants.Check(h.Scene));
    }

    [Fact]
    public void A_second_tap_during_a_settle_leaves_every_piece_in_one_cell()
    {
        var h = Boot(["1 2 3", "1 2 3", "1 2 3", "4 5 H"], colors: "123");
        h.TapCell(0, 2);
        h.Host.RunFrames(5); // pieces are on their way down
        Assert.True(h.Scene.PiecesFalling > 0);
        h.TapCell(1, 2);
        h.TapCell(2, 1);
        var problems = new List<string>();
        h.Host.AfterFrame += () => problems.AddRange(BoardInvariants.Check(h.Scene));
        h.Settle();
        Assert.Empty(problems);
        Assert.All(h.Scene.tileEntities, e => Assert.NotNull(e));
    }
}
