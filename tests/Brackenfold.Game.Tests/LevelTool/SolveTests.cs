using System.Text.RegularExpressions;
using Brackenfold.Game.Tests.Support;
using Brackenfold.LevelTool;

namespace Brackenfold.Game.Tests.LevelTool;

public sealed class SolveTests
{
    private static string Shipped(int level) => Path.Combine(AppContext.BaseDirectory, "content", "levels", level + ".json");

    [Fact]
    public void TheBotWinsAnEasyLevelAndTheSameSeedsGiveTheSameReport()
    {
        string Report(int jobs)
        {
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.True(Program.Run(["solve", Shipped(1), "--plays", "6", "--jobs", jobs.ToString()], output, error) == ExitCodes.Ok, error.ToString());
            // Everything but the time taken.
            return Regex.Replace(output.ToString(), @"; [\d.]+ s", "");
        }
        var alone = Report(1);
        var sideBySide = Report(3);
        Assert.Equal(alone, sideBySide);
        Assert.Matches(@"won [1-6] of 6 plays .*, \d+\.\d moves left on average when won", alone);
    }

    [Fact]
    public void TheBotWinsASampleOfTheGeneratedLevels()
    {
        // The whole set is checked with `solve content/levels --plays 50` before it ships; here a
        // few levels along the curve, the hard tenth ones among them, keep that from rotting.
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Run(["solve", Shipped(21), Shipped(90), Shipped(155), Shipped(200), Shipped(505), Shipped(1000), "--plays", "50"], output, error);
        Assert.True(code == ExitCodes.Ok, output + error.ToString());
        Assert.Contains("never won: none", output.ToString());
    }

    [Fact]
    public void The_stronger_bot_wins_a_sample_of_the_shipped_levels_as_often_as_their_place_asks()
    {
        // Levels are kept on the rollout bot's plays with solve's own seeds 1–40, so this is the
        // result each was kept on: a change in the rules or the bot that moves a level out of its
        // band shows here first (then the levels want setting again: generate --keep-layouts).
        int[] levels = [21, 90, 155, 200, 505, 1000];
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Run(["solve", .. levels.Select(Shipped), "--plays", "40", "--bot", "rollout", "--json"], output, error);
        Assert.True(code == ExitCodes.Ok, error.ToString());
        var rows = System.Text.Json.JsonSerializer.Deserialize<SolveReport[]>(output.ToString(), new System.Text.Json.JsonSerializerOptions(System.Text.Json.JsonSerializerDefaults.Web))!;
        Assert.All(levels.Zip(rows), x => Assert.InRange(x.Second.WinRate, GenerateCommand.MinWinRate(x.First), GenerateCommand.MaxWinRate(x.First)));
    }

    [Theory]
    // A level of blockers and big boxes, a timed one, one whose last moves set off combos, and two
    // whose start shows a tutorial again each time (a tutorial card, a text tutorial).
    [InlineData(120)]
    [InlineData(28)]
    [InlineData(99)]
    [InlineData(1)]
    [InlineData(16)]
    public void A_world_played_again_from_the_start_deals_what_a_new_world_with_that_seed_deals(int level)
    {
        var file = LevelFile.Read(Shipped(level), out var problem) ?? throw new InvalidOperationException(problem);
        PlaySession? reused = null;
        var again = new List<PlayOutcome?>();
        for (var seed = 1; seed <= 6; seed++)
        {
            again.Add(Solver.PlayOnce(file, null, seed, null, ref reused));
            Assert.True(reused is { CanRestart: true });
        }
        var fresh = Enumerable.Range(1, 6).Select(seed => Solver.PlayOnce(file, null, seed)).ToList();
        Assert.Equal(fresh, again);
        Assert.DoesNotContain(null, fresh);
    }

    [Fact]
    public void The_rollout_bot_plays_the_same_for_a_seed_whatever_the_jobs_and_draws_the_curve()
    {
        var folder = Directory.CreateTempSubdirectory("curve").FullName;
        try
        {
            string Report(int jobs, string json)
            {
                var output = new StringWriter();
                var error = new StringWriter();
                var code = Program.Run(["solve", Shipped(120), Shipped(28), "--plays", "3", "--jobs", jobs.ToString(), "--bot", "rollout", "--json"], output, error);
                Assert.True(code is ExitCodes.Ok or ExitCodes.Problems, error.ToString());
                File.WriteAllText(Path.Combine(folder, json), output.ToString());
                return Regex.Replace(output.ToString(), "\"seconds\": [0-9.E+-]+", "");
            }
            Assert.Equal(Report(1, "one.json"), Report(2, "two.json"));

            var picture = Path.Combine(folder, "curve.png");
            var said = new StringWriter();
            Assert.Equal(ExitCodes.Ok, Program.Run(["curve", Path.Combine(folder, "one.json"), Path.Combine(folder, "two.json"), "--out", picture], said, new StringWriter()));
            Assert.Matches(@"one: \d of 2 inside the band.*two: \d of 2 inside the band", said.ToString());
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(picture)[..4]);

            File.WriteAllText(Path.Combine(folder, "bad.json"), "{ not a report");
            var error = new StringWriter();
            Assert.Equal(ExitCodes.Problems, Program.Run(["curve", Path.Combine(folder, "bad.json"), "--out", picture], new StringWriter(), error));
            Assert.Contains("not a solve --json report", error.ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_booster_tutorial_level_gets_a_new_world_for_each_play()
    {
        // Its tutorial marks itself seen in the saved game and sells a booster.
        var file = LevelFile.Read(Shipped(3), out var problem) ?? throw new InvalidOperationException(problem);
        PlaySession? session = null;
        Solver.PlayOnce(file, null, 1, null, ref session);
        Assert.False(session!.CanRestart);
    }

    [Theory]
    [InlineData(ExitCodes.Usage, "--plays", "2", "--bot", "clever")]
    [InlineData(ExitCodes.Usage, "--plays", "0")]
    [InlineData(ExitCodes.Usage, "--plays")]
    [InlineData(ExitCodes.Usage)]
    [InlineData(ExitCodes.Problems, "--plays", "2", "--config", "missing-config.json")]
    public void BadArgumentsAreRefused(int code, params string[] args)
    {
        var error = new StringWriter();
        Assert.Equal(code, Program.Run(["solve", Shipped(1), .. args], new StringWriter(), error));
        Assert.NotEmpty(error.ToString());
    }
}
