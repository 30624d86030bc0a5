using System.Diagnostics;

namespace Brackenfold.Desktop.Tests.Render;

/// <summary>Runs the built game (beside the test binaries) as a child process, the way a player starts it.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>
    /// Starts the game built beside the tests, or the program PLUMTIDE_TEST_PROGRAM names (a
    /// published build, e.g. the native one), so the window tests can check a release too.
    /// </summary>
    public static ProcessStartInfo StartInfo()
    {
        if (Environment.GetEnvironmentVariable("PLUMTIDE_TEST_PROGRAM") is { Length: > 0 } program)
            return new ProcessStartInfo { FileName = program, UseShellExecute = false };
        var start = new ProcessStartInfo
        {
            FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet",
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Plumtide.dll"));
        return start;
    }

    /// <param name="onOutputLine">Called with each line of the game's standard output as it comes, while the game runs.</param>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 120,
        Action<string>? onOutputLine = null)
    {
        var start = StartInfo();
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.WorkingDirectory = AppContext.BaseDirectory;
        // The log and the atlas cache stay out of the tester's home; the cache is shared so only the first run builds it.
        start.Environment["XDG_STATE_HOME"] = Path.Combine(Path.GetTempPath(), "plumtide-test-state");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(Path.GetTempPath(), "plumtide-test-cache");
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (key, value) in environment)
            {
                if (value == null) start.Environment.Remove(key);
                else start.Environment[key] = value;
            }

        using var process = Process.Start(start)!;
        var output = onOutputLine == null ? process.StandardOutput.ReadToEndAsync() : ReadLines(process.StandardOutput, onOutputLine);
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeoutSeconds} s.");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }

    private static async Task<string> ReadLines(StreamReader reader, Action<string> onLine)
    {
        var all = new System.Text.StringBuilder();
        while (await reader.ReadLineAsync() is { } line)
        {
            all.AppendLine(line);
            onLine(line);
        }
        return all.ToString();
    }
}

/// <summary>A scratch folder removed afterwards.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public ScratchFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "plumtide-desktop-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
