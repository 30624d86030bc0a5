/*
 * Turns the solve arguments into a list of level files, has Solver play each level in turn, and
 * prints each result as a text line or all of them as one JSON array. Run parses the raw arguments
 * itself and returns on a usage mistake or an unreadable configuration before any level is played.
 * After that a bad level does not stop the loop: it only turns the exit code from Ok to Problems,
 * and nothing turns it back. Results go to the output writer, progress and diagnostics to the
 * error writer. The report image and the JSON come last because they need the results of all
 * levels.
 */
using System.Globalization;

namespace Brackenfold.LevelTool;

/// <summary>
/// `solve LEVEL.json --plays N [--seed S] [--config FILE]`: the greedy bot plays the level N times
/// with seeds S, S+1, … and reports how often it won and how much of the limit it had left.
/// </summary>
public sealed class SolveCommand : IToolCommand
{
    public string Name => "solve";
    public string Usage => "solve LEVEL.json|FOLDER... --plays N [--seed S] [--config FILE] [--jobs J] [--bot greedy|rollout] [--report FILE.png] [--verbose] [--json]";
    public string Summary => "let the bot play a level and report its win rate";

    /// <summary>
    /// Run does its own parsing, so an option added here has no effect until Run's switch handles
    /// it too, and Usage must list it. The numeric options are declared as strings because Run
    /// checks their ranges.
    /// </summary>
    public System.CommandLine.Command Definition()
    {
        var command = new System.CommandLine.Command(Name);
        command.Arguments.Add(new System.CommandLine.Argument<string[]>("LEVEL") { Description = "level files or folders of them", Arity = System.CommandLine.ArgumentArity.ZeroOrMore });
        command.Options.Add(new System.CommandLine.Option<string>("--plays") { Description = "games the bot plays per level (required)", HelpName = "N" });
        command.Options.Add(new System.CommandLine.Option<string>("--seed") { Description = "seed of the first game; game k uses S+k (default 1)", HelpName = "S" });
        command.Options.Add(new System.CommandLine.Option<string>("--config") { Description = "a game_configuration.json to play with", HelpName = "FILE" });
        command.Options.Add(new System.CommandLine.Option<string>("--jobs") { Description = "games played side by side (default: one per core)", HelpName = "J" });
        command.Options.Add(new System.CommandLine.Option<string>("--bot") { Description = "greedy (one press ahead, the default) or rollout (tries its best presses in a second world first)", HelpName = "KIND" });
        command.Options.Add(new System.CommandLine.Option<string>("--report") { Description = "also draw the curve of the results (win rate and limit left by level, with the bands) to a PNG", HelpName = "FILE.png" });
        command.Options.Add(new System.CommandLine.Option<bool>("--verbose") { Description = "one line per game" });
        command.Options.Add(new System.CommandLine.Option<bool>("--json") { Description = "write the results as one JSON object on stdout" });
        return command;
    }

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var paths = new List<string>();
        string? configPath = null;
        int? plays = null;
        var seed = 1;
        var verbose = false;
        var json = false;
        // Zero lets Solver pick one thread per core, capped at the number of plays. The option
        // itself cannot give zero, since TryCount demands at least 1.
        var jobs = 0;
        var bot = BotKind.Greedy;
        string? report = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Null when the option is the last argument; the parsing guards below then fail as
            // they do for a malformed value.
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (arg)
            {
                // A guard that fails falls through to the error cases further down, so their order
                // matters: "--plays 0" fails TryCount and ends at "--plays needs a count of 1 or
                // more, not '0'." The extra i++ steps over the value so that it is not taken for a
                // level path.
                case "--plays" when TryCount(value, 1, out var n): plays = n; i++; break;
                case "--seed" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s): seed = s; i++; break;
                case "--config" when value != null: configPath = value; i++; break;
                case "--verbose": verbose = true; break;
                case "--json": json = true; break;
                case "--jobs" when TryCount(value, 1, out var j): jobs = j; i++; break;
                case "--bot" when TryBot(value, out var b): bot = b; i++; break;
                case "--report" when value != null: report = value; i++; break;
                case "--bot":
                    return UsageError(error, $"--bot needs greedy or rollout, not '{value}'.");
                case "--plays" or "--seed" or "--config" or "--jobs":
                    return UsageError(error, $"{arg} needs {(arg == "--config" ? "a file" : arg is "--plays" or "--jobs" ? "a count of 1 or more" : "a whole number")}, not '{value}'.");
                default:
                    if (arg.StartsWith("--", StringComparison.Ordinal)) return UsageError(error, $"Unknown option '{arg}'.");
                    paths.Add(arg);
                    break;
            }
        }
        if (paths.Count == 0) return UsageError(error, "solve needs a level file.");
        if (plays == null) return UsageError(error, "solve needs --plays N.");

        string? config = null;
        string problem;
        // ReadConfiguration runs only when a path was given; otherwise config stays null and is
        // passed on to Solver that way.
        if (configPath != null && (config = LevelFile.ReadConfiguration(configPath, out problem)) == null)
        {
            error.WriteLine(problem);
            return ExitCodes.Problems;
        }

        var files = new List<string>();
        foreach (var path in paths)
        {
            // Folders yield their level files in number order without the configuration file. Any
            // other path is added unchecked, so a missing file only shows up when it is read
            // below.
            if (Directory.Exists(path)) files.AddRange(ValidateCommand.LevelFilesUnder(path));
            else files.Add(path);
        }
        var code = ExitCodes.Ok;
        var neverWon = new List<string>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var progress = new Progress(error, files.Count);
        var reports = new List<SolveReport>();
        for (var k = 0; k < files.Count; k++)
        {
            var levelPath = files[k];
            progress.Step(k, $"{levelPath}, {plays} plays");
            var file = LevelFile.Read(levelPath, out problem);
            if (file == null)
            {
                progress.Done();
                error.WriteLine(problem);
                code = ExitCodes.Problems;
                continue;
            }
            // Every level starts from the same seed. The trace is withheld under --json, since its
            // lines would break the JSON on the same writer.
            var result = Solver.Run(file, config, plays.Value, seed, verbose && !json ? output : null, jobs, bot);
            reports.Add(new SolveReport(levelPath, result.Plays, result.Wins, result.WinRate, result.LimitLeftWhenWon,
                result.LimitType.ToString(), result.Failures, result.Elapsed.TotalSeconds));
            if (!json) output.WriteLine(Describe(levelPath, result));
            // A level the bot never wins counts as a problem, so a script can detect it from the
            // exit code.
            if (result.Wins == 0)
            {
                neverWon.Add(levelPath);
                code = ExitCodes.Problems;
            }
            // Failed plays still count in Plays and so lower the win rate: 10 plays with 6 wins
            // and 2 failures give 60%.
            if (result.Failures > 0)
            {
                progress.Done();
                error.WriteLine($"{levelPath}: {result.Failures} play{(result.Failures == 1 ? "" : "s")} could not be played to the end.");
                code = ExitCodes.Problems;
            }
        }
        progress.Done();
        // The curve's own messages are dropped under --json to keep the output parseable. If
        // drawing fails, the results are still printed.
        if (report != null && CurveCommand.Write([new CurveCommand.Series(bot == BotKind.Rollout ? "rollout bot" : "greedy bot", reports)], report, json ? TextWriter.Null : output, error) != ExitCodes.Ok)
            code = ExitCodes.Problems;
        if (json)
        {
            output.WriteLine(System.Text.Json.JsonSerializer.Serialize(reports.ToArray(), ToolJson.Default.SolveReportArray));
            return code;
        }
        if (files.Count > 1)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Played {files.Count} levels {plays} times each in {clock.Elapsed.TotalSeconds:0} s; never won: {(neverWon.Count == 0 ? "none" : string.Join(", ", neverWon))}."));
        }
        return code;
    }

    /// <summary>
    /// The rate is stored as a fraction and scaled here, so 7 wins in 8 plays print as 87.5%. With
    /// no wins the average left is 0.
    /// </summary>
    public static string Describe(string name, SolveResult r)
    {
        var unit = r.LimitType == Brackenfold.Game.Common.Levels.LimitType.Time ? "seconds" : "moves";
        return string.Create(CultureInfo.InvariantCulture,
            $"{name}: won {r.Wins} of {r.Plays} plays ({r.WinRate * 100:0.#}%), {r.LimitLeftWhenWon:0.0} {unit} left on average when won; {r.Elapsed.TotalSeconds:0.00} s");
    }

    internal static bool TryBot(string? text, out BotKind bot)
    {
        // Names are case-sensitive. Anything else, null included, becomes a value outside the
        // enum, which the next line rejects.
        bot = text switch { "greedy" => BotKind.Greedy, "rollout" => BotKind.Rollout, _ => (BotKind)(-1) };
        return bot is BotKind.Greedy or BotKind.Rollout;
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so "-3", "+3", " 3" and "1,000" fail, as does a
    /// number too large for an int.
    /// </summary>
    internal static bool TryCount(string? text, int min, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min;

    /// <summary>
    /// Returns the exit code so that a caller can report the mistake and leave in one statement.
    /// </summary>
    private int UsageError(TextWriter error, string mistake)
    {
        error.WriteLine(mistake);
        error.WriteLine("Usage: " + Usage);
        return ExitCodes.Usage;
    }
}
