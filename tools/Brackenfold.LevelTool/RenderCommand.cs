/*
 * Checks the two arguments, reads the level, draws its starting board off screen with SkiaSharp
 * and writes the result as a PNG. Run handles arguments, files and exit codes, while Render makes
 * the picture from a level, an art folder and a font file, and hands back encoded bytes that the
 * caller must dispose. Render paints in layers: cell backgrounds, then pieces with their blockers
 * on top, then the caption above the board. Pictures come from a SpriteSet that lives for one
 * Render call and finds each by name, so the enum names of pieces and blockers must match the SVG
 * file names.
 */
using System.Globalization;
using Brackenfold.Backend.Raylib.Atlas;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using SkiaSharp;

namespace Brackenfold.LevelTool;

/// <summary>
/// `render LEVEL.json PATH.png`: the level's starting board drawn with the game's own art, for a
/// design review. Cubes of a random colour show as the "any colour" piece, since the colour is
/// only drawn when the level starts. No window is opened.
/// </summary>
public sealed class RenderCommand : IToolCommand
{
    public string Name => "render";
    public string Usage => "render LEVEL.json PATH.png";
    public string Summary => "draw a level's starting board into a PNG";

    public const int CellSize = 112;
    private const int Margin = 40;
    private const int CaptionHeight = 150;

    public System.CommandLine.Command Definition()
    {
        var command = new System.CommandLine.Command(Name);
        // ZeroOrMore lets a missing or extra file name past the parser, so that Run can count the
        // arguments and answer with its own message and usage line.
        command.Arguments.Add(new System.CommandLine.Argument<string[]>("FILES") { Description = "the level file, then the .png to write", Arity = System.CommandLine.ArgumentArity.ZeroOrMore });
        return command;
    }

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count != 2 || !args[1].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            error.WriteLine("render needs a level file and a .png path to write.");
            error.WriteLine("Usage: " + Usage);
            return ExitCodes.Usage;
        }
        var file = LevelFile.Read(args[0], out var problem);
        if (file == null)
        {
            error.WriteLine(problem);
            return ExitCodes.Problems;
        }
        try
        {
            // The picture is finished before File.Create runs, because creating the file empties
            // one that is already there. A failure while drawing therefore leaves an older PNG
            // untouched.
            using var png = Render(file.Level, Path.Combine(PlaySession.ContentFolder, "art"), Path.Combine(PlaySession.ContentFolder, "fonts", "Comfortaa-Bold.ttf"));
            using var stream = File.Create(args[1]);
            png.SaveTo(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"{args[1]}: cannot be written: {e.Message}");
            return ExitCodes.Problems;
        }
        output.WriteLine($"{args[1]}: {file.Level.width}×{file.Level.height} board of level {file.Level.id}");
        return ExitCodes.Ok;
    }

    /// <summary>The PNG bytes of the level's starting board.</summary>
    public static SKData Render(Level level, string artFolder, string fontFile)
    {
        // A 9×9 board gives 9 × 112 + 2 × 40 = 1088 pixels across and 1088 + 150 = 1238 down, the
        // extra 150 being the caption strip at the top.
        var width = level.width * CellSize + 2 * Margin;
        var height = level.height * CellSize + 2 * Margin + CaptionHeight;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0x5b, 0x2a, 0x4e));
        using var sprites = new SpriteSet(artFolder);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        void Draw(string name, SKRect where)
        {
            // A name without a picture draws nothing and raises no error, so the rest of the board
            // still appears.
            var image = sprites.Get(name);
            if (image != null) canvas.DrawImage(image, where, sampling);
        }
        // Maps a board cell to pixels, with row 0 at the top. Cell (2, 1) starts at 40 + 2 × 112 =
        // 264 across and 150 + 40 + 112 = 302 down; a span of 2 covers 224 pixels each way.
        SKRect Cell(int x, int y, int span = 1) =>
            SKRect.Create(Margin + x * CellSize, CaptionHeight + Margin + y * CellSize, CellSize * span, CellSize * span);

        // Backgrounds get a pass of their own before any piece. In a single pass, the backgrounds
        // of the cells to the right of and below a big box would be painted over its picture.
        // Empty cells get none, but Null cells do.
        for (var y = 0; y < level.height; y++)
            for (var x = 0; x < level.width; x++)
                if (level.TileAt(x, y) is not BlockTile { type: BlockType.Empty })
                    Draw((x + y) % 2 == 0 ? "BackgroundLight" : "BackgroundDark", Cell(x, y));

        // One flag per cell, indexed x + y * width like the tiles, telling which cells an already
        // drawn box covers.
        var bigBoxDrawn = new bool[level.tiles.Count];
        for (var y = 0; y < level.height; y++)
        {
            for (var x = 0; x < level.width; x++)
            {
                var tile = level.TileAt(x, y);
                switch (tile)
                {
                    case BlockTile { type: BlockType.Empty or BlockType.Null }:
                        break;
                    case BlockTile { type: BlockType.BigBox9 }:
                        // A box is one picture over its 2×2 square, met first at its top-left cell.
                        if (bigBoxDrawn[x + y * level.width]) break;
                        // On a board 9 wide, a box met at (3, 2) marks 21, 22, 30 and 31, so its
                        // other three cells draw no second box. The bounds check matters at the
                        // edges: without it a box in the last column would mark the first cell of
                        // the next row, and one in the last row would index past the array.
                        for (var dy = 0; dy < 2; dy++)
                            for (var dx = 0; dx < 2; dx++)
                                if (x + dx < level.width && y + dy < level.height) bigBoxDrawn[x + dx + (y + dy) * level.width] = true;
                        Draw("BigBox9", Cell(x, y, 2));
                        break;
                    case BlockTile b:
                        Draw(b.type.ToString(), Cell(x, y));
                        break;
                    case BoosterTile b:
                        Draw(b.type.ToString(), Cell(x, y));
                        break;
                }
                // The breaks above leave only the switch, so this runs for every cell, including
                // empty ones and those under a box. Coming after the piece, the ice or bubble lies
                // on top of it.
                if (tile.blockerType is BlockerType.Ice or BlockerType.Bubble) Draw(tile.blockerType.ToString(), Cell(x, y));
            }
        }

        using var typeface = File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) : SKTypeface.Default;
        using var title = new SKFont(typeface, 56);
        using var line = new SKFont(typeface, 34);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        canvas.DrawText("Level " + level.id.ToString(CultureInfo.InvariantCulture), Margin, 70, SKTextAlign.Left, title, paint);
        var limit = level.limitType == LimitType.Time ? $"{level.limit} seconds" : $"{level.limit} moves";
        // The caption starts at size 34 and drops by 2 until it fits between the margins. It stops
        // at 18, so a very long list of goals can still run past the edge.
        var caption = $"{limit} · {level.availableColors.Count} colours · {Goals(level)}";
        // A long list of goals is set smaller rather than cut off at the edge.
        while (line.Size > 18 && line.MeasureText(caption) > width - 2 * Margin) line.Size -= 2;
        canvas.DrawText(caption, Margin, 125, SKTextAlign.Left, line, paint);
        using var image = surface.Snapshot();
        return image.Encode(SKEncodedImageFormat.Png, 100);
    }

    private static string Goals(Level level) => string.Join(", ", level.goals.Select(g => g switch
    {
        CollectBlockGoal c => $"{c.blockType} ×{c.amount}",
        CollectBlockerGoal c => $"{c.blockerType} ×{c.amount}",
        ReachScoreGoal c => $"score {c.score}",
        _ => "?",
    }));

    /// <summary>The board pieces' pictures, each rasterised once from its SVG on first use.</summary>
    private sealed class SpriteSet(string artFolder) : IDisposable
    {
        private readonly Dictionary<string, SKImage?> _images = new();

        public SKImage? Get(string name)
        {
            // A null entry counts as found, so a missing or unreadable picture is looked for on
            // disk just once per render.
            if (_images.TryGetValue(name, out var image)) return image;
            image = null;
            var file = Path.Combine(artFolder, "Game", name + ".svg");
            if (File.Exists(file))
            {
                var sprite = SvgRasterizer.TryRasterize(name, File.ReadAllText(file), out _);
                if (sprite != null)
                    image = SKImage.FromPixelCopy(new SKImageInfo(sprite.Width, sprite.Height, SKColorType.Rgba8888, SKAlphaType.Premul), sprite.Pixels);
            }
            // A missing picture leaves the cell showing its background, which a review will notice.
            _images[name] = image;
            return image;
        }

        /// <summary>
        /// The set owns the images it hands out; callers draw with them and leave disposal to this.
        /// </summary>
        public void Dispose()
        {
            foreach (var image in _images.Values) image?.Dispose();
        }
    }
}
