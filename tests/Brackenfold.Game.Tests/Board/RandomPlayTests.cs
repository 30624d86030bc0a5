using Brackenfold.Engine;
using Brackenfold.Game.Common;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Board;

/// <summary>
/// Taps random cells at random moments, often while earlier settles still run, and checks the
/// board after every frame: no piece in two cells, no cell holding a piece that went back to its
/// pool, every piece resting on (or falling to) its own cell.
/// </summary>
public class RandomPlayTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (var level = 1; level <= 20; level++) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Random_taps_never_break_the_board(int level)
    {
        var h = GameHarness.Boot(level, seed: 1000 + level);
        var problems = new List<string>();
        h.Host.AfterFrame += () =>
        {
            foreach (var p in BoardInvariants.Check(h.Scene)) problems.Add($"frame {h.Host.Frames}: {p}");
        };
        var pick = new SeededRandom(level);
        var cells = h.Scene.level.CellCount;
        for (var tap = 0; tap < 80 && problems.Count == 0; tap++)
        {
            if (!h.Host.RunUntil(() => h.Scene.AcceptsTaps, 60 * 10)) break; // the level ended
            h.TapCell(pick.Range(0, cells));
            h.Host.RunFrames(pick.Range(0, 3) == 0 ? pick.Range(0, 40) : pick.Range(0, 6));
        }
        h.Host.RunUntil(() => h.Scene.IsBoardIdle, 60 * 20);
        Assert.Empty(problems.Take(10));
        Assert.Empty(h.Errors);
        Assert.True(h.Scene.IsBoardIdle, "the board never came to rest");
        Assert.True(h.Scene.gameState.score > 0, "no tap blasted anything");
    }
}
