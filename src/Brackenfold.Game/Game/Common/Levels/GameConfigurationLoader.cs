using System.Reflection;
using System.Text.Json;
using Brackenfold.Engine.Async;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Resources;

namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// Loads "game_configuration". The manager reads it once at start-up and the play scene again
/// for every level, so a tuning change shows up on the next level without a restart.
/// The game never plays on zeroed tuning: a value the file lacks or gets wrong falls back, value
/// by value, to the one the game shipped with (a copy built into the program), and a number out
/// of range is brought back into it; every such repair is logged.
/// </summary>
public sealed class GameConfigurationLoader(ITextSource resources, ILog? log = null, FrameTasks? tasks = null)
{
    public const string ResourcesPath = "game_configuration";
    private const string BuiltInName = "Brackenfold.BuiltInGameConfiguration.json";

    public GameConfiguration Load() => Report(ReadResource());

    /// <summary>The file is read and decoded on a worker thread so a frame never waits for the disk; the log line comes back on the caller's context.</summary>
    public async Task<GameConfiguration> LoadAsync() => Report(await (tasks?.Load(ReadResource) ?? Task.Run(ReadResource)));

    private (GameConfiguration, string?) ReadResource()
    {
        string? text;
        try { text = resources.LoadText(ResourcesPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { text = null; }
        var config = Read(text, out var problem);
        return (config, problem);
    }

    private GameConfiguration Report((GameConfiguration Config, string? Problem) read)
    {
        if (read.Problem != null) (log ?? DiscardLog.Instance).Error(read.Problem);
        return read.Config;
    }

    /// <summary>The configuration the game shipped with, as built into the program; a fresh copy each call.</summary>
    public static GameConfiguration BuiltIn()
    {
        using var stream = typeof(GameConfigurationLoader).Assembly.GetManifestResourceStream(BuiltInName);
        if (stream != null)
        {
            using var reader = new StreamReader(stream);
            if (GameJson.TryRead<GameConfiguration>(reader.ReadToEnd(), out var shipped, out _)) return shipped;
        }
        // Only a broken build gets here; the record's own defaults are still a playable game.
        return new GameConfiguration();
    }

    /// <summary>Reads configuration text value by value over the built-in one; <paramref name="problem"/> tells what was repaired, or is null.</summary>
    public static GameConfiguration Read(string? text, out string? problem)
    {
        var builtIn = BuiltIn();
        var problems = new List<string>();
        var tooBig = text == null ? null : JsonCaps.Configuration.Check(text);
        if (tooBig != null) problems.Add(tooBig);
        var config = text == null || tooBig != null ? null : Overlay(text, builtIn, problems);
        if (config == null)
        {
            if (tooBig == null) problems.Insert(0, text == null ? "the file is missing" : "the file is not a JSON object");
            config = builtIn;
        }
        problems.AddRange(GameConfigurationValidator.Sanitize(config, BuiltIn()));
        problem = problems.Count == 0 ? null
            : $"Game configuration \"{ResourcesPath}\": {ProblemSummary.Join(problems)}. Everything else in it is used; what it lacks comes from the built-in configuration.";
        return config;
    }

    /// <summary>Decodes and checks a configuration strictly, without logging, for the level tool.</summary>
    public static GameConfiguration? Decode(ITextSource resources, string path, out IReadOnlyList<string> problems)
    {
        if (!JsonResourceReader.TryDecode<GameConfiguration>(resources, path, out var config, out var error, JsonCaps.Configuration))
        {
            problems = [error];
            return null;
        }
        problems = GameConfigurationValidator.Validate(config);
        return problems.Count == 0 ? config : null;
    }

    private static readonly PropertyInfo[] Members =
        typeof(GameConfiguration).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite).ToArray();

    // Each member is decoded on its own, so one bad value costs only itself.
    private static GameConfiguration? Overlay(string text, GameConfiguration into, List<string> problems)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 }); }
        catch (JsonException e)
        {
            problems.Add(e.Message);
            return null;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var seen = new HashSet<string>();
            foreach (var member in document.RootElement.EnumerateObject())
            {
                var property = Array.Find(Members, p => p.Name == member.Name);
                if (property == null)
                {
                    problems.Add($"unknown member \"{member.Name}\" is ignored");
                    continue;
                }
                if (!seen.Add(member.Name))
                {
                    problems.Add($"{member.Name} is given twice; the first one is used");
                    continue;
                }
                if (!GameJson.TryReadValue(member.Value.GetRawText(), property.PropertyType, out var value, out var error) || value == null)
                {
                    problems.Add($"{member.Name} cannot be read ({(value == null && error.Length == 0 ? "null" : error)}; the built-in value is used)");
                    continue;
                }
                // A map that names some kinds changes only those; the rest keep their shipped values.
                if (value is Dictionary<BoosterType, int> given && property.GetValue(into) is Dictionary<BoosterType, int> shipped)
                {
                    var merged = new Dictionary<BoosterType, int>(shipped, EnumKeys<BoosterType>.Instance);
                    foreach (var (kind, n) in given) merged[kind] = n;
                    value = merged;
                }
                property.SetValue(into, value);
            }
            return into;
        }
    }
}
