namespace Brackenfold.LevelTool;

/// <summary>One command of the level tool. Output goes to the writers given so tests can read it.</summary>
public interface IToolCommand
{
    /// <summary>The word that selects the command.</summary>
    string Name { get; }

    /// <summary>The command with its arguments, for the usage text.</summary>
    string Usage { get; }

    string Summary { get; }

    /// <summary>
    /// The command as the command line shows it: its arguments and options with their help. The
    /// parser checks the shape of a line (known options, values present) and prints the help;
    /// the command itself still reads the values, so its own messages name what is wrong.
    /// </summary>
    System.CommandLine.Command Definition();

    int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error);
}

/// <summary>The tool's exit codes, the same for every command (listed in the tool's README and its --help).</summary>
public static class ExitCodes
{
    /// <summary>Done, nothing wrong.</summary>
    public const int Ok = 0;
    /// <summary>Ran, and found problems: a bad level, a level the bot never won, a file that cannot be written.</summary>
    public const int Problems = 1;
    /// <summary>The command line itself is wrong: unknown command or option, a missing or bad value.</summary>
    public const int Usage = 2;
}
