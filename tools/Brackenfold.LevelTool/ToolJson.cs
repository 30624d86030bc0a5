using System.Text.Json.Serialization;

namespace Brackenfold.LevelTool;

/// <summary>What `validate --json` prints: the counts, and each file with its problems.</summary>
public sealed record ValidateReport(int LevelFiles, int ConfigurationFiles, int Problems, FileProblems[] Files);

public sealed record FileProblems(string File, string[] Problems);

/// <summary>One level's line of `solve --json`.</summary>
public sealed record SolveReport(string Level, int Plays, int Wins, double WinRate, double LimitLeftWhenWon, string LimitType, int Failures, double Seconds);

[JsonSerializable(typeof(ValidateReport))]
[JsonSerializable(typeof(SolveReport[]))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
internal sealed partial class ToolJson : JsonSerializerContext;
