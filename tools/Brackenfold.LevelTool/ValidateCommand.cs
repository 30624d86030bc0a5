using System.Globalization;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.LevelTool;

/// <summary>
/// `validate PATH...`: every file given, and every level file ("N.json") or "game_configuration.json"
/// found under a folder, goes through the game's own decoder and checks. Other JSON under a
/// folder (art or sound data beside the levels) is not ours to judge and is skipped. One line per problem, then a
/// summary; the exit code is non-zero when anything is wrong, so a build can stop on a bad level.
/// </summary>
public sealed class ValidateCommand : IToolCommand
{
    public const string ConfigurationFileName = "game_configuration.json";

    public string Name => "validate";
    public string Usage => "validate PATH...";
    public string Summary => "check level files and folders of level files";

    public System.CommandLine.Command Definition()
    {
        var command = new System.CommandLine.Command(Name);
        command.Arguments.Add(new System.CommandLine.Argument<string[]>("PATH") { Description = "level files, game_configuration.json, or folders of them", Arity = System.CommandLine.ArgumentArity.ZeroOrMore });
        command.Options.Add(new System.CommandLine.Option<bool>("--json") { Description = "write the findings as one JSON object on stdout" });
        return command;
    }

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var json = args.Contains("--json");
        args = args.Where(a => a != "--json").ToList();
        if (args.FirstOrDefault(a => a.StartsWith("--", StringComparison.Ordinal)) is { } unknown)
        {
            error.WriteLine($"Unknown option '{unknown}'.");
            return ExitCodes.Usage;
        }
        if (args.Count == 0)
        {
            error.WriteLine("validate needs at least one level file or folder.");
            return ExitCodes.Usage;
        }

        var problems = 0;
        var files = new List<string>();
        var report = new List<(string File, IReadOnlyList<string> Problems)>();
        foreach (var arg in args)
        {
            if (Directory.Exists(arg)) files.AddRange(JsonFilesUnder(arg));
            else if (File.Exists(arg)) files.Add(arg);
            else
            {
                report.Add((arg, ["no such file or folder"]));
                problems++;
            }
        }

        var levelFiles = 0;
        var idsSeen = new Dictionary<int, string>();
        foreach (var file in files)
        {
            var found = Check(file, idsSeen, ref levelFiles).ToList();
            problems += found.Count;
            if (found.Count > 0) report.Add((file, found));
        }

        var configs = files.Count - levelFiles;
        if (json)
        {
            output.WriteLine(System.Text.Json.JsonSerializer.Serialize(new ValidateReport(levelFiles, configs, problems,
                report.Select(r => new FileProblems(r.File, r.Problems.ToArray())).ToArray()), ToolJson.Default.ValidateReport));
            return problems == 0 ? ExitCodes.Ok : ExitCodes.Problems;
        }
        // Problems are diagnostics (stderr); the closing count is the result (stdout).
        // The same fault in hundreds of cells is shown a few times, then counted.
        foreach (var (file, found) in report)
            foreach (var line in ProblemSummary.Lines(found)) error.WriteLine($"{file}: {line}");
        output.WriteLine($"Checked {levelFiles} level file{Plural(levelFiles)}" +
                         (configs > 0 ? $" and {configs} configuration file{Plural(configs)}" : "") +
                         $": {problems} problem{Plural(problems)}.");
        return problems == 0 ? ExitCodes.Ok : ExitCodes.Problems;
    }

    private static IEnumerable<string> Check(string file, Dictionary<int, string> idsSeen, ref int levelFiles)
    {
        var limit = IsConfiguration(file) ? JsonCaps.Configuration.MaxBytes : JsonCaps.Level.MaxBytes;
        if (LevelFile.ReadText(file, limit, out var unread) is not { } text) return [unread[(file.Length + 2)..]];

        if (IsConfiguration(file))
        {
            GameConfigurationLoader.Decode(new SingleFileTextSource(GameConfigurationLoader.ResourcesPath, text),
                GameConfigurationLoader.ResourcesPath, out var configProblems);
            return configProblems;
        }

        levelFiles++;
        // A file named by its number is the level the game loads for that number, so its id must agree.
        var number = LevelNumber(file);
        var path = string.Format(CultureInfo.InvariantCulture, LevelLoader.ResourcesPathFormat, number ?? 0);
        var level = LevelLoader.Decode(new SingleFileTextSource(path, text), path, number, out var problems);
        if (level == null) return problems;
        if (idsSeen.TryGetValue(level.id, out var other)) return [$"id {level.id} is also used by {other}"];
        idsSeen[level.id] = file;
        return [];
    }

    /// <summary>The level files ("N.json") under a folder, in number order.</summary>
    public static IEnumerable<string> LevelFilesUnder(string folder) => JsonFilesUnder(folder).Where(f => !IsConfiguration(f));

    /// <summary>Level files in number order (2 before 10) folder by folder, the configuration last.</summary>
    private static IEnumerable<string> JsonFilesUnder(string folder) =>
        Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories)
            .Where(f => LevelNumber(f) != null || IsConfiguration(f))
            .OrderBy(f => Path.GetDirectoryName(f), StringComparer.Ordinal)
            .ThenBy(f => LevelNumber(f) ?? int.MaxValue);

    private static int? LevelNumber(string file) =>
        int.TryParse(Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    private static bool IsConfiguration(string file) =>
        string.Equals(Path.GetFileName(file), ConfigurationFileName, StringComparison.OrdinalIgnoreCase);

    private static string Plural(int count) => count == 1 ? "" : "s";
}
