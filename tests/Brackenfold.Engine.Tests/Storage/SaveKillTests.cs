using System.Diagnostics;
using System.Globalization;
using Brackenfold.Engine.Storage;
using Xunit.Abstractions;

namespace Brackenfold.Engine.Tests.Storage;

public sealed class SaveKillTests(ITestOutputHelper output)
{
    [Fact]
    public void Killing_the_game_mid_save_keeps_every_key_of_the_last_completed_save()
    {
        var seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        using var folder = new TempFolder();

        for (var attempt = 0; attempt < 6; attempt++)
        {
            var lastReported = RunWorkerAndKill(folder.Path, TimeSpan.FromMilliseconds(random.Next(20, 400)));
            var log = new List<string>();
            using var store = FilePreferences.Open(folder.Path, log.Add);
            var round = store.GetInt("round");
            output.WriteLine($"attempt {attempt}: reported {lastReported}, found {round}; {string.Join(" | ", log)}");

            // The kill may land after a save finished but before its line reached us: one more round is fine.
            Assert.InRange(round, lastReported, lastReported + 1);
            for (var r = 1; r <= round; r++)
            {
                Assert.Equal(r, store.GetInt("int_" + r));
                Assert.Equal(r * 0.5f, store.GetFloat("float_" + r));
                Assert.Equal(SaveWorker.ExpectedText(r), store.GetString("string_" + r));
            }
            Assert.DoesNotContain(log, m => m.Contains("damaged"));
        }
    }

    /// <summary>Starts the saving child, lets it get going, kills it and returns the last round it reported as saved.</summary>
    private static int RunWorkerAndKill(string folder, TimeSpan runFor)
    {
        var testAssembly = typeof(SaveWorker).Assembly.Location;
        // The SDK names its own host when it runs the tests; fall back to the one on the PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(testAssembly);
        start.Environment[SaveWorker.FolderVariable] = folder;

        var lastReported = 0;
        var firstSave = new ManualResetEventSlim();
        using var worker = Process.Start(start)!;
        worker.OutputDataReceived += (_, line) =>
        {
            if (line.Data is null || !int.TryParse(line.Data, CultureInfo.InvariantCulture, out var round)) return;
            Volatile.Write(ref lastReported, round);
            firstSave.Set();
        };
        worker.ErrorDataReceived += (_, _) => { };
        worker.BeginOutputReadLine();
        worker.BeginErrorReadLine();

        Assert.True(firstSave.Wait(TimeSpan.FromSeconds(30)), "the worker never reported a save");
        Thread.Sleep(runFor);
        worker.Kill(entireProcessTree: true);
        worker.WaitForExit();
        return Volatile.Read(ref lastReported);
    }
}
