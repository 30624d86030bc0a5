using SkiaSharp;

namespace Brackenfold.Desktop.Tests.Render;

/// <summary>Scripts played in the real window: what a player's clicks and a designer's screenshots rely on.</summary>
[Collection(RealClicks)]
public sealed class ScriptRunTests
{
    // A real click goes to whatever window is under the pointer on the shared virtual screen, so
    // these run once the other windowed tests are done, never beside them.
    public const string RealClicks = "Real clicks on the shared screen";

    // Level 1: the tutorial's cube at frame 250 (it closes the hint), then the two hearts in the top-left corner.
    private const string TwoTaps = "250 {0} 270,447\n340 {0} 97,340\n420 shot {1}\n";

    private static GameProcess.Result Play(ScratchFolder scratch, string script, string data, params string[] extra)
    {
        var path = Path.Combine(scratch.Path, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, script);
        var run = GameProcess.Run(["--level", "1", "--script", path, "--data-dir", Path.Combine(scratch.Path, data), .. extra]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
        return run;
    }

    /// <summary>A touchpad tap: press and release reach the window together, inside one frame.</summary>
    [DisplayFact]
    public void A_zero_hold_click_in_the_window_is_seen_and_blasts_a_group()
    {
        using var scratch = new ScratchFolder();
        var shot = Path.Combine(scratch.Path, "clicked.png");
        var run = Play(scratch, string.Format(TwoTaps, "click", shot), "data");
        Assert.Contains("The game saw 2 presses.", run.Output);
        using var clicked = SKBitmap.Decode(shot);
        var tapped = Path.Combine(scratch.Path, "tapped.png");
        Play(scratch, string.Format(TwoTaps, "tap", tapped), "data2");
        using var byScript = SKBitmap.Decode(tapped);
        // The same seed and the same taps: the clicked board is the one the scripted taps left, blast and all.
        Assert.Equal(Pixels(byScript), Pixels(clicked));
    }

    [DisplayFact]
    public void The_same_script_deals_the_same_boards_and_another_seed_does_not()
    {
        using var scratch = new ScratchFolder();
        string Shoot(string name, params string[] extra)
        {
            var shot = Path.Combine(scratch.Path, name + ".png");
            Play(scratch, string.Format(TwoTaps, "tap", shot), name, extra);
            using var bitmap = SKBitmap.Decode(shot);
            return Pixels(bitmap);
        }
        var first = Shoot("first");
        Assert.Equal(first, Shoot("again"));
        Assert.NotEqual(first, Shoot("seeded", "--seed", "7"));
    }

    // The board of level 1, settled. The level file is read on a worker, so the frame the level
    // starts on may differ by one between runs; the mascot's and the hand's idle swing show that,
    // the dealt and played board must not.
    private static string Pixels(SKBitmap bitmap)
    {
        using var board = new SKBitmap();
        Assert.True(bitmap.ExtractSubset(board, new SKRectI(62, 302, 478, 720)));
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(board.Copy().Bytes));
    }
}

/// <summary>Two starts on one saved game, as a player double-clicking the icon makes them.</summary>
public sealed class SecondCopyTests
{
    [DisplayFact]
    public void A_second_start_brings_the_first_window_forward_and_exits()
    {
        using var scratch = new ScratchFolder();
        var data = Path.Combine(scratch.Path, "data");
        var start = GameProcess.StartInfo();
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(data);
        start.Environment["XDG_STATE_HOME"] = Path.Combine(scratch.Path, "state");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(Path.GetTempPath(), "plumtide-test-cache");
        using var first = System.Diagnostics.Process.Start(start)!;
        try
        {
            // The first copy holds the save once its lock file is taken and it listens soon after.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!RunningCopy.AskToShow(data, TimeSpan.FromMilliseconds(500)) && waited.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(200);
            var second = GameProcess.Run(["--data-dir", data], timeoutSeconds: 120);
            Assert.True(second.ExitCode == 0, second.Error);
            Assert.Contains("already running", second.Error);
            Assert.False(first.HasExited);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
    }
}

[CollectionDefinition(ScriptRunTests.RealClicks, DisableParallelization = true)]
public sealed class RealClicksCollection;
