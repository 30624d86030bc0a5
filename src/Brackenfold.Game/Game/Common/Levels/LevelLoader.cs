using System.Globalization;
using Brackenfold.Engine;
using Brackenfold.Engine.Async;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Resources;
using LevelRecord = Brackenfold.Game.Common.Levels.Level;

namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// Finds and reads one level: from the installed level pack when it holds that number, else from
/// the built-in resources. A level that decodes but would not make a sound board (see
/// <see cref="LevelValidator"/>) is refused like a broken file, so the play scene only ever sees
/// levels it can build; a refused pack level gives way to the shipped one of the same number.
/// </summary>
public sealed class LevelLoader
{
    public const string ResourcesPathFormat = "Levels/{0}";
    public const string LogPrefix = "LevelLogs :";
    /// <summary>The levels version the analytics name for the levels shipped with the game.</summary>
    public const string LocalLevelsVersion = "Local";

    private readonly int _levelNumber;
    private readonly ITextSource _resources;
    private readonly ILog _log;
    private readonly JsonResourceReader _reader;
    private readonly ITextSource? _pack;
    private readonly JsonResourceReader? _packReader;
    private readonly string? _packVersion;

    public LevelLoader(int levelNumber, ITextSource resources, ILog? log = null, FrameTasks? tasks = null, ITextSource? pack = null, string? packVersion = null)
    {
        _packVersion = packVersion;
        _levelNumber = levelNumber;
        _resources = resources;
        _log = log ?? DiscardLog.Instance;
        _reader = new JsonResourceReader(resources, _log, tasks, JsonCaps.Level);
        _pack = pack;
        if (pack != null) _packReader = new JsonResourceReader(pack, _log, tasks, JsonCaps.Level);
    }

    /// <summary>The loader of a running game: the world's shipped levels behind its installed pack. Main thread only.</summary>
    public static LevelLoader For(World world, int levelNumber, bool async = false)
    {
        var pack = LevelPacks.Texts(world);
        return new(levelNumber, world.Resources.Texts, world.Log, async ? world.Tasks : null, pack, pack?.Version);
    }

    public int LevelNumber => _levelNumber;

    /// <summary>True once a read took the level from the pack (analytics and tests tell the two apart).</summary>
    public bool FromPack { get; private set; }

    /// <summary>The version of the level set the level was read from: the pack's, or "Local" for a shipped level.</summary>
    public string LevelsVersion => FromPack && !string.IsNullOrEmpty(_packVersion) ? _packVersion : LocalLevelsVersion;

    /// <summary>Plain decimal, never zero-filled: level 1 is "Levels/1".</summary>
    public string ResourcesPath => string.Format(CultureInfo.InvariantCulture, ResourcesPathFormat, _levelNumber);

    public bool LevelExists() => (_pack != null && Exists(_pack)) || LevelExistsInResources();

    /// <summary>
    /// The game's highest level, shipped or from the installed pack, found from one that exists
    /// (levels are numbered without gaps): a few dozen look-ups, not one per level.
    /// </summary>
    public static int LastLevel(World world, int existing)
    {
        var low = Math.Max(1, existing);
        var high = low;
        // Doubling until a number is missing; a pack cannot reach past int's range.
        while (For(world, high).LevelExists())
        {
            low = high;
            if (high > int.MaxValue / 2) return high;
            high *= 2;
        }
        while (high - low > 1)
        {
            var mid = low + (high - low) / 2;
            if (For(world, mid).LevelExists()) low = mid;
            else high = mid;
        }
        return low;
    }

    public bool LevelExistsInResources() => Exists(_resources);

    private bool Exists(ITextSource source)
    {
        try { return source.LoadText(ResourcesPath) != null; }
        // A file far too large is still the level of that number: loading it refuses it with the reason.
        catch (Engine.Resources.TextTooLargeException) { return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public async Task<LevelRecord?> LevelFromResources()
    {
        if (_packReader != null && Exists(_pack!) && PackLevel(await _packReader.ReadAsync<LevelRecord>(ResourcesPath)) is { } fromPack)
            return fromPack;
        return Checked(await _reader.ReadAsync<LevelRecord>(ResourcesPath));
    }

    public Task<LevelRecord?> Level() => LevelFromResources();

    /// <summary>The blocking read, for the level start popup which needs the goals at once.</summary>
    public LevelRecord? LevelFromResourceNA()
    {
        if (_packReader != null && Exists(_pack!) && PackLevel(_packReader.Read<LevelRecord>(ResourcesPath)) is { } fromPack)
            return fromPack;
        return Checked(_reader.Read<LevelRecord>(ResourcesPath));
    }

    private LevelRecord? PackLevel(LevelRecord? read)
    {
        var level = Checked(read);
        FromPack = level != null;
        if (level == null)
            _log.Warning($"{LogPrefix}level {_levelNumber} of the level pack is refused (see above); the shipped level of that number is used if there is one.");
        return level;
    }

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
