/*
 * Plays a fixed list of presses on one level and prints the final state as JSON on the output,
 * with messages kept to the error writer. Run has TryParse turn the arguments into Options, reads
 * the level and the optional configuration, checks the presses against the board, and only then
 * starts a PlaySession and presses in the order typed. Describe turns the finished or unfinished
 * session into text. A mistake in the arguments gives the usage code, while an unreadable file, a
 * press off the board or a PlayException gives the problems code.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Goals;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;

namespace Brackenfold.LevelTool;

/// <summary>
/// `replay LEVEL.json [--config FILE] --seed N --tap X,Y ...`: plays the presses in the real play
/// scene and prints where the level ended up as one JSON object. The same arguments always give
/// the same text, so a replay can be kept as a regression check or sent with a bug report.
/// </summary>
public sealed class ReplayCommand : IToolCommand
{
    public string Name => "replay";
    public string Usage => "replay LEVEL.json [--config FILE] --seed N --tap X,Y [--tap X,Y ...]";
    public string Summary => "play presses on a level and print the result as JSON";

    public System.CommandLine.Command Definition()
    {
        var command = new System.CommandLine.Command(Name);
        // These declarations serve the help text and the parser's own checks; TryParse reads the
        // values again from the raw arguments. A new option therefore has to be added in both
        // places. The level and the seed are not enforced here, so their absence is reported by
        // TryParse.
        command.Arguments.Add(new System.CommandLine.Argument<string[]>("LEVEL") { Description = "the level file to play", Arity = System.CommandLine.ArgumentArity.ZeroOrMore });
        command.Options.Add(new System.CommandLine.Option<string>("--seed") { Description = "seed of the board's random cubes (required)", HelpName = "N" });
        command.Options.Add(new System.CommandLine.Option<string[]>("--tap") { Description = "a cell to tap, column,row from the top left; repeat for each tap", HelpName = "X,Y", AllowMultipleArgumentsPerToken = false });
        command.Options.Add(new System.CommandLine.Option<string>("--config") { Description = "a game_configuration.json to play with", HelpName = "FILE" });
        return command;
    }

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // When this fails, options holds only a placeholder with an empty path and must not be
        // used.
        if (!TryParse(args, out var options, out var mistake))
        {
            error.WriteLine(mistake);
            error.WriteLine("Usage: " + Usage);
            return ExitCodes.Usage;
        }

        var file = LevelFile.Read(options.LevelPath, out var problem);
        if (file == null)
        {
            error.WriteLine(problem);
            return ExitCodes.Problems;
        }
        string? config = null;
        // The configuration is read only when a path was given. After this check a null config can
        // only mean that none was asked for, since a failed read has already returned.
        if (options.ConfigPath != null && (config = LevelFile.ReadConfiguration(options.ConfigPath, out problem)) == null)
        {
            error.WriteLine(problem);
            return ExitCodes.Problems;
        }
        // Presses are checked before anything is played, so a typo costs no time.
        foreach (var (x, y) in options.Taps)
        {
            // The upper bounds need the level, so they are checked here and not in TryParse, which
            // also lets negative numbers through. On a board 9 wide, column 8 is the last and 9 is
            // refused.
            if (x < 0 || y < 0 || x >= file.Level.width || y >= file.Level.height)
            {
                error.WriteLine($"press {x},{y} is outside the {file.Level.width}×{file.Level.height} board (columns 0–{file.Level.width - 1}, rows 0–{file.Level.height - 1}).");
                return ExitCodes.Problems;
            }
        }

        try
        {
            var session = PlaySession.Start(file.Level, file.Text, config, options.Seed);
            for (var i = 0; i < options.Taps.Count; i++)
            {
                // Tested before each press, so a level that ends on the very last press gives no
                // message. With five presses and an end on the third, i is 3 here and the message
                // reports 2 left over. The state is still printed and the exit code is still Ok.
                if (session.IsFinished)
                {
                    // The end popup is up: a press now would land on its buttons, not on the board.
                    error.WriteLine($"the level ended after press {i}; the remaining {options.Taps.Count - i} were not pressed.");
                    break;
                }
                session.Press(options.Taps[i].x, options.Taps[i].y);
            }
            // A lost or unfinished level also returns Ok: the outcome is in the JSON, not in the
            // exit code.
            output.WriteLine(Describe(session));
            return ExitCodes.Ok;
        }
        catch (PlayException e)
        {
            error.WriteLine($"{options.LevelPath}: {e.Message}");
            return ExitCodes.Problems;
        }
    }

    /// <summary>The level's state as the replay prints it.</summary>
    public static string Describe(PlaySession session)
    {
        // Property order, names and enum spellings below are all part of the printed text, so
        // changing any of them breaks comparison with replays kept earlier.
        var s = session.Scene;
        var w = s.level.width;
        var h = s.level.height;
        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, because disposing flushes what it
        // still holds. That is why the final ToArray stands outside this block.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("score", s.gameState.score);
            json.WriteNumber("limit", s.currentLimit);
            json.WriteString("state", session.State);
            // Stars are worked out only for a won level; a high score in a lost or unfinished one
            // prints 0.
            json.WriteNumber("stars", session.Won ? LevelResults.Stars(s.level, s.gameState.score) : 0);
            json.WriteStartObject("collectedBlocks");
            // Every block type is written, even at a count of zero, so the set of keys does not
            // depend on the level. The blockers below do the same but leave out None.
            foreach (var type in Enum.GetValues<BlockType>()) json.WriteNumber(type.ToString(), s.gameState.Collected(type));
            json.WriteEndObject();
            json.WriteStartObject("collectedBlockers");
            foreach (var type in Enum.GetValues<BlockerType>())
                if (type != BlockerType.None) json.WriteNumber(type.ToString(), s.gameState.Collected(type));
            json.WriteEndObject();
            // Blocks and boosters print their type name; anything else, including a cell with
            // nothing in it, prints null.
            Grid(json, "board", w, h, i => s.tileEntities[i] switch
            {
                Block b => b.type.ToString(),
                Booster b => b.type.ToString(),
                _ => null,
            });
            json.WriteStartArray("lives");
            for (var y = 0; y < h; y++)
            {
                json.WriteStartArray();
                // Has the same rows and columns as the board grid. A 0 stands for each cell that
                // is not a block of a kind with lives, so the array keeps its full shape.
                for (var x = 0; x < w; x++)
                    json.WriteNumberValue(s.tileEntities[x + y * w] is Block b && Brackenfold.Game.Scenes.GameScene.IsBlockWithLifes(b.type) ? b.LifeBeforeDestroy : 0);
                json.WriteEndArray();
            }
            json.WriteEndArray();
            Grid(json, "blockers", w, h, i => s.blockers[i]?.type.ToString());
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Writes one inner array per row, top row first. The callback gets the flat index: on a board
    /// 3 wide, column 2 of row 1 is 2 + 1 × 3 = 5.
    /// </summary>
    private static void Grid(Utf8JsonWriter json, string name, int w, int h, Func<int, string?> cell)
    {
        json.WriteStartArray(name);
        for (var y = 0; y < h; y++)
        {
            json.WriteStartArray();
            for (var x = 0; x < w; x++)
            {
                var text = cell(x + y * w);
                if (text == null) json.WriteNullValue();
                else json.WriteStringValue(text);
            }
            json.WriteEndArray();
        }
        json.WriteEndArray();
    }

    private sealed record Options(string LevelPath, string? ConfigPath, int Seed, List<(int x, int y)> Taps);

    private static bool TryParse(IReadOnlyList<string> args, out Options options, out string mistake)
    {
        // An out parameter needs a value before any early return, hence this placeholder; the real
        // one replaces it once everything has been checked.
        options = new Options("", null, 0, new());
        string? level = null, config = null;
        // Nullable so that a seed of 0 can be told from no seed at all.
        int? seed = null;
        var taps = new List<(int, int)>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next argument and moves the loop's own i past it, so a value is never read
            // again as an option or a level. It takes whatever comes next, which lets --seed -5
            // work, and returns null when the option stands last.
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (arg)
            {
                case "--config":
                    config = Value();
                    if (config == null) { mistake = "--config needs a file."; return false; }
                    break;
                case "--seed":
                    var seedText = Value();
                    // Only digits with an optional leading sign pass, in the same way under every
                    // system language. A missing value arrives as null, fails too and shows as ''
                    // in the message.
                    if (!int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) { mistake = $"--seed needs a whole number, not '{seedText}'."; return false; }
                    seed = n;
                    break;
                case "--tap":
                    var tapText = Value();
                    if (!TryCell(tapText, out var cell)) { mistake = $"--tap needs a cell as X,Y (column, row), not '{tapText}'."; return false; }
                    taps.Add(cell);
                    break;
                default:
                    if (arg.StartsWith("--", StringComparison.Ordinal)) { mistake = $"Unknown option '{arg}'."; return false; }
                    if (level != null) { mistake = $"One level file at a time ('{level}' and '{arg}')."; return false; }
                    level = arg;
                    break;
            }
        }
        // Required values are checked after the loop because options and the level file may come
        // in any order.
        if (level == null) { mistake = "replay needs a level file."; return false; }
        if (seed == null) { mistake = "replay needs --seed N."; return false; }
        options = new Options(level, config, seed.Value, taps);
        mistake = "";
        return true;
    }

    private static bool TryCell(string? text, out (int x, int y) cell)
    {
        cell = default;
        var parts = text?.Split(',');
        // The pattern also refuses null, which is what a --tap without a value gives. "3,4" and
        // "3, 4" both become column 3, row 4, while "3" and "1,2,3" fail on the number of parts.
        if (parts is not { Length: 2 }) return false;
        if (!int.TryParse(parts[0].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x)) return false;
        if (!int.TryParse(parts[1].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var y)) return false;
        cell = (x, y);
        return true;
    }
}
