using System.Globalization;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Game.Board;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Goals;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Popups.EndOfLevel;
using Brackenfold.Game.Tests.Support;
using Xunit.Abstractions;

namespace Brackenfold.Game.Tests.Board;

/// <summary>
/// A monkey on the shipped levels: seeded random taps at random moments, the board checked after
/// every frame, and every win checked to stay a win. The default run is short; the environment
/// variables below make it the long run (docs/reliability.md).
/// </summary>
[Collection(GameHarness.Collection)]
public class MonkeyRunTests(ITestOutputHelper output)
{
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

    /// <summary>Every Nth shipped level (PLUMTIDE_MONKEY_EVERY, default 10), each with PLUMTIDE_MONKEY_SEEDS seeds (default 1).</summary>
    public static TheoryData<int, int> Runs()
    {
        var data = new TheoryData<int, int>();
        var every = Setting("PLUMTIDE_MONKEY_EVERY", 10);
        var seeds = Setting("PLUMTIDE_MONKEY_SEEDS", 1);
        var levels = Directory.GetFiles(Path.Combine(GameHarness.ContentFolder, "levels"), "*.json")
            .Select(f => int.TryParse(Path.GetFileNameWithoutExtension(f), CultureInfo.InvariantCulture, out var n) ? n : 0)
            .Where(n => n > 0).Order().ToList();
        for (var i = every / 2; i < levels.Count; i += every)
            for (var seed = 1; seed <= seeds; seed++) data.Add(levels[i], seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Random_taps_on_a_shipped_level_keep_the_board_sound_and_a_won_level_won(int level, int seed)
    {
        var taps = Setting("PLUMTIDE_MONKEY_TAPS", 60);
        var h = GameHarness.Boot(level, seed: seed * 7919 + level);
        var profile = h.World.Services.Get<Core.Profile>()!;
        profile.ChangeValue(StoredKeys.NumberLives, 5);
        var problems = new List<string>();
        h.Host.AfterFrame += () =>
        {
            if (problems.Count < 10)
                foreach (var p in BoardInvariants.Check(h.Scene)) problems.Add($"frame {h.Host.Frames}: {p}");
        };
        var pick = new SeededRandom(seed * 31 + level);
        var cells = h.Scene.level.CellCount;
        var tapped = 0;
        for (; tapped < taps && problems.Count == 0; tapped++)
        {
            if (!h.Host.RunUntil(() => h.Scene.AcceptsTaps || h.Scene.Flow.gameFinished, 60 * 20))
                Assert.Fail($"level {level}: stuck, neither playable nor ended: {string.Join(" | ", h.Log.Lines.TakeLast(3))}");
            if (h.Scene.Flow.gameFinished) break;
            // Mostly a tap that does something, as a player would; now and then any cell at all.
            var useful = UsefulCells(h.Scene);
            h.TapCell(useful.Count > 0 && pick.Range(0, 4) != 0 ? useful[pick.Range(0, useful.Count)] : pick.Range(0, cells));
            h.Host.RunFrames(pick.Range(0, 3) == 0 ? pick.Range(0, 40) : pick.Range(0, 6));
        }
        Assert.True(h.Host.RunUntil(() => h.Scene.IsBoardIdle, 60 * 30), $"level {level}: the board never came to rest");
        Assert.Empty(problems);
        Assert.Empty(h.Errors);

        var won = h.Scene.Flow.levelWon;
        output.WriteLine($"level {level} seed {seed}: {tapped} taps, score {h.Scene.gameState.score}, {(won ? "won" : h.Scene.Flow.gameFinished ? "lost" : "still playing")}");
        if (!won) return;

        // A won level stays won: the frontier moved, and neither the end of the award, the win
        // popup nor leaving takes it back or costs a life.
        var frontier = h.Preferences.GetInt(StoredKeys.NextLevel);
        var score = h.Preferences.GetInt(StoredKeys.LevelScore(level));
        Assert.Equal(level + 1, frontier);
        Assert.True(h.Host.RunUntil(() => h.Scene.currentPopups.OfType<WinPopup>().Any(), 60 * 60), $"level {level}: no win popup");
        h.Scene.LoseLife();
        h.Host.RunSeconds(2);
        Assert.Equal(frontier, h.Preferences.GetInt(StoredKeys.NextLevel));
        Assert.True(h.Preferences.GetInt(StoredKeys.LevelScore(level)) >= score);
        Assert.Equal(LevelResults.Stars(h.Scene.level, h.Scene.gameState.score), h.Preferences.GetInt(StoredKeys.LevelStars(level)));
        Assert.Equal(5, profile.Value<int>(StoredKeys.NumberLives));
    }

    private static List<int> UsefulCells(Scenes.GameScene scene)
    {
        var useful = new List<int>();
        var w = scene.level.width;
        for (var i = 0; i < scene.tileEntities.Count; i++)
        {
            if (scene.blockers[i] is { type: BlockerType.Ice }) continue;
            var e = scene.tileEntities[i];
            if (e is Booster) { useful.Add(i); continue; }
            if (!BoardRules.IsColorBlock(e)) continue;
            var cell = TileDef.FromIndex(i, w);
            for (var n = 0; n < TileDef.NeighbourCount; n++)
            {
                var c = cell.Neighbour(n);
                if (c.IsValid(w, scene.level.height) && scene.tileEntities[c.Index(w)] is Block b && b.type == ((Block)e!).type) { useful.Add(i); break; }
            }
        }
        return useful;
    }
}
