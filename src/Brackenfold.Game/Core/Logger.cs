using Brackenfold.Engine.Logging;

namespace Brackenfold.Core;

/// <summary>
/// The game's diagnostics. A shipped build says nothing; a developer run (or a test) hands it a
/// log to write to. Lines meant for the device log go to the engine's log instead.
/// </summary>
public sealed class Logger : Singleton<Logger>
{
    private volatile ILog? _output;

    private Logger() { }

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
