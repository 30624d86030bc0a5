/*
 * Plays single taps on small hand-written boards and checks what they blast, damage, count and
 * score, then how the board settles, hints and deals itself again. Boards are rows of tokens, top
 * row first, and TapCell takes either a cell index or a column and a row. Asserts placed before
 * Settle see the holes a blast leaves; those after it see the refilled board, so the order of tap,
 * assert and settle matters. Refills come out as 6 in the tests that pass no colours, which makes
 * the settled rows predictable.
 */
using Brackenfold.Game.Board;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Tests.Support;
using static Brackenfold.Game.Tests.Board.BoardFixture;

namespace Brackenfold.Game.Tests.Board;

/// <summary>A tap blasts the tapped piece's group and damages what touches it.</summary>
public class TapTests
{
    [Fact]
    public void A_pair_blasts_and_uses_a_move_while_a_lone_cube_only_shakes()
    {
        var h = Boot(["1 1 2", "3 4 H"]);
        var lone = h.Scene.tileEntities[2]!;

        // The lone cube has no equal neighbour: it plays its animation, stays in its cell and
        // leaves the limit at 50.
        h.TapCell(2);
        Assert.Equal("NoMatches", lone.lastAnimation);
        Assert.Equal(50, h.Scene.currentLimit);
        Assert.Same(lone, h.Scene.tileEntities[2]);

        h.TapCell(0);
        Assert.Equal(49, h.Scene.currentLimit);
        Assert.Equal(2, h.Scene.gameState.Collected(BlockType.Block1));
        Assert.Equal(20, h.Scene.gameState.score);
        Assert.Equal(["CubePress", "CubePress"], h.Sounds.Played);
        h.Settle();
        Assert.Equal(["6 6 2", "3 4 H"], Rows(h));
    }

    [Fact]
    public void Ice_goes_with_the_cubes_of_a_group_but_an_iced_cube_cannot_be_tapped()
    {
        var h = Boot(["1/I 1 1", "2 3 H"]);
        // The tap on the iced cube costs no move, although two equal cubes lie beside it.
        h.TapCell(0);
        Assert.Equal(50, h.Scene.currentLimit);
        Assert.NotNull(h.Scene.tileEntities[0]);

        // The group is found through the ice: all three cubes are collected by this one tap, and
        // the ice of cell 0 goes with them.
        h.TapCell(1);
        Assert.Equal(1, h.Scene.gameState.Collected(BlockerType.Ice));
        Assert.Null(h.Scene.blockers[0]);
        Assert.Equal(3, h.Scene.gameState.Collected(BlockType.Block1));
    }

    [Theory]
    [InlineData("S", BlockType.Stone, 1, "Stone")]
    [InlineData("B", BlockType.Ball, 1, "Ball")]
    [InlineData("J", BlockType.Jelly, 1, "JellyBlow")]
    public void A_piece_touching_several_group_pieces_breaks_once(string token, BlockType type, int collected, string sound)
    {
        // The middle piece of the top row touches three pieces of one group.
        var h = Boot([$"1 {token} 1", "1 1 1", "2 3 H"]);
        // Column 0, row 1. The group is the five 1s, and the piece in cell 1 touches those in
        // cells 0, 2 and 4, yet it counts and sounds once.
        h.TapCell(0, 1);
        Assert.Equal(collected, h.Scene.gameState.Collected(type));
        Assert.Single(h.Sounds.Played, sound);
    }

    [Fact]
    public void A_box_with_three_lives_loses_one_a_turn_however_many_group_pieces_touch_it()
    {
        var h = Boot(["1 X 1", "1 1 1", "2 3 H"]);
        var box = (Block)h.Scene.tileEntities[1]!;
        h.TapCell(0, 1);
        // Three touches take one life, 3 to 2, because isAlreadyLostLife shuts out further hits
        // until the turn is over.
        Assert.Equal(2, box.LifeBeforeDestroy);
        Assert.Same(box.LifeSprite[1], box.spriteRenderer!.sprite);
        Assert.Single(h.Sounds.Played, "Box3_CandyOpen");
        Assert.Equal(0, h.Scene.gameState.Collected(BlockType.Box3));

        // A new turn opens it to a hit again.
        h.Settle();
        Assert.False(box.isAlreadyLostLife);
    }

    [Fact]
    public void A_big_box_touched_by_two_group_pieces_loses_two_lives()
    {
        var h = Boot(["BB BB 1", "BB BB 1", "2 3 H"]);
        // The pair is cells 2 and 5. Cell 2 touches the box part in cell 1 and cell 5 the part in
        // cell 4, so unlike the small box this one takes both hits, 9 to 7, and its four parts
        // show the same count.
        h.TapCell(2, 0);
        var box = h.Scene.block4TilesList.Single();
        Assert.All(box, part => Assert.Equal(7, part.LifeBeforeDestroy));
        // Sprites go in sets of four, one set per life count: with 7 lives left, part i shows 4 *
        // (7 - 1) + 1 + i, that is 25 to 28.
        for (var i = 0; i < 4; i++) Assert.Same(box[i].LifeSprite[i + 4 * 6 + 1], box[i].spriteRenderer!.sprite);
        Assert.Equal(0, h.Scene.gameState.Collected(BlockType.BigBox9));
    }

    [Fact]
    public void A_big_box_on_its_last_life_breaks_all_four_cells_and_counts_once()
    {
        var h = Boot(["BB BB 1", "BB BB 1", "2 3 H"]);
        // Each part carries its own copy of the life count, so all four must be set.
        foreach (var part in h.Scene.block4TilesList[0]) part.LifeBeforeDestroy = 1;
        h.TapCell(2, 0);
        Assert.Equal(1, h.Scene.gameState.Collected(BlockType.BigBox9));
        // Cells 0, 1, 3 and 4 are the box, 2 and 5 the blasted pair; no settle has run, so all six
        // are still empty.
        Assert.Equal([null, null, null, null, null, null], new[] { 0, 1, 3, 4, 2, 5 }.Select(i => h.Scene.tileEntities[i]));
    }

    [Theory]
    [InlineData("L1", true)]
    [InlineData("L2", false)]
    [InlineData("b1", true)]
    [InlineData("b3", false)]
    public void Coloured_balls_and_balloons_break_only_next_to_their_own_colour(string token, bool breaks)
    {
        var h = Boot([$"1 1 {token}", "2 3 H"]);
        var piece = h.Scene.tileEntities[2];
        h.TapCell(0);
        // A broken piece both leaves its cell and is switched off; one that holds keeps its cell
        // and stays active.
        Assert.Equal(breaks, h.Scene.tileEntities[2] == null);
        Assert.Equal(breaks, !piece!.gameObject.activeSelf);
    }

    [Fact]
    public void A_change_colour_piece_becomes_a_ball_of_the_group_colour_and_counts_as_itself_later()
    {
        var h = Boot(["CC 2 2", "3 4 H"], colors: "2");
        var piece = (Block)h.Scene.tileEntities[0]!;
        h.TapCell(1);
        Assert.Equal(BlockType.BallBlock2, piece.type);
        Assert.Same(piece.changeTypeSprite[1], piece.spriteRenderer!.sprite);
        Assert.Equal(0, h.Scene.gameState.Collected(BlockType.ChangeColor));

        // Only colour 2 can come in, so cells 1 and 2 hold a pair again and the second tap hits
        // the ball that the first one made.
        h.Settle();
        h.TapCell(1);
        Assert.Null(h.Scene.tileEntities[0]);
        Assert.Equal(1, h.Scene.gameState.Collected(BlockType.ChangeColor));
        Assert.Equal(0, h.Scene.gameState.Collected(BlockType.BallBlock2));
    }

    [Fact]
    public void Jelly_does_not_spread_in_a_turn_that_destroyed_jelly_and_spreads_everywhere_the_next()
    {
        var h = Boot(["J 1 1 3", "2 4 H J", "5 2 4 5"]);
        // The pair touches the jelly in cell 0 and destroys it, so the other jelly, in cell 7,
        // must not spread this turn.
        h.TapCell(1, 0);
        h.Settle();
        Assert.Equal(["6 6 6 3", "2 4 H J", "5 2 4 5"], Rows(h));

        // The three 6s touch no jelly, so cell 7 spreads up and down over the cubes but not onto
        // the booster beside it.
        h.TapCell(0, 0);
        h.Settle();
        Assert.Equal(["6 6 6 J", "2 4 H J", "5 2 4 J"], Rows(h));
        // One jelly was destroyed and two were spawned, and each spawned one takes one off the
        // count, which may go below zero.
        Assert.Equal(1 - 2, h.Scene.gameState.Collected(BlockType.Jelly));
        Assert.Equal(2, h.Sounds.Played.Count(s => s == "JellySpawn"));
        Assert.Equal(3, h.Scene.jellyList.Count);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    public void Hints_show_the_booster_a_group_would_make(int size, int hint)
    {
        var row = string.Join(" ", Enumerable.Repeat("1", size)) + " 2 H";
        var h = Boot([row]);
        for (var i = 0; i < size; i++)
        {
            var cube = (Block)h.Scene.tileEntities[i]!;
            Assert.Same(cube.BoosterSprite[hint], cube.spriteRenderer!.sprite);
        }
    }

    /// <summary>
    /// A settle re-hints only the groups it changed; after many taps (some landing while the last one still
    /// settles, new cubes often coming back from the pool into the cell they left) every cube still shows
    /// the hint of the group it is in now.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_many_taps_every_cube_shows_the_hint_of_its_group_now(int seed)
    {
        var rows = Enumerable.Repeat(string.Join(" ", Enumerable.Repeat("R", 7)), 7).ToArray();
        // The board keeps its "no move left" as counts from one settle to the next; they must never miscount into a false alarm.
        var h = Boot(rows, colors: "123", seed: seed);
        var alarms = Listen(h);
        var cells = h.Scene.tileEntities;
        var group = new List<TileEntity>();
        // The search for the next group starts 11 cells past the last tapped one and wraps round,
        // which spreads the taps: after cell 45 of 49 it starts at 7.
        var from = 0;
        for (var tap = 0; tap < 40; tap++)
        {
            for (var k = 0; k < cells.Count; k++)
            {
                var i = (from + k) % cells.Count;
                if (cells[i] is not Block cube) continue;
                group.Clear();
                h.Scene.GetMatches(cube, group);
                if (group.Count < 2) continue;
                from = (i + 11) % cells.Count;
                h.TapCell(i);
                break;
            }
            // Taps 2, 5, 8 and so on skip the settle and the checks, so the next tap meets a board
            // that has not come to rest.
            if (tap % 3 == 2) continue;
            h.Settle();
            for (var i = 0; i < cells.Count; i++)
            {
                if (cells[i] is not Block { type: >= BlockType.Block1 and <= BlockType.Block6 } cube) continue;
                group.Clear();
                h.Scene.GetMatches(cube, group);
                // A lone cube may come back with an empty group, so the size is raised to at least
                // 1 before the hint is looked up.
                var hint = BoardRules.HintIndex(Math.Max(group.Count, 1));
                Assert.True(ReferenceEquals(cube.BoosterSprite[hint], cube.spriteRenderer!.sprite),
                    $"tap {tap}: the cube in cell {i} (group of {group.Count}) does not show hint {hint}");
            }
            Assert.True(h.Scene.AnyMoveOnBoard());
            Assert.Equal(0, alarms.Heard);
        }
    }

    // A new listener has heard no hint yet, so the board floods everything once; the settles after it flood only what changed.
    private static NoMoveAlarms Listen(GameHarness h)
    {
        var alarms = new NoMoveAlarms();
        h.Scene.Board.Listeners.Add(alarms);
        h.Scene.HighlightAllMatch();
        return alarms;
    }

    /// <summary>
    /// Counts the reports, so a test can tell a false alarm (more than 0) from the single one it
    /// expects.
    /// </summary>
    private sealed class NoMoveAlarms : IBoardEvents
    {
        public int Heard;

        public void NoMovesLeft() => Heard++;
    }

    /// <summary>The settle after the last pair's blast, which floods again only what the blast changed, still sees that no move is left.</summary>
    [Fact]
    public void Blasting_the_last_pair_deals_the_board_again()
    {
        // The boxes hold the holes open: nothing falls into them and nothing new comes.
        var h = Boot(["X X X", "1 1 2", "2 3 1"]);
        var alarms = Listen(h);
        // Blasts cells 3 and 4. The cubes left, 2 over 2 3 1, have no equal neighbours, so the
        // settle must report once and deal them again as 6s.
        h.TapCell(0, 1);
        h.Settle();
        Assert.Equal(1, alarms.Heard);
        Assert.Equal(["6", "6", "6"], Rows(h)[2].Split(' '));
    }

    [Fact]
    public void A_board_with_only_a_booster_to_tap_is_not_dealt_again()
    {
        // No two equal cubes touch, so the booster is the only move; unchanged rows show that it
        // counts as one.
        var h = Boot(["1 2", "H 3"]);
        Assert.Equal(["1 2", "H 3"], Rows(h));
    }

    [Fact]
    public void A_board_without_any_move_is_dealt_again_without_using_a_move()
    {
        // Equal cubes meet only at their corners here, which makes no group.
        var h = Boot(["1 2", "2 1"]);
        Assert.Equal(["6 6", "6 6"], Rows(h));
        Assert.Equal(50, h.Scene.currentLimit);
    }

    /// <summary>A blast of most of the board takes its bursts from the pool the level filled while loading; none is built mid-play.</summary>
    [Fact]
    public void A_big_blast_builds_no_bursts_of_its_own()
    {
        string[] rows = ["1 1 1 1 1 1", "1 1 2 1 1 1", "1 1 1 1 2 1", "1 2 1 1 1 1", "1 1 1 1 1 1", "1 1 1 2 1 1"];
        var h = Boot(rows, colors: "12");
        var bursts = h.Scene.gamePools.block1ParticlesPool.transform;
        // Counts the pool's children, in use or not, so a burst built during the blast would raise
        // the number.
        var made = bursts.children.Count;
        Assert.True(made >= 32, $"only {made} bursts made for a board of 32 red cubes");
        h.TapCell(0);
        Assert.Equal(32, h.Scene.gameState.Collected(BlockType.Block1));
        Assert.Equal(made, bursts.children.Count);
    }
}
