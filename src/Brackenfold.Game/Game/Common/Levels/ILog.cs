namespace Brackenfold.Game.Common;

/// <summary>
/// Where the level readers send their lines. Kept this small so the game's logger service, a
/// test and the level tool can all stand behind it.
/// </summary>
public interface ILog
{
    void Log(string message);
    void LogError(string message);
}

/// <summary>A log that forwards to plain callbacks; errors go to the info callback when no error callback is given.</summary>
public sealed class ActionLog(Action<string> log, Action<string>? logError = null) : ILog
{
    public void Log(string message) => log(message);
    public void LogError(string message) => (logError ?? log)(message);
}

/// <summary>Discards everything, like the shipped build's logger.</summary>
public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();
    public void Log(string message) { }
    public void LogError(string message) { }
}
