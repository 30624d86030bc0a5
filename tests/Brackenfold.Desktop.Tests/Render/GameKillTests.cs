using System.Diagnostics;
using System.Globalization;
using Brackenfold.Engine.Storage;
using Xunit.Abstractions;

namespace Brackenfold.Desktop.Tests.Render;

/// <summary>
/// Kills the real game, in the middle of play, at random moments, and checks that the save it
/// leaves is the last one it completed: whole, and not older than anything seen on disk before the kill.
/// </summary>
public sealed class GameKillTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void Killing_the_game_mid_play_keeps_the_last_completed_save()
    {
        var seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        using var data = new ScratchFolder();
        using var scratch = new ScratchFolder();
        var script = Path.Combine(scratch.Path, "monkey.txt");
        File.WriteAllLines(script, MonkeyScript(random));

        var saves = 0;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // A software-drawn window runs some twenty frames a second: a level is won within about twenty seconds.
            var seen = RunAndKill(data.Path, script, TimeSpan.FromMilliseconds(random.Next(4000, 20000)), scratch.Path);
            var log = new List<string>();
            using var store = FilePreferences.Open(data.Path, log.Add);
            output.WriteLine($"attempt {attempt}: newest seen next_level {seen?.NextLevel}, {seen?.Keys.Count} keys; after the kill {store.GetInt("next_level")}, {store.Keys.Count} keys; {string.Join(" | ", log)}");
            Assert.DoesNotContain(log, m => m.Contains("damaged") || m.Contains("not a save"));
            if (seen == null) continue;
            saves++;
            Assert.True(store.GetInt("next_level") >= seen.NextLevel, "the save went back behind one already on disk");
            // The first start's keys, once on disk, are never lost again.
            foreach (var key in (string[])["number_lives", "number_coins", "consent_confirmed"])
                if (seen.Keys.Contains(key)) Assert.Contains(key, store.Keys);
        }
        Assert.True(saves > 0, "the game never saved before a kill");
    }

    private sealed record Seen(int NextLevel, IReadOnlyCollection<string> Keys);

    /// <summary>
    /// Taps cells all the time and the consent, end-of-level, map and start buttons now and then,
    /// so the run accepts the terms, wins, loses and moves on to the next levels.
    /// </summary>
    private static IEnumerable<string> MonkeyScript(Random random)
    {
        string[] buttons = ["ContinueButton", "PlayButton", "StartLevelButton", "OkButton", "MapButton"];
        for (var frame = 10; frame < 20_000; frame += random.Next(3, 7))
        {
            yield return random.Next(5) == 0
                ? $"{frame} ui {buttons[random.Next(buttons.Length)]}"
                : $"{frame} cell {random.Next(0, 64)}";
        }
    }

    /// <summary>Runs the game, watches its save on disk, kills it after <paramref name="runFor"/>; returns the newest save seen whole before the kill.</summary>
    private static Seen? RunAndKill(string dataDir, string script, TimeSpan runFor, string scratch)
    {
        var start = GameProcess.StartInfo();
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.WorkingDirectory = AppContext.BaseDirectory;
        foreach (var a in (string[])["--data-dir", dataDir, "--lang", "en", "--script", script]) start.ArgumentList.Add(a);
        start.Environment["XDG_STATE_HOME"] = Path.Combine(Path.GetTempPath(), "plumtide-test-state");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(Path.GetTempPath(), "plumtide-test-cache");

        using var game = Process.Start(start)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        Seen? newest = null;
        var save = Path.Combine(dataDir, FilePreferences.FileName);
        var look = Path.Combine(scratch, "look");
        var clock = Stopwatch.StartNew();
        var started = Stopwatch.StartNew();
        while (clock.Elapsed < runFor && !game.HasExited && started.Elapsed < TimeSpan.FromMinutes(2))
        {
            // A start slowed by a busy machine must not use up the time meant for play: until the
            // first save is on disk, the kill's clock does not run.
            if (!File.Exists(save)) clock.Restart();
            // A copy read while the game renames a new save in may be either one, never half of one.
            try
            {
                Directory.CreateDirectory(look);
                File.Copy(save, Path.Combine(look, FilePreferences.FileName), overwrite: true);
                var log = new List<string>();
                using var copy = FilePreferences.Open(look, log.Add);
                if (log.Count == 0) newest = new Seen(copy.GetInt("next_level"), copy.Keys.ToArray());
            }
            catch (IOException) { }
            Thread.Sleep(15);
        }
        if (!game.HasExited) game.Kill(entireProcessTree: true);
        game.WaitForExit();
        return newest;
    }
}
