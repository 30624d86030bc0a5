using Brackenfold.Engine;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Boosters;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Tests.Boosters;

/// <summary>
/// Booster reach drawn as pictures: '#' is a cell the pattern lists, '.' one it leaves, 'o' the
/// tapped booster (always listed). Rows are separated by '/'.
/// </summary>
public class PatternTests
{
    public static TheoryData<string, string, string> Shapes => new()
    {
        // pattern, board with the booster, expected reach
        { "Horizontal", "..... / ..o.. / .....", "..... / ##### / ....." },
        { "Vertical", "..... / ..o.. / .....", "..#.. / ..#.. / ..#.." },
        { "Dynamite", "..... / o.... / .....", "##... / ##... / ##..." },
        { "Dynamite", "..... / ..... / ..o..", "..... / .###. / .###." },
        { "DynamiteDouble", "...... / ...... / .o.... / ...... / ......", "####.. / ####.. / ####.. / ####.. / ####.." },
        { "BombDouble", "..... / ..o.. / .....", "..#.. / ##### / ..#.." },
        // Tapped in the middle: three full rows and three full columns.
        { "DynamiteBomb", "..... / ..... / ..o.. / ..... / .....", ".###. / ##### / ##### / ##### / .###." },
        // On the left edge the diagonal cell (x−1, y−1) is off the board, so the row above and the
        // column to the left are both skipped; the row below comes from (x+1, y+1).
        { "DynamiteBomb", "..... / o.... / ..... / .....", "##... / ##### / ##### / ##..." },
        // In the bottom-left corner only the booster's own row and column are left.
        { "DynamiteBomb", "... / ... / o..", "#.. / #.. / ###" },
        { "ColorBombDouble", "... / .o. / ...", "### / ### / ###" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void PatternsReachTheirCellsAndStopAtTheEdge(string pattern, string board, string expected)
    {
        var (x, y, width, height) = Parse(board);
        var cells = new List<int>();
        switch (pattern)
        {
            case "Horizontal": BoosterPatterns.Line(x, y, width, height, BombDirection.Horizontal, cells); break;
            case "Vertical": BoosterPatterns.Line(x, y, width, height, BombDirection.Vertical, cells); break;
            case "Dynamite": BoosterPatterns.Dynamite(x, y, width, height, cells); break;
            default: BoosterPatterns.Combo(Enum.Parse<ComboBoosterType>(pattern), x, y, width, height, cells); break;
        }

        Assert.Equal(cells.Count, cells.Distinct().Count());
        Assert.Equal(Normalise(expected), Draw(cells, width, height));
    }

    [Fact]
    public void DynamiteBombShowsItsLinesOnlyAtDiagonalCellsOnTheBoard()
    {
        var centres = new List<int>();
        BoosterPatterns.DynamiteBombCentres(0, 1, 5, 4, centres);
        Assert.Equal(new[] { 0 + 1 * 5, 1 + 2 * 5 }, centres);
    }

    [Fact]
    public void NoneIsNoPatternAndAnOffBoardBoosterReachesNothing()
    {
        var cells = new List<int>();
        BoosterPatterns.Combo(ComboBoosterType.None, 1, 1, 3, 3, cells);
        BoosterPatterns.Line(5, 0, 3, 3, BombDirection.Horizontal, cells);
        BoosterPatterns.Dynamite(-1, 0, 3, 3, cells);
        Assert.Empty(cells);
    }

    private static (int x, int y, int width, int height) Parse(string board)
    {
        var rows = Normalise(board).Split('/');
        for (var y = 0; y < rows.Length; y++)
        {
            var x = rows[y].IndexOf('o');
            if (x >= 0) return (x, y, rows[0].Length, rows.Length);
        }
        throw new ArgumentException("no booster in " + board);
    }

    internal static string Normalise(string picture) => picture.Replace(" ", "");

    internal static string Draw(IReadOnlyCollection<int> cells, int width, int height)
    {
        var rows = new List<string>();
        for (var y = 0; y < height; y++)
        {
            var row = new char[width];
            for (var x = 0; x < width; x++) row[x] = cells.Contains(x + y * width) ? '#' : '.';
            rows.Add(new string(row));
        }
        return string.Join('/', rows);
    }
}

public class ColorBombPatternTests
{
    // A red (Block1) bomb at the top-left. Each letter is one piece; '-' is an empty cell.
    private static readonly Dictionary<char, BlockType> Pieces = new()
    {
        ['r'] = BlockType.Block1, ['g'] = BlockType.Block2, ['S'] = BlockType.Stone, ['B'] = BlockType.Ball,
        ['3'] = BlockType.Box3, ['2'] = BlockType.Box2Gravity, ['F'] = BlockType.FlyingBox,
        ['R'] = BlockType.BallBlock1, ['G'] = BlockType.BallBlock2, ['L'] = BlockType.BalloonBlock1,
        ['J'] = BlockType.Jelly, ['C'] = BlockType.Collectable,
    };

    [Fact]
    public void RedBombTakesRedCubesAndTheHardPiecesNextToThem()
    {
        var board = Normalise("o S R g R / 3 r r B g / J 2 F g L / r C g G r");
        var rows = board.Split('/');
        int width = rows[0].Length, height = rows.Length;
        BlockType? At(int i) => Pieces.TryGetValue(rows[i / width][i % width], out var t) ? t : null;

        var cells = new List<int>();
        ColorBombPattern.Cells(0, BlockType.Block1, width, height, At, cells);

        // Next to a red cube: the stone, the red ball, the box, the ball, the glass box and the flying
        // box. Jelly, the collectable, the red balloon and the green ball stay; so does the red ball
        // in the top-right corner, which touches no red cube.
        Assert.Equal(Normalise("# # # . . / # # # # . / . # # . . / # . . . #"), PatternTests.Draw(cells, width, height));
        Assert.Equal(0, cells[^1]);
        Assert.Equal(1 + 1 * 5, cells[0]);
    }

    [Theory]
    [InlineData(BlockType.BallBlock1, BlockType.Block1, true)]
    [InlineData(BlockType.BallBlock6, BlockType.Block6, true)]
    [InlineData(BlockType.BallBlock2, BlockType.Block1, false)]
    [InlineData(BlockType.BalloonBlock1, BlockType.Block1, false)]
    [InlineData(BlockType.Jelly, BlockType.Block1, false)]
    [InlineData(BlockType.ChangeColor, BlockType.Block1, false)]
    [InlineData(BlockType.BigBox9, BlockType.Block1, false)]
    [InlineData(BlockType.Block1, BlockType.Block1, false)]
    public void NeighbourRule(BlockType neighbour, BlockType colour, bool hit) =>
        Assert.Equal(hit, ColorBombPattern.IsHitNextToColour(neighbour, colour));

    private static string Normalise(string picture) => picture.Replace(" ", "");
}

public class ComboTableTests
{
    [Theory]
    [InlineData("ColorBomb", "None")]
    [InlineData("ColorBomb ColorBomb", "ColorBombDouble")]
    [InlineData("Dynamite ColorBomb HorizontalBomb ColorBomb", "ColorBombDouble")]
    [InlineData("ColorBomb Dynamite HorizontalBomb", "ColorBombDynamite")]
    [InlineData("VerticalBomb ColorBomb", "ColorBombRandomBomb")]
    [InlineData("ColorBomb HorizontalBomb VerticalBomb", "ColorBombRandomBomb")]
    [InlineData("Dynamite Dynamite VerticalBomb", "DynamiteDouble")]
    [InlineData("HorizontalBomb Dynamite", "DynamiteBomb")]
    [InlineData("Dynamite VerticalBomb HorizontalBomb", "DynamiteBomb")]
    [InlineData("HorizontalBomb VerticalBomb", "BombDouble")]
    [InlineData("HorizontalBomb HorizontalBomb HorizontalBomb", "BombDouble")]
    public void StrongestPieceDecidesTheCombo(string boosters, string combo)
    {
        var types = boosters.Split(' ').Select(Enum.Parse<BoosterType>);
        Assert.Equal(Enum.Parse<ComboBoosterType>(combo), BoosterCombos.CheckComboBoostersType(types));
    }
}

public class BoosterChoiceTests
{
    [Theory]
    [InlineData(4, null)]
    [InlineData(6, BoosterType.Dynamite)]
    [InlineData(7, BoosterType.ColorBomb)]
    [InlineData(30, BoosterType.ColorBomb)]
    public void DefaultSizesLeaveTheMostDemandingBooster(int group, BoosterType? expected) =>
        Assert.Equal(expected, BoosterChoice.ForGroup(group, new GameConfiguration(), new SeededRandom(1)));

    [Theory]
    [InlineData(5, new[] { BoosterType.HorizontalBomb, BoosterType.VerticalBomb })]
    [InlineData(6, new[] { BoosterType.Dynamite, BoosterType.ColorBomb })]
    public void TiesAreDrawnUniformly(int group, BoosterType[] tied)
    {
        var config = new GameConfiguration();
        config.boosterNeededMatches = new() { [BoosterType.ColorBomb] = 6 };
        var random = new SeededRandom(20261223);
        var counts = new Dictionary<BoosterType, int>();
        const int draws = 4000;
        for (var i = 0; i < draws; i++)
        {
            var kind = BoosterChoice.ForGroup(group, config, random);
            Assert.NotNull(kind);
            counts[kind.Value] = counts.GetValueOrDefault(kind.Value) + 1;
        }

        Assert.Equal(tied.OrderBy(t => t), counts.Keys.OrderBy(t => t));
        // Four thousand fair draws land within 1800…2200 of each side far beyond any real chance.
        Assert.All(counts.Values, n => Assert.InRange(n, 1800, 2200));
    }
}
