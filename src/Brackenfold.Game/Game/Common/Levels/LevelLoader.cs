using System.Globalization;
using Brackenfold.Engine.Async;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Resources;
using LevelRecord = Brackenfold.Game.Common.Levels.Level;

namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// Finds and reads one level of the built-in resources. A level that decodes but would not make
/// a sound board (see <see cref="LevelValidator"/>) is refused like a broken file, so the play
/// scene only ever sees levels it can build.
/// </summary>
public sealed class LevelLoader
{
    public const string ResourcesPathFormat = "Levels/{0}";
    public const string LogPrefix = "LevelLogs :";

    private readonly int _levelNumber;
    private readonly ITextSource _resources;
    private readonly ILog _log;
    private readonly JsonResourceReader _reader;

    public LevelLoader(int levelNumber, ITextSource resources, ILog? log = null, FrameTasks? tasks = null)
    {
        _levelNumber = levelNumber;
        _resources = resources;
        _log = log ?? DiscardLog.Instance;
        _reader = new JsonResourceReader(resources, _log, tasks, JsonCaps.Level);
    }

    public int LevelNumber => _levelNumber;

    /// <summary>Plain decimal, never zero-filled: level 1 is "Levels/1".</summary>
    public string ResourcesPath => string.Format(CultureInfo.InvariantCulture, ResourcesPathFormat, _levelNumber);

    public bool LevelExists() => LevelExistsInResources();

    public bool LevelExistsInResources()
    {
        try { return _resources.LoadText(ResourcesPath) != null; }
        // A file far too large is still the level of that number: loading it refuses it with the reason.
        catch (Engine.Resources.TextTooLargeException) { return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public async Task<LevelRecord?> LevelFromResources() => Checked(await _reader.ReadAsync<LevelRecord>(ResourcesPath));

    public Task<LevelRecord?> Level() => LevelFromResources();

    /// <summary>The blocking read, for the level start popup which needs the goals at once.</summary>
    public LevelRecord? LevelFromResourceNA() => Checked(_reader.Read<LevelRecord>(ResourcesPath));

    /// <summary>
    /// Decodes and checks one level file without logging: the level tool reports each problem on
    /// its own line. The level comes back only when there is no problem at all.
    /// </summary>
    public static LevelRecord? Decode(ITextSource resources, string path, int? expectedId, out IReadOnlyList<string> problems)
    {
        if (!JsonResourceReader.TryDecode<LevelRecord>(resources, path, out var level, out var error, JsonCaps.Level))
        {
            problems = [error];
            return null;
        }
        problems = LevelValidator.Validate(level, expectedId);
        return problems.Count == 0 ? level : null;
    }

    private LevelRecord? Checked(LevelRecord? level)
    {
        if (level == null) return null;
        var problems = LevelValidator.Validate(level, expectedId: _levelNumber);
        if (problems.Count > 0)
        {
            _log.Error(JsonResourceReader.FailureLine(ResourcesPath, ProblemSummary.Join(problems)));
            return null;
        }
        // The whole level is a page of JSON: only a debug log wants it.
        _log.Debug(LogPrefix + "LEVEL : " + level);
        return level;
    }
}
