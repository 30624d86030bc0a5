namespace Brackenfold.Engine.Logging;

/// <summary>The device log. Desktop writes to stderr and a file; tests collect lines.</summary>
public interface ILog
{
    /// <summary>Detail only a developer asks for (a whole level's data); most logs drop it.</summary>
    void Debug(string message) { }
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}

public sealed class ConsoleLog : ILog
{
    public void Info(string message) => Console.Error.WriteLine(message);
    public void Warning(string message) => Console.Error.WriteLine("warning: " + message);
    public void Error(string message) => Console.Error.WriteLine("error: " + message);
}

/// <summary>Keeps every line; tests assert on what the game said.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Info(string message) { lock (_lines) _lines.Add(message); }
    public void Warning(string message) { lock (_lines) _lines.Add("warning: " + message); }
    public void Error(string message) { lock (_lines) _lines.Add("error: " + message); }
    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
}
