using System.CommandLine;

namespace Brackenfold.LevelTool;

/// <summary>
/// The level designer's command line: `levels COMMAND ARGS...`. Each command lives in its own
/// file and is listed here once; the parser gives every command its --help and the tool its --version.
/// </summary>
public static class Program
{
    public static IReadOnlyList<IToolCommand> Commands { get; } = [new ValidateCommand(), new ReplayCommand(), new SolveCommand(), new GenerateCommand(), new RenderCommand(), new CurveCommand()];

    public const string ExitCodesHelp = "Exit codes: 0 all well, 1 problems found (a bad level, a level never won, a file not written), 2 a mistake in the command line.";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count == 1 && args[0] == "help") args = ["--help"];
        // The game's own stamp, not that of whatever process hosts the tool (a test runner, say).
        if (args.Count == 1 && args[0] == "--version")
        {
            output.WriteLine(Core.AppVersion.Text);
            return ExitCodes.Ok;
        }
        var root = new RootCommand("Checks, plays, makes and draws Plumtide levels without a window. " + ExitCodesHelp);
        foreach (var tool in Commands)
        {
            var command = tool.Definition();
            command.Description = tool.Summary;
            command.SetAction(result => tool.Run(ArgumentsOf(args, tool.Name), output, error));
            root.Subcommands.Add(command);
        }

        var parsed = root.Parse(args);
        if (args.Count == 0 || parsed.Errors.Count > 0)
        {
            foreach (var mistake in parsed.Errors) error.WriteLine(mistake.Message);
            var help = new StringWriter();
            root.Parse([.. args.Where(a => !a.StartsWith('-')).Take(1).Where(a => Commands.Any(c => c.Name == a)), "--help"])
                .Invoke(new InvocationConfiguration { Output = help, Error = error });
            error.Write(help.ToString());
            return ExitCodes.Usage;
        }
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    // What follows the command's name, exactly as typed: the command reads its own values.
    private static List<string> ArgumentsOf(IReadOnlyList<string> args, string name)
    {
        var at = args.ToList().IndexOf(name);
        return at < 0 ? [] : args.Skip(at + 1).ToList();
    }
}
