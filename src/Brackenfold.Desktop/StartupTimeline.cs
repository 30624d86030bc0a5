using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Brackenfold.Desktop;

/// <summary>
/// When each step of start-up ended, counted from the moment the process started, so the
/// runtime's own start (before <c>Main</c>) is in the figures too. The debug log and the bench
/// print it; marks may come from workers.
/// </summary>
public sealed class StartupTimeline
{
    private readonly object _gate = new();
    private readonly List<(string Step, double Ms)> _marks = new(32);
    private readonly List<(int Methods, double JitMs)> _jit = new(32);
    private readonly long _origin;

    public StartupTimeline()
    {
        var now = Stopwatch.GetTimestamp();
        _origin = now - (long)(Math.Max(0, ProcessAgeMs()) * Stopwatch.Frequency / 1000.0);
    }

    /// <summary>Milliseconds since the process started.</summary>
    public double Elapsed => (Stopwatch.GetTimestamp() - _origin) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Notes that a step has just ended; returns when, in milliseconds since the process started.</summary>
    public double Mark(string step)
    {
        var at = Elapsed;
        var jit = ((int)System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds);
        lock (_gate)
        {
            _marks.Add((step, at));
            _jit.Add(jit);
        }
        return at;
    }

    /// <summary>When a step ended, if it was marked.</summary>
    public double? At(string step)
    {
        lock (_gate)
            foreach (var (name, ms) in _marks)
                if (name == step) return ms;
        return null;
    }

    /// <summary>One line: each step's end and, in brackets, how long since the step before it on the same list.</summary>
    public string Describe(bool jit = false)
    {
        (string Step, double Ms, int Methods, double JitMs)[] marks;
        lock (_gate)
        {
            marks = new (string, double, int, double)[_marks.Count];
            for (var i = 0; i < marks.Length; i++) marks[i] = (_marks[i].Step, _marks[i].Ms, _jit[i].Methods, _jit[i].JitMs);
        }
        // Workers mark out of order; a few dozen marks, so a plain insertion sort (called in the first frames, it must cost nothing).
        for (var i = 1; i < marks.Length; i++)
            for (var j = i; j > 0 && marks[j].Ms < marks[j - 1].Ms; j--) (marks[j], marks[j - 1]) = (marks[j - 1], marks[j]);
        var text = new StringBuilder(1024);
        var before = 0.0;
        foreach (var (step, ms, methods, jitMs) in marks)
        {
            if (text.Length > 0) text.Append(", ");
            text.Append(CultureInfo.InvariantCulture, $"{step} {ms:F0} (+{ms - before:F0})");
            if (jit) text.Append(CultureInfo.InvariantCulture, $" [jit {methods} {jitMs:F0}]");
            before = ms;
        }
        return text.ToString();
    }

    // The kernel gives the start in clock ticks since boot (boot time clock); the process's age is
    // that clock now minus it. Rounded down to a tick (10 ms), so the age is never too small.
    private static double ProcessAgeMs()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return FromProcess();
            var stat = File.ReadAllText("/proc/self/stat");
            // The command name may hold spaces or brackets: the fields count from the last ')'.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var startTicks = long.Parse(fields[19], CultureInfo.InvariantCulture);
            if (clock_gettime(BootTimeClock, out var now) != 0) return FromProcess();
            var nowMs = now.Seconds * 1000.0 + now.Nanoseconds / 1e6;
            return nowMs - startTicks * 1000.0 / TicksPerSecond;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return FromProcess();
        }
    }

    private static double FromProcess()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    // USER_HZ, fixed at 100 on Linux whatever the kernel's own tick.
    private const double TicksPerSecond = 100;
    private const int BootTimeClock = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
