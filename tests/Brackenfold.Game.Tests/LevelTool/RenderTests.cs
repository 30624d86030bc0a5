/*
 * Runs the render command on a shipped level and on bad input, judging the picture by its size and
 * two sampled pixels instead of a stored image. Files go to a temporary folder deleted after each
 * test.
 */
using Brackenfold.LevelTool;
using SkiaSharp;

namespace Brackenfold.Game.Tests.LevelTool;

public sealed class RenderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("levels-render-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void TheStartingBoardIsDrawnCellByCellWithTheGamesArt()
    {
        var png = Path.Combine(_folder, "20.png");
        var output = new StringWriter();
        var error = new StringWriter();

        var code = Program.Run(["render", Path.Combine(AppContext.BaseDirectory, "content", "levels", "20.json"), png], output, error);

        Assert.True(code == ExitCodes.Ok, error.ToString());
        using var bitmap = SKBitmap.Decode(png);
        // Nine columns plus 40 pixels of margin on either side.
        Assert.Equal(9 * RenderCommand.CellSize + 80, bitmap.Width);
        // Level 20's top-left corner is outside the board and its neighbour is a piece: one shows
        // the backdrop, the other the art.
        var corner = bitmap.GetPixel(40 + RenderCommand.CellSize / 2, 190 + RenderCommand.CellSize / 2);
        // The middle of the second cell in the top row: with cells of 100 pixels, x would be 40 +
        // 150 = 190, against 90 for the corner cell.
        var piece = bitmap.GetPixel(40 + RenderCommand.CellSize * 3 / 2, 190 + RenderCommand.CellSize / 2);
        Assert.NotEqual(corner, piece);
    }

    [Fact]
    public void ADamagedLevelOrAMissingPathIsRefused()
    {
        var broken = Path.Combine(_folder, "broken.json");
        File.WriteAllText(broken, "{\"id\": ");
        var error = new StringWriter();
        Assert.Equal(ExitCodes.Problems, Program.Run(["render", broken, Path.Combine(_folder, "out.png")], new StringWriter(), error));
        Assert.Contains("broken.json", error.ToString());
        // A refused level must leave no picture behind.
        Assert.False(File.Exists(Path.Combine(_folder, "out.png")));
        Assert.Equal(ExitCodes.Usage, Program.Run(["render", broken], new StringWriter(), new StringWriter()));
    }
}
