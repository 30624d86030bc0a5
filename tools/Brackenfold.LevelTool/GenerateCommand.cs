using System.Globalization;
using Brackenfold.Engine;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.LevelTool;

/// <summary>
/// `generate --from A --to B --out FOLDER`: lays out each level, lets the bot play it with a
/// limit far too generous to matter, and sets the real limit where the bot would have won as
/// often as the level's place on the curve asks. A fresh set of plays at that limit then decides
/// whether the level is kept. The same arguments always make the same files.
/// </summary>
public sealed class GenerateCommand : IToolCommand
{
    public string Name => "generate";
    public string Usage => "generate --from A --to B --out FOLDER [--plays N] [--seed S] [--jobs J] [--bot greedy|rollout] [--keep-layouts] [--keep-plays N] [--state FILE] [--verbose]";
    public string Summary => "make levels on a difficulty curve, kept only when the bot wins them";

    private const int MaxAttempts = 8;
    private const float MaxScale = 2.5f;
    private const int VerifyPlays = 50;
    public const int MinMoves = 12, MaxMoves = 50, MinSeconds = 45, MaxSeconds = 200;

    /// <summary>How often the bot should win a level here: easing off slowly, with a hard one every tenth and a breather after it.</summary>
    public static double TargetWinRate(int number)
    {
        var along = Math.Clamp((number - 21) / 179.0, 0, 1);
        var rate = 0.92 - 0.37 * along;
        // Past 200 the curve flattens: it eases off another few points over 800 levels, and every
        // fiftieth starts a short run of easier levels so a long session keeps its breathers.
        if (number > 200) rate -= 0.07 * Math.Min(800, number - 200) / 800.0 - (number % 50 is >= 1 and <= 3 ? 0.04 : 0);
        rate += (number % 10) switch { 0 => -0.2, 5 => -0.08, 1 => 0.05, _ => 0 };
        return Math.Clamp(rate, 0.3, 0.97);
    }

    /// <summary>The least win rate over fresh plays that keeps a level at its place.</summary>
    public static double MinWinRate(int number) => Math.Max(0.15, TargetWinRate(number) - 0.2);

    /// <summary>The most: a level the bot wins far more often than its place asks is too generous there.</summary>
    public static double MaxWinRate(int number) => number <= 20 ? 1 : Math.Min(1, TargetWinRate(number) + 0.2);

    public System.CommandLine.Command Definition()
    {
        var command = new System.CommandLine.Command(Name);
        command.Options.Add(new System.CommandLine.Option<string>("--from") { Description = "first level number to make", HelpName = "A" });
        command.Options.Add(new System.CommandLine.Option<string>("--to") { Description = "last level number to make", HelpName = "B" });
        command.Options.Add(new System.CommandLine.Option<string>("--out") { Description = "folder the level files are written to", HelpName = "FOLDER" });
        command.Options.Add(new System.CommandLine.Option<string>("--plays") { Description = "bot games per candidate level (10 or more, default 40)", HelpName = "N" });
        command.Options.Add(new System.CommandLine.Option<string>("--seed") { Description = "seed of the generator (default 1)", HelpName = "S" });
        command.Options.Add(new System.CommandLine.Option<string>("--jobs") { Description = "games played side by side (default: one per core)", HelpName = "J" });
        command.Options.Add(new System.CommandLine.Option<string>("--bot") { Description = "the bot that measures and keeps the levels: greedy (default) or rollout (stronger, five to ten times the CPU)", HelpName = "KIND" });
        command.Options.Add(new System.CommandLine.Option<bool>("--keep-layouts") { Description = "keep each level's layout in FOLDER and set only its limit for the bot; a level is laid out anew only where no limit fits" });
        command.Options.Add(new System.CommandLine.Option<string>("--keep-plays") { Description = "with --keep-layouts: plays (seeds 1…, as solve plays) that decide whether a level is kept (default 40)", HelpName = "N" });
        command.Options.Add(new System.CommandLine.Option<string>("--state") { Description = "with --keep-layouts: a report of the levels done so far (solve --json's form); a level in it is skipped, so a stopped run goes on where it was", HelpName = "FILE" });
        command.Options.Add(new System.CommandLine.Option<bool>("--verbose") { Description = "report every candidate" });
        return command;
    }

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        int? from = null, to = null;
        string? folder = null;
        var plays = 40;
        var seed = 1;
        var verbose = false;
        var jobs = 0;
        var bot = BotKind.Greedy;
        var keepLayouts = false;
        var keepPlays = 40;
        string? state = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (arg)
            {
                case "--from" when SolveCommand.TryCount(value, 1, out var a): from = a; i++; break;
                case "--to" when SolveCommand.TryCount(value, 1, out var b): to = b; i++; break;
                case "--plays" when SolveCommand.TryCount(value, 10, out var p): plays = p; i++; break;
                case "--seed" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s): seed = s; i++; break;
                case "--out" when value != null: folder = value; i++; break;
                case "--jobs" when SolveCommand.TryCount(value, 1, out var j): jobs = j; i++; break;
                case "--bot" when SolveCommand.TryBot(value, out var k): bot = k; i++; break;
                case "--verbose": verbose = true; break;
                case "--keep-layouts": keepLayouts = true; break;
                case "--keep-plays" when SolveCommand.TryCount(value, 10, out var kp): keepPlays = kp; i++; break;
                case "--state" when value != null: state = value; i++; break;
                default:
                    error.WriteLine(arg.StartsWith("--", StringComparison.Ordinal) ? $"'{arg}' needs a valid value (got '{value}') or is unknown." : $"Unexpected '{arg}'.");
                    error.WriteLine("Usage: " + Usage);
                    return ExitCodes.Usage;
            }
        }
        if (from == null || to == null || folder == null || from > to)
        {
            error.WriteLine("generate needs --from A --to B (A ≤ B) and --out FOLDER.");
            error.WriteLine("Usage: " + Usage);
            return ExitCodes.Usage;
        }
        if (!Directory.Exists(folder))
        {
            error.WriteLine($"{folder}: no such folder.");
            return ExitCodes.Problems;
        }

        if (keepLayouts) return Recalibrate(from.Value, to.Value, folder, plays, keepPlays, seed, jobs, bot, state, output, error, verbose);
        var failed = new List<int>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var progress = new Progress(error, to.Value - from.Value + 1);
        for (var n = from.Value; n <= to.Value; n++)
        {
            progress.Step(n - from.Value, $"level {n}");
            var made = Make(n, plays, seed, out var report, verbose ? error : null, jobs, bot);
            // Past 200 there is no hand-made level to fall back on: other layouts from the next seeds, never a gap.
            for (var more = 1; made == null && n > 200 && more <= 3; more++) made = Make(n, plays, seed + more * 7919, out report, verbose ? error : null, jobs, bot);
            if (made == null)
            {
                failed.Add(n);
                progress.Done();
                error.WriteLine($"{n}: no layout was kept ({report})");
                continue;
            }
            File.WriteAllText(Path.Combine(folder, n.ToString(CultureInfo.InvariantCulture) + ".json"), made);
            output.WriteLine(report);
        }
        progress.Done();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Made {to.Value - from.Value + 1 - failed.Count} of {to.Value - from.Value + 1} levels in {clock.Elapsed.TotalSeconds:0} s."));
        return failed.Count == 0 ? ExitCodes.Ok : ExitCodes.Problems;
    }

    /// <summary>
    /// Sets the limit of every level from <paramref name="from"/> to <paramref name="to"/> in the
    /// folder for the bot, keeping its layout; where no limit puts it inside its band (goals too
    /// small for even the shortest limit, or too big for the longest) it is laid out anew, with
    /// bigger or smaller goals, and that layout's limit is set the same way. A level that still
    /// does not fit keeps its file as it was. Each level is written as soon as it is done, and
    /// the state file records it, so ranges can run side by side and a stopped run goes on.
    /// </summary>
    private static int Recalibrate(int from, int to, string folder, int measurePlays, int keepPlays, int seed, int jobs, BotKind bot, string? statePath, TextWriter output, TextWriter error, bool verbose)
    {
        var done = new List<SolveReport>();
        if (statePath != null && File.Exists(statePath))
        {
            try
            {
                done.AddRange(System.Text.Json.JsonSerializer.Deserialize(File.ReadAllText(statePath), ToolJson.Default.SolveReportArray) ?? []);
            }
            catch (System.Text.Json.JsonException e)
            {
                error.WriteLine($"{statePath}: not a report this command wrote ({e.Message}); move it away to start again.");
                return ExitCodes.Problems;
            }
        }
        var skip = done.Select(r => CurveCommand.LevelNumber(r.Level)).OfType<int>().ToHashSet();
        var trace = verbose ? error : null;
        var failed = new List<int>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var progress = new Progress(error, to - from + 1);
        for (var n = from; n <= to; n++)
        {
            if (skip.Contains(n)) continue;
            progress.Step(n - from, $"level {n}");
            var path = Path.Combine(folder, n.ToString(CultureInfo.InvariantCulture) + ".json");
            var file = LevelFile.Read(path, out var problem);
            Calibrator.Kept? kept = null;
            var miss = Calibrator.Miss.TooHard;
            var report = problem;
            if (file != null) kept = Calibrator.Tune(n, file.Level, measurePlays, keepPlays, jobs, bot, out miss, out report, trace);
            // A new layout with goals sized the other way: laid out with the cheap greedy bot, its limit then set for this one.
            var scale = 1f;
            for (var more = 0; kept == null && n > 20 && more < 4; more++)
            {
                // Each try sizes the goals from the last one's miss.
                scale *= miss == Calibrator.Miss.TooEasy ? 1.5f : 0.75f;
                trace?.WriteLine($"{n}: {report}; laying it out anew at {scale:0.0}× the goals");
                if (Make(n, 30, seed + 104_729 * (more + 1), out var made, null, jobs, BotKind.Greedy, scale) is not { } text) continue;
                if (LevelLoader.Decode(new SingleFileTextSource(path, text), path, null, out _) is not { } level) continue;
                kept = Calibrator.Tune(n, level, measurePlays, keepPlays, jobs, bot, out miss, out report, trace);
            }
            if (kept == null)
            {
                failed.Add(n);
                progress.Done();
                error.WriteLine($"{n}: left as it was ({report})");
                continue;
            }
            File.WriteAllText(path, kept.Text);
            output.WriteLine(kept.Report);
            done.RemoveAll(r => CurveCommand.LevelNumber(r.Level) == n);
            done.Add(new SolveReport(n.ToString(CultureInfo.InvariantCulture) + ".json", kept.Plays, kept.Wins, (double)kept.Wins / kept.Plays, kept.LimitLeftWhenWon, kept.LimitType.ToString(), 0, 0));
            if (statePath != null)
            {
                // Written whole and then moved over the old one: a run stopped midway never leaves half a report.
                var temp = statePath + ".tmp";
                File.WriteAllText(temp, System.Text.Json.JsonSerializer.Serialize(done.OrderBy(r => CurveCommand.LevelNumber(r.Level)).ToArray(), ToolJson.Default.SolveReportArray));
                File.Move(temp, statePath, overwrite: true);
            }
        }
        progress.Done();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Set {to - from + 1 - failed.Count - skip.Count(n => n >= from && n <= to)} levels in {clock.Elapsed.TotalSeconds:0} s; left as they were: {(failed.Count == 0 ? "none" : string.Join(", ", failed))}."));
        return failed.Count == 0 ? ExitCodes.Ok : ExitCodes.Problems;
    }

    /// <summary>The file text of level <paramref name="n"/>, or null when no layout passed.</summary>
    public static string? Make(int n, int plays, int seed, out string report, TextWriter? trace = null, int jobs = 0, BotKind bot = BotKind.Greedy, float startScale = 1f)
    {
        var scale = startScale;
        report = "";
        // Past 200, the verified layout nearest its band, kept in case none lands inside it.
        string? closest = null;
        var closestReport = "";
        var closestMiss = double.MaxValue;
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var random = new SeededRandom(unchecked(seed * 1_000_003 + n * 101 + attempt));
            // The last tries fall back to a level about colours alone, which any limit can be fitted to.
            var plain = attempt >= MaxAttempts - 2;
            // Shrunk for the kinds that came before, its goals would be over in a handful of moves.
            // Nor so big that it needs the longest limit.
            if (plain && n > 200) scale = Math.Clamp(scale, 0.75f, 1f);
            var level = LevelGenerator.Make(n, random, scale, plain);
            var timed = level.limitType == LimitType.Time;
            var measureLimit = level.limit;

            var problems = LevelValidator.Validate(level, n);
            if (problems.Count > 0)
            {
                report = "layout refused: " + string.Join("; ", problems);
                continue;
            }
            var measured = Solver.PlayMany(new LevelFile(level, LevelWriter.Write(level)), null, plays, n * 1000, jobs: jobs, bot: bot);
            var needed = measured.Select(o => o is { Won: true } w ? measureLimit - w.LimitLeft : int.MaxValue).OrderBy(x => x).ToList();
            var target = TargetWinRate(n);
            var k = Math.Clamp((int)Math.Ceiling(target * plays), 1, plays);
            var limit = needed[k - 1];
            trace?.WriteLine($"{n} attempt {attempt + 1}: {level.width}×{level.height} {level.availableColors.Count} colours, {Goals(level)}: needs {string.Join(' ', needed.Select(x => x == int.MaxValue ? "-" : x.ToString(CultureInfo.InvariantCulture)))}");
            var (min, max) = timed ? (MinSeconds, MaxSeconds) : (MinMoves, MaxMoves);
            if (limit < min)
            {
                if (scale < MaxScale && attempt < MaxAttempts / 2)
                {
                    report = $"attempt {attempt + 1}: would need a limit of only {limit}";
                    scale = Math.Min(MaxScale, scale * 1.35f);
                    continue;
                }
                // The goals cannot grow further: the level is a quick one.
                limit = min;
            }
            // Past 200 a layout that needs the longest limit, or nearly, is made smaller instead:
            // a level must not sit at the cap just to be winnable.
            if ((limit > max || n > 200 && limit > max - 3) && (attempt < 3 || n > 200 && attempt < MaxAttempts - 2))
            {
                // Fewer pieces to collect before settling for a capped limit.
                report = $"attempt {attempt + 1}: would need a limit of {(limit == int.MaxValue ? "more than the measure" : limit)}";
                scale *= 0.7f;
                continue;
            }
            // Kinds the bot finds slow keep a long tail of plays; such a level may sit below its aim
            // at the longest limit allowed, as long as it stays above the least its place accepts.
            limit = Math.Min(limit, max);
            if (timed) limit = (limit + 4) / 5 * 5;
            var rate = needed.Count(x => x <= limit) / (double)plays;
            if (rate < MinWinRate(n) + 0.05)
            {
                report = $"attempt {attempt + 1}: won {rate * 100:0}% at the longest limit {limit}";
                scale *= 0.65f;
                continue;
            }

            level.limit = limit;
            SetStars(level, measured, measureLimit);
            for (var loosen = 0; loosen < 4; loosen++)
            {
                var text = LevelWriter.Write(level);
                var check = Solver.PlayMany(new LevelFile(level, text), null, VerifyPlays, 1_000_000 + n * 1000, jobs: jobs, bot: bot);
                var wins = check.Count(o => o is { Won: true });
                // Past the first 200 a level must also not be far easier than its place asks.
                var kept = string.Create(CultureInfo.InvariantCulture,
                    $"{n}: {level.width}×{level.height}, {level.availableColors.Count} colours, {level.limitType} {level.limit}, {Goals(level)}; bot won {wins}/{VerifyPlays} (aimed at {target * 100:0}%)");
                if (n > 200 && wins > MaxWinRate(n) * VerifyPlays)
                {
                    var miss = (double)wins / VerifyPlays - MaxWinRate(n);
                    if (miss < closestMiss) (closest, closestReport, closestMiss) = (text, kept + ", above its band", miss);
                    report = $"attempt {attempt + 1}: bot won {wins}/{VerifyPlays} at limit {level.limit}, too many";
                    if (level.limit > (timed ? MinSeconds : MinMoves))
                    {
                        level.limit = Math.Max(timed ? MinSeconds : MinMoves, level.limit - (timed ? 10 : 2));
                        continue;
                    }
                    // At the shortest limit already: bigger goals on the next try.
                    scale *= 1.5f;
                    break;
                }
                if (wins >= Math.Max(1, (int)Math.Ceiling(MinWinRate(n) * VerifyPlays)))
                {
                    report = kept;
                    return text;
                }
                report = $"attempt {attempt + 1}: bot won {wins}/{VerifyPlays} at limit {level.limit}";
                level.limit += timed ? 10 : 2;
            }
        }
        if (closest != null) report = closestReport;
        return closest;
    }

    /// <summary>Star scores from what the bot scored in the plays it won within the limit.</summary>
    private static void SetStars(Level level, PlayOutcome?[] measured, int measureLimit) => SetStars(level, measured, measureLimit, level.limit);

    /// <summary>Star scores from what the bot scored in the plays it won within <paramref name="limit"/>.</summary>
    public static void SetStars(Level level, PlayOutcome?[] measured, int measureLimit, int limit)
    {
        var scores = measured.Where(o => o is { Won: true } w && measureLimit - w.LimitLeft <= limit)
            .Select(o => o!.Value.Score).OrderBy(x => x).ToList();
        var median = scores.Count > 0 ? scores[scores.Count / 2] : 1000;
        static int Round(double x) => Math.Max(50, (int)Math.Round(x / 50) * 50);
        level.score1 = Round(median * 0.5);
        level.score2 = Math.Max(level.score1 + 50, Round(median * 0.8));
        level.score3 = Math.Max(level.score2 + 50, Round(median * 1.15));
        var scoreGoal = level.goals.OfType<ReachScoreGoal>().FirstOrDefault();
        // A score goal is the first star: winning means reaching it.
        if (scoreGoal != null && level.score1 < scoreGoal.score)
        {
            level.score1 = scoreGoal.score;
            level.score2 = Math.Max(level.score2, level.score1 + 500);
            level.score3 = Math.Max(level.score3, level.score2 + 500);
        }
    }

    private static string Goals(Level level) => string.Join(", ", level.goals.Select(g => g switch
    {
        CollectBlockGoal c => $"{c.blockType} {c.amount}",
        CollectBlockerGoal c => $"{c.blockerType} {c.amount}",
        ReachScoreGoal c => $"score {c.score}",
        _ => "?",
    }));
}
