namespace Brackenfold.LevelTool;

/// <summary>One command of the level tool. Output goes to the writers given so tests can read it.</summary>
public interface IToolCommand
{
    /// <summary>The word that selects the command.</summary>
    string Name { get; }

    /// <summary>The command with its arguments, for the usage text.</summary>
    string Usage { get; }

    string Summary { get; }

    int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error);
}

public static class ExitCodes
{
    public const int Ok = 0;
    public const int Problems = 1;
    public const int Usage = 2;
}
