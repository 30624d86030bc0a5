using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brackenfold.Desktop;

/// <summary>
/// The least a start can cost on this machine with this build: a process of the same program that
/// only opens the same window and puts one cleared frame on it. The bench prints it beside the
/// game's own first interactive frame, so that figure can be judged against what opening a window
/// costs here (on a software rasteriser most of it is loading the graphics driver).
/// </summary>
public static class WindowFloor
{
    /// <summary>The hidden option a floor process is started with.</summary>
    public const string Option = "--window-floor";

    /// <summary>Runs in the floor process: opens the window, presents one cleared frame, prints when, exits.</summary>
    public static int Run()
    {
        var timeline = new StartupTimeline();
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        RL.InitWindow(Backend.Raylib.Window.GameWindow.DefaultWidth, Backend.Raylib.Window.GameWindow.DefaultHeight, "Plumtide floor");
        if (!RL.IsWindowReady()) return Program.ExitNoDisplay;
        var open = timeline.Elapsed;
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        RL.EndDrawing();
        var first = timeline.Elapsed;
        RL.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Option} {first:F0} {open:F0}"));
        return Program.ExitOk;
    }

    /// <summary>Starts a floor process of this very program and reads its figure; null when it could not run.</summary>
    public static (double FirstFrame, double WindowOpen)? Measure()
    {
        try
        {
            var self = Environment.ProcessPath;
            if (self == null) return null;
            var start = new ProcessStartInfo { FileName = self, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // Run as "dotnet Plumtide.dll", the program is the host and the game its first argument.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
            start.ArgumentList.Add(Option);
            // A traced bench hands its tracer's port down; the floor would wait for a tracer that never comes.
            start.Environment.Remove("DOTNET_DiagnosticPorts");
            using var floor = Process.Start(start);
            if (floor == null) return null;
            var error = floor.StandardError.ReadToEndAsync();
            var line = floor.StandardOutput.ReadToEnd();
            if (!floor.WaitForExit(30_000)) { floor.Kill(); return null; }
            _ = error.Result;
            var parts = line.Trim().Split(' ');
            if (parts.Length != 3 || parts[0] != Option) return null;
            return (double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }
}
