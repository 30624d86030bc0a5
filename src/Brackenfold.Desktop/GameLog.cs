using System.Globalization;
using System.Text;
using Brackenfold.Engine.Logging;

namespace Brackenfold.Desktop;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The desktop's log: every line at or above the minimum level goes to stderr and, stamped with
/// the time, to a log file that survives the run, so a crash leaves a trail. The file is rotated
/// when it grows past <see cref="RotateBytes"/> (keeping <see cref="KeptFiles"/> older ones), and a
/// log file that cannot be written never stops the game: the lines still reach stderr.
/// </summary>
public sealed class GameLog : ILog, IDisposable
{
    public const long RotateBytes = 1 << 20;
    public const int KeptFiles = 3;

    private readonly object _gate = new();
    private readonly string? _path;
    private readonly TextWriter? _console;
    private StreamWriter? _file;
    private long _written;
    private readonly LogLevel _consoleMinimum;

    /// <param name="consoleMinimum">The terminal's own threshold, by default the file's.</param>
    public GameLog(string? path, LogLevel minimum, TextWriter? console, LogLevel? consoleMinimum = null)
    {
        Minimum = minimum;
        _consoleMinimum = consoleMinimum ?? minimum;
        _path = path;
        _console = console;
        if (path != null) Open(rotateFirst: true);
    }

    public LogLevel Minimum { get; }

    /// <summary>Where the lines go; null when the file could not be opened.</summary>
    public string? FilePath => _file != null ? _path : null;

    /// <summary>The level named on a command line or in PLUMTIDE_LOG_LEVEL; null when it names none.</summary>
    public static LogLevel? ParseLevel(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "debug" => LogLevel.Debug,
        "info" => LogLevel.Info,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => null,
    };

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>The last words of a crash: written and flushed at once, whatever the minimum.</summary>
    public void Crash(Exception e)
    {
        Write(LogLevel.Error, "The game stopped on an unhandled error: " + e, force: true);
        lock (_gate) Flush();
    }

    private void Write(LogLevel level, string message, bool force = false)
    {
        if (level < Minimum && level < _consoleMinimum && !force) return;
        var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", LogLevel.Debug => "debug: ", _ => "" };
        lock (_gate)
        {
            if (level >= _consoleMinimum || force)
            {
                try { _console?.WriteLine(prefix + message); }
                catch (IOException) { } // a closed terminal must not take the game with it
            }
            if (_file == null || (level < Minimum && !force)) return;
            var line = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + prefix + message;
            try
            {
                _file.WriteLine(line);
                _written += Encoding.UTF8.GetByteCount(line) + 1;
                // Errors are what a crash report needs: they reach the disk before anything else can go wrong.
                if (level >= LogLevel.Warning) _file.Flush();
                if (_written > RotateBytes) Open(rotateFirst: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Close();
            }
        }
    }

    private void Open(bool rotateFirst)
    {
        Close();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path!)!);
            if (rotateFirst && File.Exists(_path) && new FileInfo(_path!).Length > RotateBytes / 2) Rotate(_path!);
            // Shared, so a second running copy appends to the same trail instead of failing to log.
            var stream = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = false };
            _written = stream.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _file = null;
            try { _console?.WriteLine($"warning: cannot write the log file {_path}: {e.Message}"); }
            catch (IOException) { }
        }
    }

    /// <summary>plumtide.log → plumtide.1.log → plumtide.2.log …; the oldest falls off.</summary>
    public static void Rotate(string path)
    {
        string Numbered(int n) => Path.ChangeExtension(path, null) + "." + n.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(path);
        try
        {
            File.Delete(Numbered(KeptFiles));
            for (var n = KeptFiles - 1; n >= 1; n--)
                if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1), overwrite: true);
            File.Move(path, Numbered(1), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // another copy rotated first
    }

    private void Flush()
    {
        try { _file?.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void Close()
    {
        Flush();
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _file = null;
    }

    public void Dispose()
    {
        lock (_gate) Close();
    }
}
