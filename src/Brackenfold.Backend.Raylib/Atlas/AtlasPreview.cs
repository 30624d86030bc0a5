/*
 * Renders an atlas into PNG pictures without opening a window. Each public method creates an
 * off-screen surface, paints it from back to front and hands it to Save. Pages become Skia images
 * through PageImage once per picture, either directly or inside an AtlasPainter, and the code that
 * made them must dispose of them after the last draw. The mock scenes place sprites by name: plain
 * ones are stretched to a rectangle and framed ones go through DrawSliced. Both fall back to the
 * placeholder region, so an incomplete atlas still gives a picture.
 */
using SkiaSharp;

namespace Brackenfold.Backend.Raylib.Atlas;

/// <summary>
/// Pictures of the atlas for people: a labelled contact sheet of its sprites and a mock board.
/// Artists and reviewers look at these; the game never calls them.
/// </summary>
public static class AtlasPreview
{
    /// <summary>Writes the raw pages side by side as one PNG, exactly as they will be uploaded.</summary>
    public static void WritePages(AtlasImage atlas, string pngPath)
    {
        // Pages stand in one row, so widths add up while the tallest page sets the height; checker
        // shows below a shorter page.
        var width = atlas.Pages.Sum(p => p.Width);
        var height = atlas.Pages.Max(p => p.Height);
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        DrawChecker(canvas, new SKRect(0, 0, width, height), 16);
        var x = 0;
        foreach (var page in atlas.Pages)
        {
            using var image = PageImage(page);
            canvas.DrawImage(image, x, 0, new SKSamplingOptions(SKFilterMode.Nearest));
            x += page.Width;
        }
        Save(surface, pngPath);
    }

    /// <summary>
    /// A grid of every sprite whose name passes the filter, each scaled into a square cell on a
    /// checker (so transparency shows) with its name below.
    /// </summary>
    public static void WriteContactSheet(AtlasImage atlas, string pngPath, Func<string, bool>? include = null, int columns = 10, int cell = 150)
    {
        // Grid cells, which the builder registers as the sprite's name plus "_Cell" and a number,
        // are dropped because their whole sprite is already on the sheet. The test looks anywhere
        // in the name, so a sprite whose own name contains "_Cell" is left out too.
        var names = atlas.Regions.Keys
            .Where(n => include?.Invoke(n) ?? true)
            .Where(n => !n.Contains("_Cell", StringComparison.Ordinal))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();
        const int labelHeight = 30;
        // Rounds up: 21 names in 10 columns give (21 + 9) / 10 = 3 rows. The minimum of one keeps
        // the surface from having zero height when no name passes the filter.
        var rows = Math.Max(1, (names.Count + columns - 1) / columns);
        var width = columns * cell;
        var height = rows * (cell + labelHeight);
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(40, 44, 60));
        // Converted once before the loop, since many sprites share a page and each conversion
        // copies all its pixels.
        var pages = atlas.Pages.Select(PageImage).ToArray();
        using var typeface = SKTypeface.FromFamilyName("DejaVu Sans") ?? SKTypeface.Default;
        using var font = new SKFont(typeface, 11);
        using var textPaint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        for (var i = 0; i < names.Count; i++)
        {
            // With the default sizes, sprite 23 lands in column 3 and row 2, so its cell starts at
            // x = 3 × 150 = 450 and y = 2 × 180 = 360.
            var cx = i % columns * cell;
            var cy = i / columns * (cell + labelHeight);
            var box = new SKRect(cx + 4, cy + 4, cx + cell - 4, cy + cell - 4);
            DrawChecker(canvas, box, 10);
            var region = atlas.Regions[names[i]];
            // The smaller ratio keeps the proportions and fits both sides. In the default 142
            // pixel box a 284×142 sprite gets min(0.5, 1) = 0.5 and is drawn 142×71, centred;
            // sprites smaller than the box are enlarged.
            var scale = Math.Min(box.Width / region.W, box.Height / region.H);
            var w = region.W * scale;
            var h = region.H * scale;
            var dst = SKRect.Create(box.MidX - w / 2, box.MidY - h / 2, w, h);
            canvas.DrawImage(pages[region.Page], SKRect.Create(region.X, region.Y, region.W, region.H), dst,
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
            var label = names[i];
            // Splits at the first slash, so "Game/Block1" becomes "Game/" and "Block1". A name
            // without a slash, such as the placeholder's, leaves the first line with only the
            // size.
            var slash = label.IndexOf('/');
            var line1 = slash >= 0 ? label[..(slash + 1)] : "";
            var line2 = slash >= 0 ? label[(slash + 1)..] : label;
            canvas.DrawText(line1 + $" {region.W}×{region.H}", cx + 5, cy + cell + 10, SKTextAlign.Left, font, textPaint);
            // Only this line is shortened to the cell width; both baselines, 10 and 24 below the
            // cell, must stay inside the 30 pixel label strip.
            canvas.DrawText(Fit(line2, font, cell - 8), cx + 5, cy + cell + 24, SKTextAlign.Left, font, textPaint);
        }
        foreach (var page in pages) page.Dispose();
        Save(surface, pngPath);
    }

    /// <summary>
    /// Draws a 9×9 board from the atlas as the play scene would lay it out: checkered background
    /// cells, a hole of empty cells, pieces of every kind, blockers over some cells and boosters.
    /// </summary>
    public static void WriteMockBoard(AtlasImage atlas, string pngPath, int cellSize = 112)
    {
        const int size = 9;
        // The extra 120 in the height is a strip above the board for the bars and the character.
        // With the default cell size the picture is 1128×1248 and the board runs from y = 180 to
        // 1188, leaving the margin below it.
        var margin = 60;
        var width = size * cellSize + 2 * margin;
        var height = size * cellSize + 2 * margin + 120;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        // The painter owns the page images; DrawSliced borrows the same array, so the painter must
        // live until the last draw.
        using var painter = new AtlasPainter(atlas);
        var pages = painter.Pages;
        void Draw(string name, SKRect dst) => painter.Draw(canvas, name, dst);

        Draw("Game/SceneBackground", new SKRect(0, 0, width, height));
        DrawSliced(canvas, atlas, pages, "UI/BarPill", SKRect.Create(40, 34, 260, 64));
        Draw("UI/Coin", SKRect.Create(20, 22, 88, 88));
        DrawSliced(canvas, atlas, pages, "UI/BarPill", SKRect.Create(width - 300, 34, 260, 64));
        Draw("UI/Heart", SKRect.Create(width - 320, 22, 88, 88));
        Draw("UI/PlusButton", SKRect.Create(width - 92, 30, 72, 72));
        Draw("UI/Darro_Happy", SKRect.Create(width / 2f - 80, 0, 160, 160));

        var top = margin + 120;
        var grid = MockLayout();
        DrawSliced(canvas, atlas, pages, "Game/BoardFrame", new SKRect(margin - 16, top - 16, margin + size * cellSize + 16, top + size * cellSize + 16));

        // Turns board coordinates into pixels, with w and h counted in cells. At the default size
        // Cell(2, 3, 2, 2) starts at (284, 516) and is 224 pixels square.
        SKRect Cell(int x, int y, int w = 1, int h = 1) => SKRect.Create(margin + x * cellSize, top + y * cellSize, w * cellSize, h * cellSize);
        // All backgrounds are laid before any piece. In a single pass, the background of a later
        // cell would paint over the part of a 2×2 box that reaches into it. Cells marked "-" still
        // get a background here; only "Empty" ones stay holes.
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                if (grid[y][x] != "Empty")
                    Draw((x + y) % 2 == 0 ? "Game/BackgroundLight" : "Game/BackgroundDark", Cell(x, y));

        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var entry = grid[y][x];
                if (entry is "Empty" or "-") continue;
                // The box covers its right, lower and diagonal neighbours, so the layout must mark
                // those three as "-", or their pieces would be drawn on top of it.
                if (entry.StartsWith("BigBox9", StringComparison.Ordinal)) { Draw("Game/" + entry, Cell(x, y, 2, 2)); continue; }
                // Parts are drawn in the order written, each over the last: "Block5+Ice" draws
                // Game/Block5 and then Game/Ice in the same cell.
                var parts = entry.Split('+');
                Draw("Game/" + parts[0], Cell(x, y));
                for (var k = 1; k < parts.Length; k++) Draw("Game/" + parts[k], Cell(x, y));
            }
        }
        Draw("UI/Hand", SKRect.Create(margin + 5.3f * cellSize, top + 6.4f * cellSize, cellSize * 1.2f, cellSize * 1.2f));
        Save(surface, pngPath);
    }

    // "-" is a cell covered by the 2×2 box drawn from its top-left cell.
    private static string[][] MockLayout() =>
    [
        ["Stone", "Block1", "Block1", "Block2", "Jelly", "Jelly", "Block3", "Box3_Life3", "Stone"],
        ["Block4", "Block1", "Block1_HintLine", "Block1_HintLine", "Block2+Bubble", "Block5", "Block3", "Box3_Life2", "Box3_Life1"],
        ["Block4", "Block1_HintLine", "Block6", "Ball", "Block2", "Block5+Ice", "Block3+Ice", "Block6", "Block2"],
        ["Empty", "Block4", "BigBox9_Life3", "-", "Collectable", "Block5", "HorizontalBomb", "VerticalBomb", "Empty"],
        ["Empty", "Block5", "-", "-", "BallBlock4", "Block5_HintDynamite", "Block5_HintDynamite", "Dynamite", "Empty"],
        ["Block2", "ChangeColor", "Block3_HintColorBomb", "Block3_HintColorBomb", "Block3_HintColorBomb", "Block5_HintDynamite", "Block5_HintDynamite", "ColorBomb2", "Block4"],
        ["BalloonBlock2", "Block3_HintColorBomb", "Block3_HintColorBomb", "Block3_HintColorBomb", "Block3_HintColorBomb", "Block5_HintDynamite", "Block6", "Block6", "DestroyOnlyBooster"],
        ["Box2Gravity_Life2", "Block4", "FlyingBox", "Block6+Ice", "BallBlock1", "Block2", "BalloonBlock5", "Dynamite_Placed", "Block1"],
        ["Block1", "Box2Gravity_Life1", "Block4", "ChangeColor3", "Block6", "Block6", "Block2", "HorizontalBomb_Placed", "Block4"],
    ];

    /// <summary>Nine-slice drawing as the game's UI does it, so the preview shows stretched frames honestly.</summary>
    private static void DrawSliced(SKCanvas canvas, AtlasImage atlas, SKImage[] pages, string name, SKRect dst, SKColor? tint = null)
    {
        // Corners keep their proportions, edges stretch along one axis and the centre along both.
        // A name without insets is stretched as a whole.
        var r = atlas.GetRegionOrMissing(name);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        // Tinting multiplies the sprite by the colour, as the game's UI images do.
        using var paint = new SKPaint();
        if (tint is { } t) paint.ColorFilter = SKColorFilter.CreateBlendMode(t, SKBlendMode.Modulate);
        if (!atlas.Slices.TryGetValue(name, out var s))
        {
            canvas.DrawImage(pages[r.Page], SKRect.Create(r.X, r.Y, r.W, r.H), dst, sampling, paint);
            return;
        }
        // The four cut positions on each axis, in page pixels. A sprite at X = 10, 100 wide, with
        // insets 20 and 30, is cut at 10, 30, 80 and 110.
        float[] sx = [r.X, r.X + s.Left, r.X + r.W - s.Right, r.X + r.W];
        float[] sy = [r.Y, r.Y + s.Top, r.Y + r.H - s.Bottom, r.Y + r.H];
        // Borders keep their pixel size unless the target is too small for them: insets adding up
        // to 80 in a height of 40 give 0.5, so opposite borders meet instead of crossing. One
        // factor serves both axes to keep corners undistorted. An axis without insets divides to
        // infinity, which the minimum ignores.
        var scale = Math.Min(1f, Math.Min(dst.Width / (s.Left + s.Right), dst.Height / (s.Top + s.Bottom)));
        // The far borders are measured back from the right and bottom edges, so the middle strip
        // takes up whatever length remains.
        float[] dx = [dst.Left, dst.Left + s.Left * scale, dst.Right - s.Right * scale, dst.Right];
        float[] dy = [dst.Top, dst.Top + s.Top * scale, dst.Bottom - s.Bottom * scale, dst.Bottom];
        // A zero inset, or insets that use up the whole sprite, leaves a strip with no source
        // pixels, which is skipped.
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
                if (sx[i + 1] > sx[i] && sy[j + 1] > sy[j])
                    canvas.DrawImage(pages[r.Page], new SKRect(sx[i], sy[j], sx[i + 1], sy[j + 1]), new SKRect(dx[i], dy[j], dx[i + 1], dy[j + 1]), sampling, paint);
    }

    /// <summary>A popup as the game would open it: frame, ribbon, content, buttons; for judging the UI kit together.</summary>
    public static void WriteMockPopup(AtlasImage atlas, string pngPath)
    {
        const int width = 1080, height = 1400;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        using var painter = new AtlasPainter(atlas);
        var pages = painter.Pages;
        void Draw(string name, SKRect dst) => painter.Draw(canvas, name, dst);
        // The loops below step by this region's size, so it must be at least 1 in both directions.
        // Tiles keep their own size and the last ones run off the canvas.
        var tile = atlas.GetRegionOrMissing("Map/Background_0");
        for (var y = 0; y < height; y += tile.H)
            for (var x = 0; x < width; x += tile.W)
                Draw("Map/Background_0", SKRect.Create(x, y, tile.W, tile.H));
        // Darkens the map by about 55 percent (140 of 255). It has to come after the tiles and
        // before the card, or the popup would be dimmed as well.
        using (var dim = new SKPaint { Color = new SKColor(20, 10, 40, 140) })
            canvas.DrawRect(0, 0, width, height, dim);
        DrawSliced(canvas, atlas, pages, "UI/PopupCard", SKRect.Create(90, 260, 900, 900));
        DrawSliced(canvas, atlas, pages, "UI/TitleRibbon", SKRect.Create(140, 190, 800, 150));
        Draw("UI/ButtonClose", SKRect.Create(880, 230, 110, 110));
        Draw("UI/StarOn", SKRect.Create(300, 380, 140, 140));
        Draw("UI/StarOn", SKRect.Create(470, 350, 140, 140));
        Draw("UI/StarOff", SKRect.Create(640, 380, 140, 140));
        DrawSliced(canvas, atlas, pages, "UI/Panel", SKRect.Create(170, 560, 740, 300));
        Draw("Game/Block1", SKRect.Create(220, 610, 120, 120));
        // Each mark is placed to overlap the lower right corner of its icon by 40 pixels, so it
        // must be drawn after the icon.
        Draw("UI/Tick", SKRect.Create(300, 690, 60, 60));
        Draw("Game/Ice", SKRect.Create(400, 610, 120, 120));
        Draw("UI/Tick", SKRect.Create(480, 690, 60, 60));
        Draw("Game/Collectable", SKRect.Create(580, 610, 120, 120));
        Draw("UI/Cross", SKRect.Create(660, 690, 60, 60));
        Draw("UI/Darro_Pointing", SKRect.Create(700, 880, 260, 260));
        DrawSliced(canvas, atlas, pages, "UI/ButtonGreen", SKRect.Create(200, 930, 440, 130));
        DrawSliced(canvas, atlas, pages, "UI/ProgressFrame", SKRect.Create(170, 1090, 560, 60));
        // Drawn over the frame, 8 pixels in from its left and 10 from its top and bottom. It ends
        // at x = 558 while the frame ends at 730, so the bar looks partly full.
        DrawSliced(canvas, atlas, pages, "UI/ProgressFill", SKRect.Create(178, 1100, 380, 40));
        DrawSliced(canvas, atlas, pages, "UI/ButtonBlue", SKRect.Create(140, 1200, 260, 110));
        DrawSliced(canvas, atlas, pages, "UI/ButtonOrange", SKRect.Create(410, 1200, 260, 110));
        DrawSliced(canvas, atlas, pages, "UI/ButtonRed", SKRect.Create(680, 1200, 260, 110));
        Save(surface, pngPath);
    }

    /// <summary>
    /// The tint-ready kit (white sprites coloured by multiplying) laid out the way the popup code
    /// builds a card: a shadow, the frame in plum, the face in cream 16 px inside, a berry ribbon.
    /// </summary>
    public static void WriteMockTintedPopup(AtlasImage atlas, string pngPath)
    {
        const int width = 1080, height = 1200;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        // Everything here goes through DrawSliced, so the pages are converted without a painter
        // and disposed of by hand at the end.
        var pages = atlas.Pages.Select(PageImage).ToArray();
        canvas.Clear(new SKColor(0x7F, 0xD3, 0xF5));
        var card = SKRect.Create(110, 220, 860, 760);
        // Moving Top and Bottom by the same 18 pixels shifts the card down without resizing it.
        // The tint's alpha, 0x59, makes the shadow about 35 percent opaque, and the frame drawn
        // next leaves only its lower edge showing.
        DrawSliced(canvas, atlas, pages, "UI/PopupFrame", card with { Top = card.Top + 18, Bottom = card.Bottom + 18 }, new SKColor(0x1F, 0x08, 0x29, 0x59));
        DrawSliced(canvas, atlas, pages, "UI/PopupFrame", card, SKColor.Parse("5B2A6E"));
        DrawSliced(canvas, atlas, pages, "UI/PopupFace", new SKRect(card.Left + 16, card.Top + 16, card.Right - 16, card.Bottom - 16), SKColor.Parse("FFF4DF"));
        // Reaches 35 pixels past the card on each side, 110 above its top edge and 60 below it.
        DrawSliced(canvas, atlas, pages, "UI/Ribbon", SKRect.Create(card.Left - 35, card.Top - 110, card.Width + 70, 170), SKColor.Parse("E8457A"));
        DrawSliced(canvas, atlas, pages, "UI/Button", SKRect.Create(card.Right - 154, card.Top - 30, 124, 124), SKColor.Parse("FF6F59"));
        // White multiplies by one, so the sprite keeps its own colours.
        DrawSliced(canvas, atlas, pages, "UI/Toggle", SKRect.Create(200, 420, 100, 100), SKColors.White);
        DrawSliced(canvas, atlas, pages, "UI/ToggleMark", SKRect.Create(215, 435, 70, 70), SKColor.Parse("52C234"));
        DrawSliced(canvas, atlas, pages, "UI/Button", SKRect.Create(card.Left + 30, card.Bottom - 200, 380, 150), SKColor.Parse("2FB4D9"));
        DrawSliced(canvas, atlas, pages, "UI/Button", SKRect.Create(card.Right - 410, card.Bottom - 200, 380, 150), SKColor.Parse("52C234"));
        foreach (var page in pages) page.Dispose();
        Save(surface, pngPath);
    }

    /// <summary>
    /// Cuts one character at a time until the text and its ellipsis fit. At least one character is
    /// kept, so the result can still be wider than asked in a very narrow cell.
    /// </summary>
    private static string Fit(string text, SKFont font, float width)
    {
        if (font.MeasureText(text) <= width) return text;
        while (text.Length > 1 && font.MeasureText(text + "…") > width) text = text[..^1];
        return text + "…";
    }

    private static void DrawChecker(SKCanvas canvas, SKRect box, int square)
    {
        using var light = new SKPaint { Color = new SKColor(210, 210, 214) };
        using var dark = new SKPaint { Color = new SKColor(170, 170, 178) };
        canvas.Save();
        // Squares at the right and bottom can run past the box: at 142 pixels with squares of 10,
        // the last starts at 140 and would spill 8 pixels. Restoring afterwards lifts the clip, so
        // the caller can draw outside the box again.
        canvas.ClipRect(box);
        canvas.DrawRect(box, light);
        // Odd rows start one square further right, and each step skips a light square. With
        // squares of 16, row 0 has dark ones at 0, 32, 64 and row 1 at 16, 48, 80.
        for (var y = box.Top; y < box.Bottom; y += square)
            for (var x = box.Left + ((int)((y - box.Top) / square) % 2) * square; x < box.Right; x += 2 * square)
                canvas.DrawRect(x, y, square, square, dark);
        canvas.Restore();
    }

    /// <summary>
    /// Copies the page into memory held by Skia. The image keeps its own reference to that copy, so
    /// the local handle can be released here, while the caller must dispose of the image. The alpha
    /// type has to stay premultiplied to match how the page stores its pixels.
    /// </summary>
    internal static SKImage PageImage(AtlasPage page)
    {
        var info = new SKImageInfo(page.Width, page.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var data = SKData.CreateCopy(page.RgbaPremultiplied);
        return SKImage.FromPixels(info, data, info.RowBytes);
    }

    internal static void Save(SKSurface surface, string pngPath)
    {
        using var snapshot = surface.Snapshot();
        using var png = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        // The path is made absolute first because a bare file name has an empty directory part,
        // which CreateDirectory rejects. An existing picture at the path is overwritten.
        var dir = Path.GetDirectoryName(Path.GetFullPath(pngPath));
        if (dir is not null) Directory.CreateDirectory(dir);
        using var file = File.Create(pngPath);
        png.SaveTo(file);
    }
}
