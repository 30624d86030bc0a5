/*
 * Checks that levels which are unplayable or far too large are turned down with a short, readable
 * reason. Boards without a first move go straight to LevelValidator, and oversized ones go through
 * LevelLoader, from memory or from a folder on disk. The last test sends one badly broken level
 * through both the game's loader and the command-line tool and compares how much each prints.
 * Tests that need real files share a temporary folder.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brackenfold.Engine.Resources;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Tests.Board;
using Brackenfold.LevelTool;

namespace Brackenfold.Game.Tests.Levels;

/// <summary>Levels that could never end, or that are built to exhaust the game, are refused with the reason.</summary>
public sealed class HostileLevelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder, and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("hostile-levels-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private const string NoFirstMove = "no possible first move";

    [Theory]
    [InlineData(NoFirstMove, "E E", "E E")]
    [InlineData(NoFirstMove, "S S", "S S")]
    [InlineData(NoFirstMove, "J J", "J J")]
    [InlineData(NoFirstMove, "1/I 2/I", "R/I R/I")]
    [InlineData(NoFirstMove, "BB BB", "BB BB")]
    [InlineData(NoFirstMove, "R")]
    [InlineData(NoFirstMove, "1 S 2", "S 3 S")]
    [InlineData(NoFirstMove, "H/I S")]
    [InlineData(null, "1/I 1", "S S")]
    [InlineData(null, "H S")]
    [InlineData(null, "1 2")]
    [InlineData(null, "N N", "S S")]
    public void A_board_that_can_never_offer_a_move_is_refused(string? reason, params string[] rows)
    {
        // The success flag is ignored on purpose of reaching the validator: only a level that was
        // decoded can be checked for moves, which the next line demands.
        GameJson.TryRead<Level>(BoardFixture.Level(rows), out var level, out var error);
        Assert.NotNull(level);
        var problems = LevelValidator.Validate(level);
        // A null reason asks only that the missing-move problem is absent. Such a small board may
        // still have other problems without failing the case.
        if (reason == null) Assert.DoesNotContain(problems, p => p.Contains(NoFirstMove));
        else Assert.Contains(problems, p => p.Contains(reason));
    }

    /// <summary>
    /// Each change goes just or far past one cap: the tile loop stops at 401 entries for a cap of
    /// 400, and the goals end at 102 for a cap of 8. Goals are cloned because a JSON node can have
    /// only one parent. The height of 1e30 fits no int, so its size has to be judged before it is
    /// turned into one.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Oversized => new()
    {
        { "a 10,000 × 10,000 board", l => { l["width"] = 10_000; l["height"] = 10_000; }, "width is 10000; at most 20" },
        { "sides beyond any integer", l => l["height"] = 1e30, "height is 1E+30; at most 20" },
        { "more tiles than the largest board", l => { var t = l["tiles"]!.AsArray(); while (t.Count <= 400) t.Add(LevelFixtures.Block("Block1")); }, "tiles has more than 400 entries" },
        { "a hundred goals", l => { var g = l["goals"]!.AsArray(); for (var i = 0; i < 100; i++) g.Add(g[0]!.DeepClone()); }, "goals has more than 8 entries" },
        { "a file of half a megabyte and more", l => l["padding"] = new string(' ', 600 * 1024), "the file is" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void Sizes_are_capped_before_the_file_is_decoded(string name, Action<JsonObject> change, string reason)
    {
        var json = LevelFixtures.ValidLevel();
        change(json);
        var log = new RecordingLog();
        Assert.Null(new LevelLoader(7, LevelFixtures.Source("Levels/7", json.ToJsonString()), log).LevelFromResourceNA());
        Assert.Contains(reason, Assert.Single(log.Errors));
        // The reason may quote the file, so a large input must not make a large log line.
        Assert.True(log.Errors[0].Length < 500, name + ": the log line stays short");
    }

    [Fact]
    public void A_file_far_larger_than_any_level_is_never_read_and_says_why()
    {
        var levels = Directory.CreateDirectory(Path.Combine(_folder, "levels")).FullName;
        // Setting the length makes a file one byte over the limit without writing any content.
        using (var file = File.Create(Path.Combine(levels, "3.json"))) file.SetLength(DirectoryTextSource.MaxTextBytes + 1);
        var log = new RecordingLog();
        var loader = new LevelLoader(3, new DirectoryTextSource(_folder), log);
        // Existence and readability are separate answers: the file is there, yet loading it gives
        // null.
        Assert.True(loader.LevelExists());
        Assert.Null(loader.LevelFromResourceNA());
        Assert.Contains("bytes", Assert.Single(log.Errors));
    }

    [Fact]
    public void Hundreds_of_alike_problems_make_one_short_line_in_the_game_and_a_summary_in_the_tool()
    {
        var json = LevelFixtures.ValidLevel(id: 5);
        json["width"] = 20;
        json["height"] = 20;
        var tiles = new JsonArray();
        // None of the 400 tiles has a type, so the validator meets the same problem 400 times,
        // differing only in the tile numbers.
        for (var i = 0; i < 400; i++) tiles.Add(new JsonObject { ["blockerType"] = "Ice" });
        json["tiles"] = tiles;
        var log = new RecordingLog();
        Assert.Null(new LevelLoader(5, LevelFixtures.Source("Levels/5", json.ToJsonString()), log).LevelFromResourceNA());
        var line = Assert.Single(log.Errors);
        // Three are spelled out and the rest counted: 3 + 397 = 400.
        Assert.Contains("… and 397 more like", line);
        Assert.True(line.Length < 2000, $"{line.Length} characters");

        var path = Path.Combine(_folder, "5.json");
        File.WriteAllText(path, json.ToJsonString());
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(ExitCodes.Problems, Program.Run(["validate", path], output, error));
        // Standard output is joined after the error stream, and the check on the last line depends
        // on that order.
        var lines = (error.ToString() + output.ToString()).Trim().Split(Environment.NewLine);
        Assert.InRange(lines.Length, 4, 20);
        // Digits are shown as # in the summary, so problems that differ only in their numbers fall
        // under one heading.
        Assert.Contains(lines, l => l.Contains("… and 397 more like \"tile # (#, #) names no piece kind"));
        Assert.EndsWith("problems.", lines[^1]);
    }
}
