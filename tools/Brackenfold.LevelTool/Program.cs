namespace Brackenfold.LevelTool;

/// <summary>
/// The level designer's command line: `levels COMMAND ARGS...`. Each command lives in its own
/// file and is listed here once.
/// </summary>
public static class Program
{
    public static IReadOnlyList<IToolCommand> Commands { get; } = [new ValidateCommand(), new ReplayCommand(), new SolveCommand(), new GenerateCommand(), new RenderCommand()];

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count == 0 || args[0] is "help" or "-h" or "--help")
        {
            PrintUsage(args.Count == 0 ? error : output);
            return args.Count == 0 ? ExitCodes.Usage : ExitCodes.Ok;
        }
        var command = Commands.FirstOrDefault(c => c.Name == args[0]);
        if (command == null)
        {
            error.WriteLine($"Unknown command '{args[0]}'.");
            PrintUsage(error);
            return ExitCodes.Usage;
        }
        return command.Run(args.Skip(1).ToList(), output, error);
    }

    private static void PrintUsage(TextWriter writer)
    {
        writer.WriteLine("Usage: Brackenfold.LevelTool COMMAND [ARGS...]");
        writer.WriteLine("Commands:");
        foreach (var c in Commands)
        {
            // A long usage line gets its summary underneath rather than pushed off to the right.
            if (c.Usage.Length <= 28) writer.WriteLine($"  {c.Usage,-28} {c.Summary}");
            else writer.WriteLine($"  {c.Usage}\n  {"",-28} {c.Summary}");
        }
    }
}
