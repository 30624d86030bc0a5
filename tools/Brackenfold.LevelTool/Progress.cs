using System.Diagnostics;
using System.Globalization;

namespace Brackenfold.LevelTool;

/// <summary>
/// "[k/N] what … ETA m:ss" on one self-overwriting stderr line, for the long commands. Shown only
/// when stderr is a terminal: a log file or a pipe gets no carriage-return noise.
/// </summary>
public sealed class Progress
{
    private readonly TextWriter? _terminal;
    private readonly int _total;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _width;

    public Progress(TextWriter error, int total, bool? isTerminal = null)
    {
        _total = total;
        var terminal = isTerminal ?? (ReferenceEquals(error, Console.Error) && !Console.IsErrorRedirected);
        _terminal = terminal && total > 0 ? error : null;
    }

    /// <summary>The line for step <paramref name="done"/> of the whole, about to do <paramref name="what"/>.</summary>
    public static string Line(int done, int total, string what, TimeSpan elapsed)
    {
        var eta = done == 0 ? "" : " ETA " + Clock(TimeSpan.FromSeconds(elapsed.TotalSeconds / done * (total - done)));
        return string.Create(CultureInfo.InvariantCulture, $"[{done + 1}/{total}] {what}{eta}");
    }

    public void Step(int done, string what)
    {
        if (_terminal == null) return;
        var line = Line(done, _total, what, _clock.Elapsed);
        _terminal.Write("\r" + line.PadRight(_width));
        _width = line.Length;
    }

    public void Done()
    {
        if (_terminal == null || _width == 0) return;
        _terminal.Write("\r" + new string(' ', _width) + "\r");
        _width = 0;
    }

    private static string Clock(TimeSpan t) =>
        t.TotalHours >= 1 ? t.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : t.ToString(@"m\:ss", CultureInfo.InvariantCulture);
}
