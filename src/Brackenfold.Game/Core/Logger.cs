using Brackenfold.Engine;
using Brackenfold.Engine.Logging;

namespace Brackenfold.Core;

/// <summary>
/// The game's diagnostics. A shipped build says nothing; a developer run (or a test) hands it a
/// log to write to. Lines meant for the device log go to the engine's log instead.
/// </summary>
public sealed class Logger
{
    // Code running outside any world (a tool's own set-up) still logs somewhere harmless.
    private static readonly Logger Detached = new();

    private volatile ILog? _output;

    private Logger() { }

    /// <summary>The logger of the running world.</summary>
    public static Logger Instance => World.Current is { } world ? In(world) : Detached;

    public static Logger In(World world) => world.Services.GetOrAdd(static () => new Logger());

    /// <summary>Where the messages go; null discards them.</summary>
    public ILog? Output
    {
        get => _output;
        set => _output = value;
    }

    public void LogInfo(string message) => _output?.Info(message);
    public void LogWarning(string message) => _output?.Warning(message);
    public void LogError(string message) => _output?.Error(message);
}
