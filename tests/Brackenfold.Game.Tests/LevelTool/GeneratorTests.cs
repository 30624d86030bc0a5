/*
 * Holds the level generator and the generate command to the rules a player's progress sets. The
 * layout tests call LevelGenerator.Make with fixed seeds and check each result against
 * LevelValidator and the level number, while the curve test asks GenerateCommand for its win rates
 * alone. The round trip passes a generated level through LevelWriter and LevelLoader. The longest
 * test runs whole commands through Program.Run in a temporary folder, where the level files and a
 * state file carry results from one run to the next.
 */
using Brackenfold.Engine;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.LevelTool;

namespace Brackenfold.Game.Tests.LevelTool;

public sealed class GeneratorTests
{
    // The first level that shows each kind, as the hand-made levels bring them in.
    private static readonly Dictionary<BlockType, int> FirstShown = new()
    {
        [BlockType.Ball] = 4, [BlockType.Stone] = 6, [BlockType.Empty] = 7, [BlockType.Null] = 7, [BlockType.ChangeColor] = 8,
        [BlockType.Collectable] = 10, [BlockType.Box3] = 13, [BlockType.FlyingBox] = 15, [BlockType.Box2Gravity] = 16,
        [BlockType.Jelly] = 17, [BlockType.DestroyOnlyBooster] = 18, [BlockType.BigBox9] = 19,
    };

    [Fact]
    public void LayoutsPassTheChecksAndOnlyUseKindsThePlayerHasMet()
    {
        // Steps through 1, 4, 7 up to 199, 67 levels in all; the level number doubles as the seed,
        // so a failing level can be made again exactly.
        for (var n = 1; n <= 200; n += 3)
        {
            var level = LevelGenerator.Make(n, new SeededRandom(n));
            Assert.Empty(LevelValidator.Validate(level, n));
            foreach (var tile in level.tiles)
            {
                // A tile that is not a BlockTile gives null here, and null matches none of the
                // type patterns below, so booster tiles skip the block checks and meet only the
                // blocker and booster ones.
                var type = (tile as BlockTile)?.type;
                // Kinds missing from the table pass unchecked here; the ball and balloon ranges
                // have their own lines. A Stone on level 5 fails, since 5 >= 6 is false, and on
                // level 6 it passes.
                if (type is { } t && FirstShown.TryGetValue(t, out var first)) Assert.True(n >= first, $"level {n} shows {t}, first met at {first}");
                if (type is >= BlockType.BallBlock1 and <= BlockType.BallBlock6) Assert.True(n >= 11, $"level {n} shows {type}");
                if (type is >= BlockType.BalloonBlock1 and <= BlockType.BalloonBlock6) Assert.True(n >= 14, $"level {n} shows {type}");
                if (tile.blockerType == BlockerType.Ice) Assert.True(n >= 9, $"level {n} shows ice");
                if (tile.blockerType == BlockerType.Bubble) Assert.True(n >= 12, $"level {n} shows bubbles");
                // Dynamite may start from level 3, ColorBomb from 5 and the other boosters from 2,
                // so level 1 may hold no booster tile at all.
                if (tile is BoosterTile b) Assert.True(n >= (b.type == BoosterType.Dynamite ? 3 : b.type == BoosterType.ColorBomb ? 5 : 2), $"level {n} starts with {b.type}");
            }
            if (level.limitType == LimitType.Time) Assert.True(n >= 12);
            Assert.True(level.availableColors.Count <= (n < 16 ? 5 : 6));
        }
    }

    [Fact]
    public void Layouts_past_two_hundred_pass_the_checks_mix_kinds_and_vary_their_outline()
    {
        var outlines = new HashSet<string>();
        // Visits 201, 238 and so on to 978, which makes 22 levels; the outline check at the end
        // wants 15 different ones among them.
        for (var n = 201; n <= 1000; n += 37)
        {
            var level = LevelGenerator.Make(n, new SeededRandom(n));
            Assert.Empty(LevelValidator.Validate(level, n));
            Assert.True(level.goals.Count >= 2, $"level {n} asks for one thing only");
            // One character per tile, a hole or anything else, in tile order. The width is added
            // because two boards without holes and with equally many tiles, say 7 by 9 and 9 by 7,
            // would otherwise give the same string.
            outlines.Add(string.Concat(level.tiles.Select(t => t is BlockTile { type: BlockType.Empty } ? '#' : '.')) + level.width);
        }
        // Nearly every one a board outline of its own: holes, split columns, cut corners, sizes.
        Assert.True(outlines.Count >= 15, outlines.Count.ToString());
    }

    [Fact]
    public void TheCurveEasesOffWithAHardLevelEveryTenth()
    {
        // Neither 21 nor 199 is a tenth level, so this compares the plain slope of the curve
        // without the dips.
        Assert.True(GenerateCommand.TargetWinRate(21) > GenerateCommand.TargetWinRate(199));
        Assert.True(GenerateCommand.TargetWinRate(50) < GenerateCommand.TargetWinRate(49));
        // The second argument of Range is a count, so this covers levels 21 to 1000. Each target
        // must lie inside the band that decides whether a level is kept.
        Assert.All(Enumerable.Range(21, 980), n => Assert.InRange(GenerateCommand.TargetWinRate(n), GenerateCommand.MinWinRate(n), GenerateCommand.MaxWinRate(n)));
        Assert.All(Enumerable.Range(21, 980), n => Assert.InRange(GenerateCommand.MinWinRate(n), 0.15, 0.9));
        // A breather follows each hard tenth, past 200 as before it.
        Assert.True(GenerateCommand.TargetWinRate(731) > GenerateCommand.TargetWinRate(730) + 0.15);
    }

    [Fact]
    public void WrittenLevelsReadBackAsTheSameLevel()
    {
        var level = LevelGenerator.Make(120, new SeededRandom(5));
        var text = LevelWriter.Write(level);
        // The in-memory source answers any path with the same text, so the path here finds no
        // file.
        var read = LevelLoader.Decode(new MemoryTextSourceFor(text), "Levels/120", 120, out var problems);
        Assert.Empty(problems);
        // Compares the written text of both levels, which covers goals, tiles and limits at once
        // without needing equality on the level classes.
        Assert.Equal(text, LevelWriter.Write(read!));
    }

    [Fact]
    public void Keeping_layouts_sets_only_the_limit_reports_what_solve_sees_and_goes_on_where_it_stopped()
    {
        var folder = Directory.CreateTempSubdirectory("keep").FullName;
        try
        {
            // Works on copies, because the command writes its result over the level files in its
            // output folder.
            var shipped = Path.Combine(AppContext.BaseDirectory, "content", "levels");
            foreach (var n in new[] { 23, 24 }) File.Copy(Path.Combine(shipped, n + ".json"), Path.Combine(folder, n + ".json"));
            // Has to be read before the run below, which rewrites this same file.
            var before = LevelFile.Read(Path.Combine(folder, "24.json"), out _)!.Level;
            var state = Path.Combine(folder, "state.json");
            // The 12 keeping plays must match the --plays 12 given to solve further down, or the
            // two win counts could not be compared.
            string[] Args(int from, int to) => ["generate", "--from", from.ToString(), "--to", to.ToString(), "--out", folder, "--keep-layouts", "--plays", "10", "--keep-plays", "12", "--jobs", "2", "--state", state];

            var output = new StringWriter();
            var error = new StringWriter();
            Assert.True(Program.Run(Args(24, 24), output, error) == ExitCodes.Ok, output + error.ToString());
            var after = LevelFile.Read(Path.Combine(folder, "24.json"), out _)!.Level;
            Assert.Equal(before.goals.Count, after.goals.Count);
            Assert.Equal(before.tiles.Select(t => (t as BlockTile)?.type), after.tiles.Select(t => (t as BlockTile)?.type));

            // The keeping plays are solve's own seeds: solve shows the very result the level was kept on, inside its band.
            var kept = System.Text.Json.JsonSerializer.Deserialize<SolveReport[]>(File.ReadAllText(state), new System.Text.Json.JsonSerializerOptions(System.Text.Json.JsonSerializerDefaults.Web))!;
            var solved = new StringWriter();
            Program.Run(["solve", Path.Combine(folder, "24.json"), "--plays", "12"], solved, new StringWriter());
            // Assert.Single also demands that the state file holds one report after a run over one
            // level. With 9 wins the text looked for is "won 9 of 12 plays", a rate of 0.75.
            Assert.Contains($"won {Assert.Single(kept).Wins} of 12 plays", solved.ToString());
            Assert.InRange(kept[0].WinRate, GenerateCommand.MinWinRate(24), GenerateCommand.MaxWinRate(24));

            // Run again over a wider range: the level done already is skipped, the other one is set.
            var again = new StringWriter();
            Assert.True(Program.Run(Args(23, 24), again, new StringWriter()) == ExitCodes.Ok, again.ToString());
            Assert.DoesNotContain("24:", again.ToString());
            Assert.Contains("23:", again.ToString());
            // The second run adds level 23 to the state and keeps the entry for 24, hence two
            // reports.
            Assert.Equal(2, System.Text.Json.JsonSerializer.Deserialize<SolveReport[]>(File.ReadAllText(state), new System.Text.Json.JsonSerializerOptions(System.Text.Json.JsonSerializerDefaults.Web))!.Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A range that ends before it starts, one without an end and one whose start is no number:
    /// each is a usage error, not a problem with a level.
    /// </summary>
    [Theory]
    [InlineData("--from", "30", "--to", "20", "--out", ".")]
    [InlineData("--from", "20", "--out", ".")]
    [InlineData("--from", "x", "--to", "20", "--out", ".")]
    public void GenerateRefusesARangeItCannotMake(params string[] args)
    {
        Assert.Equal(ExitCodes.Usage, Program.Run(["generate", .. args], new StringWriter(), new StringWriter()));
    }

    private sealed class MemoryTextSourceFor(string text) : Brackenfold.Engine.Resources.ITextSource
    {
        public string? LoadText(string path) => text;
    }
}
