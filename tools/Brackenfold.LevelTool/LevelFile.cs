using System.Globalization;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.LevelTool;

/// <summary>A level file read from disk and passed through the game's own decoder and checks.</summary>
public sealed record LevelFile(Level Level, string Text)
{
    /// <summary>The level, or null with a line that says what is wrong with the file.</summary>
    public static LevelFile? Read(string file, out string problem)
    {
        if (ReadText(file, JsonCaps.Level.MaxBytes, out problem) is not { } text) return null;
        var level = LevelLoader.Decode(new SingleFileTextSource(ProbePath, text), ProbePath, null, out var problems);
        if (level == null)
        {
            problem = $"{file}: " + ProblemSummary.Join(problems);
            return null;
        }
        problem = "";
        return new LevelFile(level, text);
    }

    /// <summary>A game configuration file, checked like the game checks its own; null with the reason otherwise.</summary>
    public static string? ReadConfiguration(string file, out string problem)
    {
        if (ReadText(file, JsonCaps.Configuration.MaxBytes, out problem) is not { } text) return null;
        var path = GameConfigurationLoader.ResourcesPath;
        var config = GameConfigurationLoader.Decode(new SingleFileTextSource(path, text), path, out var problems);
        if (config == null || problems.Count > 0)
        {
            problem = $"{file}: " + ProblemSummary.Join(problems);
            return null;
        }
        problem = "";
        return text;
    }

    /// <summary>The file's text, or null with the reason; a file over the limit is never read whole, as in the game.</summary>
    public static string? ReadText(string file, int limit, out string problem)
    {
        try
        {
            var length = new FileInfo(file).Length;
            if (length > limit)
            {
                problem = $"{file}: the file is {length} bytes; at most {limit} are read";
                return null;
            }
            problem = "";
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"{file}: cannot be read: {e.Message}";
            return null;
        }
    }

    private static readonly string ProbePath = string.Format(CultureInfo.InvariantCulture, LevelLoader.ResourcesPathFormat, 0);
}
