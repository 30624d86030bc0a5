using Brackenfold.Engine.Async;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Resources;

namespace Brackenfold.Game.Common;

/// <summary>
/// Loads "game_configuration". The manager reads it once at start-up and the play scene again
/// for every level, so a tuning change shows up on the next level without a restart.
/// </summary>
public sealed class GameConfigurationLoader(ITextSource resources, ILog? log = null, FrameTasks? tasks = null)
{
    public const string ResourcesPath = "game_configuration";

    private readonly JsonResourceReader _reader = new(resources, log, tasks);

    public GameConfiguration? Load() => Checked(_reader.Read<GameConfiguration>(ResourcesPath));

    public async Task<GameConfiguration?> LoadAsync() => Checked(await _reader.ReadAsync<GameConfiguration>(ResourcesPath));

    /// <summary>Decodes and checks a configuration without logging, for the level tool.</summary>
    public static GameConfiguration? Decode(ITextSource resources, string path, out IReadOnlyList<string> problems)
    {
        if (!JsonResourceReader.TryDecode<GameConfiguration>(resources, path, out var config, out var error))
        {
            problems = [error];
            return null;
        }
        problems = GameConfigurationValidator.Validate(config);
        return problems.Count == 0 ? config : null;
    }

    private GameConfiguration? Checked(GameConfiguration? config)
    {
        if (config == null) return null;
        var problems = GameConfigurationValidator.Validate(config);
        if (problems.Count == 0) return config;
        (log ?? DiscardLog.Instance).Error(JsonResourceReader.FailureLine(ResourcesPath, string.Join("; ", problems)));
        return null;
    }
}
