using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Brackenfold.Core.Platform;

namespace Brackenfold.Desktop.Notifications;

/// <summary>
/// Shows reminders through the desktop's notification service on the session bus
/// (org.freedesktop.Notifications), with the system's gdbus tool, or notify-send where only that
/// is installed. Every text goes as its own argument, never through a shell.
/// </summary>
public sealed partial class SessionBusSink(Action<string> log) : INotificationSink
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    private readonly HashSet<string> _missing = new();

    public uint? Show(LocalNotification n)
    {
        var viaBus = Run("gdbus", ["call", "--session", "--dest", Service, "--object-path", ObjectPath,
            "--method", Service + ".Notify", "Plumtide", "0", n.Icon, n.Title, n.Text, "[]", "{}", "-1"]);
        if (viaBus != null && BusId().Match(viaBus) is { Success: true } m) return uint.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        var viaTool = Run("notify-send", ["-p", "-a", "Plumtide", "-i", n.Icon, n.Title, n.Text]);
        return viaTool != null && uint.TryParse(viaTool.Trim(), CultureInfo.InvariantCulture, out var id) ? id : null;
    }

    public void Close(uint id) =>
        Run("gdbus", ["call", "--session", "--dest", Service, "--object-path", ObjectPath,
            "--method", Service + ".CloseNotification", id.ToString(CultureInfo.InvariantCulture)]);

    // The tool's output on success; null when it is missing, fails (no bus) or hangs.
    private string? Run(string tool, string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Patience))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output.GetAwaiter().GetResult() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Said once per tool: the check asks every second while the player is away.
            if (_missing.Add(tool)) log($"{tool} is not available ({e.Message}).");
            return null;
        }
    }

    [GeneratedRegex(@"uint32\s+(\d+)")]
    private static partial Regex BusId();
}
