/*
 * Turns saved solve reports into one PNG with two charts over a shared level axis: win rates
 * against the allowed band above, the limit left below. Run parses the arguments and loads every
 * report before Write is called, so a bad report stops the command with no picture begun. Write
 * has Draw make the image in memory, then saves it and prints the summary that Draw built from the
 * legend labels. The band and the aim come from GenerateCommand, so a change to its curve moves
 * them here too.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Brackenfold.LevelTool;

/// <summary>
/// `curve REPORT.json... --out FILE.png`: the difficulty curve at a glance. Each report is what
/// `solve --json` printed; every level is a dot at its win rate over the band its place on the
/// curve asks for, and below it the moves left when won. Several reports (the greedy bot and the
/// rollout bot, say) are drawn over each other in their own colours.
/// </summary>
public sealed partial class CurveCommand : IToolCommand
{
    public string Name => "curve";
    public string Usage => "curve REPORT.json... --out FILE.png";
    public string Summary => "draw win rate and moves left by level, with the bands, from solve --json reports";

    /// <summary>
    /// Describes the arguments, while Run parses the raw list by itself, so a new option has to be
    /// added in both. Reports may be zero here because Run checks for at least one.
    /// </summary>
    public System.CommandLine.Command Definition()
    {
        var command = new System.CommandLine.Command(Name);
        command.Arguments.Add(new System.CommandLine.Argument<string[]>("REPORT") { Description = "files written by solve --json", Arity = System.CommandLine.ArgumentArity.ZeroOrMore });
        command.Options.Add(new System.CommandLine.Option<string>("--out") { Description = "the PNG file to write", HelpName = "FILE" });
        return command;
    }

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var reports = new List<string>();
        string? outFile = null;
        for (var i = 0; i < args.Count; i++)
        {
            // When --out comes last there is no value to take, so it falls to the next branch and
            // is reported like an unknown option. If it is given twice, the last one counts.
            if (args[i] == "--out" && i + 1 < args.Count) outFile = args[++i];
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                error.WriteLine($"Unknown option or missing value '{args[i]}'.");
                error.WriteLine("Usage: " + Usage);
                return ExitCodes.Usage;
            }
            else reports.Add(args[i]);
        }
        if (reports.Count == 0 || outFile == null)
        {
            error.WriteLine("curve needs at least one report and --out FILE.png.");
            error.WriteLine("Usage: " + Usage);
            return ExitCodes.Usage;
        }
        var series = new List<Series>();
        foreach (var path in reports)
        {
            try
            {
                // A file holding only a JSON null gives an empty series, which still gets its
                // legend entry, "0 of 0".
                var rows = System.Text.Json.JsonSerializer.Deserialize(File.ReadAllText(path), ToolJson.Default.SolveReportArray) ?? [];
                series.Add(new Series(Path.GetFileNameWithoutExtension(path), rows));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
            {
                error.WriteLine($"{path}: not a solve --json report ({e.Message}).");
                return ExitCodes.Problems;
            }
        }
        return Write(series, outFile, output, error);
    }

    /// <summary>One bot's results, named for the legend.</summary>
    public sealed record Series(string Name, IReadOnlyList<SolveReport> Rows);

    /// <summary>Draws the picture and says how many levels sit inside their band.</summary>
    public static int Write(IReadOnlyList<Series> series, string outFile, TextWriter output, TextWriter error)
    {
        try
        {
            // Drawn before the file is created, so a failure while drawing leaves an existing
            // picture untouched.
            using var png = Draw(series, out var summary);
            // The inner using closes the stream before success is reported, so an error on the
            // last write still reaches the catch.
            using (var stream = File.Create(outFile)) png.SaveTo(stream);
            output.WriteLine($"Wrote {outFile}: {summary}");
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{outFile}: could not be written ({e.Message}).");
            return ExitCodes.Problems;
        }
    }

    /// <summary>The level number of a report line: its file is N.json.</summary>
    public static int? LevelNumber(string level) =>
        LevelNumberPattern().Match(Path.GetFileName(level)) is { Success: true } m && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>
    /// Matches the whole name: "12.json" gives 12, while "a12.json" and "12.json.bak" give nothing.
    /// A number too long for an int matches here but fails in LevelNumber's TryParse, which then
    /// returns null.
    /// </summary>
    [GeneratedRegex(@"^(\d+)\.json$")]
    private static partial Regex LevelNumberPattern();

    /// <summary>
    /// Picked by the series' place modulo four, so a fifth report gets the first colour again.
    /// </summary>
    private static readonly SKColor[] SeriesColours = [new(0x2f, 0x80, 0xed), new(0xf2, 0x99, 0x4a), new(0x27, 0xae, 0x60), new(0x9b, 0x51, 0xe0)];

    /// <summary>
    /// The caller owns the returned data and must dispose it, as Write does.
    /// </summary>
    private static SKData Draw(IReadOnlyList<Series> series, out string summary)
    {
        const int Width = 2400, Height = 1200, Left = 110, Right = 40, Top = 110, RateHeight = 680, Gap = 70, MovesHeight = 260;
        // OfType drops the rows whose name gives no number, and the default of 1 keeps Min and Max
        // from throwing when none is left.
        var levels = series.SelectMany(s => s.Rows).Select(r => LevelNumber(r.Level)).OfType<int>().DefaultIfEmpty(1).ToList();
        var first = levels.Min();
        // At least one past the first, or X would divide by zero for a single level: level 7 alone
        // gives an axis from 7 to 8.
        var last = Math.Max(first + 1, levels.Max());
        float X(double level) => Left + (float)((level - first) / (last - first)) * (Width - Left - Right);
        // Pixels grow downwards, so the rate is turned over: 100% lies at 110, 50% at 450 and 0%
        // at 790.
        float RateY(double rate) => Top + (float)(1 - rate) * RateHeight;
        var movesTop = Top + RateHeight + Gap;
        // Never below 5, so MovesY cannot divide by zero when no limit was left anywhere.
        var maxLeft = Math.Max(5, series.SelectMany(s => s.Rows).Select(r => r.LimitLeftWhenWon).DefaultIfEmpty(0).Max());
        float MovesY(double left) => movesTop + MovesHeight - (float)(left / maxLeft) * MovesHeight;

        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.White);
        var fontFile = Path.Combine(PlaySession.ContentFolder, "fonts", "Comfortaa-Bold.ttf");
        using var typeface = File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) : SKTypeface.Default;
        using var titleFont = new SKFont(typeface, 40);
        using var font = new SKFont(typeface, 24);
        using var ink = new SKPaint { Color = new SKColor(0x33, 0x33, 0x33), IsAntialias = true };
        using var grid = new SKPaint { Color = new SKColor(0xe0, 0xe0, 0xe0), StrokeWidth = 1, IsAntialias = false };
        using var band = new SKPaint { Color = new SKColor(0x27, 0xae, 0x60, 0x40), IsAntialias = true, Style = SKPaintStyle.Fill };
        using var target = new SKPaint { Color = new SKColor(0x27, 0xae, 0x60), StrokeWidth = 2, IsAntialias = true, Style = SKPaintStyle.Stroke };

        // The band each place on the curve asks for, one strip a level, and the aim through it.
        for (var n = first; n <= last; n++)
        {
            var x0 = X(n - 0.5);
            var x1 = X(n + 0.5);
            // The rectangle starts at the greatest rate because that is the higher edge on the
            // picture. Level 10 has an aim of 0.72 and a band from 0.52 to 1, so its strip runs
            // from 110 down to about 436.
            canvas.DrawRect(SKRect.Create(x0, RateY(GenerateCommand.MaxWinRate(n)), Math.Max(1, x1 - x0), RateY(GenerateCommand.MinWinRate(n)) - RateY(GenerateCommand.MaxWinRate(n))), band);
            if (n > first) canvas.DrawLine(X(n - 1), RateY(GenerateCommand.TargetWinRate(n - 1)), X(n), RateY(GenerateCommand.TargetWinRate(n)), target);
        }
        for (var tick = 0; tick <= 10; tick += 2)
        {
            var y = RateY(tick / 10.0);
            canvas.DrawLine(Left, y, Width - Right, y, grid);
            canvas.DrawText(string.Create(CultureInfo.InvariantCulture, $"{tick * 10}%"), Left - 12, y + 8, SKTextAlign.Right, font, ink);
        }
        var step = (last - first) switch { > 500 => 100, > 150 => 20, > 40 => 10, _ => 1 };
        // Rounds the first level up to a multiple of the step, so the labels are round numbers:
        // levels 21 to 100 have a step of 10 and start at 30.
        for (var n = (first + step - 1) / step * step; n <= last; n += step)
        {
            canvas.DrawLine(X(n), Top, X(n), movesTop + MovesHeight, grid);
            canvas.DrawText(n.ToString(CultureInfo.InvariantCulture), X(n), movesTop + MovesHeight + 34, SKTextAlign.Center, font, ink);
        }
        canvas.DrawText("win rate by level (band: where a level is kept; line: the aim)", Left, Top - 20, SKTextAlign.Left, font, ink);
        canvas.DrawText("limit left on average when won (moves; seconds on a timed level)", Left, movesTop - 14, SKTextAlign.Left, font, ink);
        for (var k = 0; k <= 2; k++)
        {
            var value = maxLeft * k / 2;
            canvas.DrawLine(Left, MovesY(value), Width - Right, MovesY(value), grid);
            canvas.DrawText(value.ToString("0", CultureInfo.InvariantCulture), Left - 12, MovesY(value) + 8, SKTextAlign.Right, font, ink);
        }

        var parts = new List<string>();
        for (var k = 0; k < series.Count; k++)
        {
            var colour = SeriesColours[k % SeriesColours.Length];
            using var dot = new SKPaint { Color = colour, IsAntialias = true, Style = SKPaintStyle.Fill };
            using var outside = new SKPaint { Color = new SKColor(0xeb, 0x57, 0x57), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
            // Each level's share of the 2250 pixel axis is split between the series: 100 levels
            // and two reports give bars 11.25 wide. One pixel is the least, so crowded bars may
            // overlap but do not vanish.
            using var bar = new SKPaint { Color = colour.WithAlpha(0xb0), StrokeWidth = Math.Max(1f, (Width - Left - Right) / (float)(last - first + 1) / series.Count), IsAntialias = false };
            var radius = last - first > 400 ? 3f : 5f;
            var inside = 0;
            var counted = 0;
            foreach (var row in series[k].Rows)
            {
                if (LevelNumber(row.Level) is not { } n) continue;
                counted++;
                // The small tolerance keeps a rate exactly on the edge inside despite rounding,
                // such as 26 wins of 50 on level 10, whose band starts at 0.52.
                var ok = row.WinRate >= GenerateCommand.MinWinRate(n) - 1e-9 && row.WinRate <= GenerateCommand.MaxWinRate(n) + 1e-9;
                if (ok) inside++;
                var x = X(n);
                canvas.DrawCircle(x, RateY(row.WinRate), radius, dot);
                // The ring is wider than the dot, so the series' own colour stays visible within
                // it.
                if (!ok) canvas.DrawCircle(x, RateY(row.WinRate), radius + 4, outside);
                // Centres the group of bars on the level: two series sit half a bar to either
                // side, three at minus one, zero and plus one bar.
                var bx = x + (k - (series.Count - 1) / 2f) * bar.StrokeWidth;
                canvas.DrawLine(bx, MovesY(0), bx, MovesY(row.LimitLeftWhenWon), bar);
            }
            // With no row counted the mean is given as 0, since Average throws on an empty list.
            var label = string.Create(CultureInfo.InvariantCulture, $"{series[k].Name}: {inside} of {counted} inside the band, mean win rate {(counted == 0 ? 0 : series[k].Rows.Average(r => r.WinRate)) * 100:0}%");
            parts.Add(label);
            canvas.DrawCircle(Left + 10 + k * 760, 48, 10, dot);
            canvas.DrawText(label, Left + 30 + k * 760, 58, SKTextAlign.Left, font, ink);
        }
        canvas.DrawText(string.Create(CultureInfo.InvariantCulture, $"levels {first}–{last}"), Width - Right, 58, SKTextAlign.Right, titleFont, ink);
        summary = string.Join("; ", parts);
        using var image = surface.Snapshot();
        // The encoded bytes do not depend on the surface or the snapshot, so both can be disposed
        // here while Write still saves the result.
        return image.Encode(SKEncodedImageFormat.Png, 100);
    }
}
