using System.Globalization;
using Brackenfold.Game.Common;

namespace Brackenfold.LevelTool;

/// <summary>A level file read from disk and passed through the game's own decoder and checks.</summary>
public sealed record LevelFile(Level Level, string Text)
{
    /// <summary>The level, or null with a line that says what is wrong with the file.</summary>
    public static LevelFile? Read(string file, out string problem)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"{file}: cannot be read: {e.Message}";
            return null;
        }
        var level = LevelLoader.Decode(new SingleFileTextSource(ProbePath, text), ProbePath, null, out var problems);
        if (level == null)
        {
            problem = $"{file}: " + string.Join("; ", problems);
            return null;
        }
        problem = "";
        return new LevelFile(level, text);
    }

    /// <summary>A game configuration file, checked like the game checks its own; null with the reason otherwise.</summary>
    public static string? ReadConfiguration(string file, out string problem)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"{file}: cannot be read: {e.Message}";
            return null;
        }
        var path = GameConfigurationLoader.ResourcesPath;
        var config = GameConfigurationLoader.Decode(new SingleFileTextSource(path, text), path, out var problems);
        if (config == null || problems.Count > 0)
        {
            problem = $"{file}: " + string.Join("; ", problems);
            return null;
        }
        problem = "";
        return text;
    }

    private static readonly string ProbePath = string.Format(CultureInfo.InvariantCulture, LevelLoader.ResourcesPathFormat, 0);
}
