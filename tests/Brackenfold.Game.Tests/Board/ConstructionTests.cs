/*
 * Follows a level from its pools and JSON to a finished board, including restarts, starting
 * boosters, camera size and a level that can't be read. Board tests boot a scene from BoardFixture
 * rows or a numbered level and inspect h.Scene; the pool and effect tests need no level and use
 * GameHarness.Create. State the board reads while it is being set up, such as preferences, screen
 * size and chosen boosters, goes in through beforeStart, ahead of the scene.
 */
using System.Numerics;
using System.Reflection;
using Brackenfold.Engine;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Boosters;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Tests.Support;
using static Brackenfold.Game.Tests.Board.BoardFixture;

namespace Brackenfold.Game.Tests.Board;

/// <summary>From the level file to a board the player can tap.</summary>
public class ConstructionTests
{
    [Fact]
    public void Every_pool_has_a_registered_template_and_the_cube_pools_are_in_colour_order()
    {
        var h = GameHarness.Boot(1);
        var pools = h.Scene.gamePools;
        // Reflection covers each public ObjectPool field, so a pool added to GamePools later is
        // checked without touching this test. Its object must carry the field's name.
        foreach (var field in typeof(GamePools).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(ObjectPool)))
        {
            var pool = (ObjectPool?)field.GetValue(pools);
            Assert.NotNull(pool);
            Assert.Equal(field.Name, pool.name);
            Assert.True(h.World.Templates.Has(pool.template), $"{field.Name} copies '{pool.template}', which is not registered");
        }
        // Compared in order, so two swapped colours fail even with their templates registered.
        Assert.Equal([pools.block1Pool, pools.block2Pool, pools.block3Pool, pools.block4Pool, pools.block5Pool, pools.block6Pool], pools.blockPools);
    }

    [Fact]
    public void A_pool_grows_when_empty_resets_only_what_is_out_and_never_takes_a_copy_back_twice()
    {
        var h = GameHarness.Create();
        var pool = new GameObject(h.World, "pool").AddComponent(new ObjectPool { template = "Pieces/Block1", initialSize = 1 });
        h.Host.RunFrame();
        Assert.Equal(1, pool.InactiveCount);

        var a = pool.GetObject();
        // The single waiting copy is already out, so the pool has to make this one and still link
        // it to itself.
        var b = pool.GetObject();
        Assert.Same(pool, b.GetComponent<PooledObject>()!.pool);
        Assert.True(a.activeSelf && b.activeSelf);

        pool.ReturnObject(a);
        // The second return of the same copy must be ignored. Listed twice, it could be handed to
        // two users at once, which the last assertion also rules out.
        pool.ReturnObject(a);
        Assert.Equal(1, pool.InactiveCount);
        pool.Reset();
        Assert.Equal(2, pool.InactiveCount);
        Assert.NotSame(pool.GetObject(), pool.GetObject());
    }

    [Fact]
    public void A_self_returning_effect_goes_back_after_its_time_on_every_activation()
    {
        var h = GameHarness.Create();
        h.World.Templates.Register("Test/Effect", root => root.AddComponent(new AutoKillPooled { time = 1.5f }));
        var pool = new GameObject(h.World, "pool").AddComponent(new ObjectPool { template = "Test/Effect" });
        h.Host.RunFrame();
        // The second round needs the timer to start afresh on activation, not carry on from the
        // first. The checks at 1.4 and 1.6 seconds bracket the 1.5.
        for (var round = 0; round < 2; round++)
        {
            var fx = pool.GetObject();
            h.Host.RunSeconds(1.4f);
            Assert.True(fx.activeSelf);
            h.Host.RunSeconds(0.2f);
            Assert.False(fx.activeSelf);
        }
    }

    [Fact]
    public void A_cube_burst_pops_its_picture_away_and_goes_back_after_its_lifetime_on_every_activation()
    {
        var h = GameHarness.Create();
        var pool = new GameObject(h.World, "pool").AddComponent(new ObjectPool { template = PieceTemplates.ParticlesPath + "Block1" });
        h.Host.RunFrame();
        // The first round leaves the picture at scale 0.25 and alpha 0, so the second shows
        // whether Show brings both back to 1.
        for (var round = 0; round < 2; round++)
        {
            var fx = pool.GetObject();
            var burst = fx.GetComponent<PieceBurst>()!;
            burst.Show(null, pop: true);
            var picture = burst.picture!;
            Assert.Equal(Vector3.One, picture.transform.localScale);
            Assert.Equal(1f, picture.Alpha);
            h.Host.RunSeconds(0.06f);
            // Squashed: wider and flatter than the piece, its shards flying.
            Assert.True(picture.transform.localScale.X > 1f && picture.transform.localScale.Y < 1f);
            Assert.InRange(burst.shards!.particleCount, 8, 10);
            // At 0.36 seconds the picture has finished shrinking and fading, but the object stays
            // active until its lifetime ends, by 1.06 seconds.
            h.Host.RunSeconds(0.3f);
            Assert.Equal(new Vector3(0.25f, 0.25f, 1), picture.transform.localScale);
            Assert.Equal(0f, picture.Alpha);
            Assert.True(fx.activeSelf);
            h.Host.RunSeconds(0.7f);
            Assert.False(fx.activeSelf);
        }
    }

    // A continue's colour bomb took a cell that had no cube (mid-fall, or held up under a box)
    // and kept whatever colour was remembered last.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_colour_bomb_from_a_continue_takes_the_place_and_colour_of_a_settled_cube(int seed)
    {
        // Indexes run row by row, so the lower cubes are 4 to 7. The tap clears the two 1s and the
        // boxes above don't fall into the gap, which leaves 6 and 7, both Block2, as the only
        // settled cubes. The seeds vary the random choice.
        var h = BoardFixture.Boot(["X X X X", "1 1 2 2"], seed: seed);
        h.TapCell(0, 1);
        h.Settle();
        Assert.Null(h.Scene.tileEntities[4]);
        // Slot 2 is the colour bomb; slots 0 and 1 are the line bomb and the dynamite.
        PuzzleMatchManager.InstanceIn(h.World)!.PreBoosterChecked[2] = true;
        h.Scene.PreBoosterCheck();
        h.Host.RunSeconds(1);

        var bomb = Assert.Single(h.Scene.tileEntities.OfType<ColorBomb>());
        Assert.Contains(h.Scene.tileEntities.IndexOf(bomb), new[] { 6, 7 });
        Assert.Equal(BlockType.Block2, bomb.randomType);
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("Tile entity is null"));
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(3, 5)]
    public void The_board_centres_on_the_level_anchor(int width, int height)
    {
        // (x + y) % 3 + 1 never puts equal cubes side by side. The H then replaces the first
        // character, which works because each token is one character long.
        var rows = Enumerable.Range(0, height).Select(y => string.Join(" ", Enumerable.Range(0, width).Select(x => ((x + y) % 3 + 1).ToString()))).ToArray();
        rows[0] = "H" + rows[0][1..];
        var h = Boot(rows);
        var s = h.Scene;
        var centre = s.tilePositions.Aggregate(Vector2.Zero, (a, p) => a + p) / s.tilePositions.Count;
        Assert.Equal(0f, centre.X, 4);
        Assert.Equal(s.levelLocation!.position.Y, centre.Y, 4);
        Assert.Equal(s.blockWidth + s.horizontalSpacing, s.tilePositions[1].X - s.tilePositions[0].X, 4);
        Assert.Equal(s.blockHeight + s.verticalSpacing, s.tilePositions[0].Y - s.tilePositions[width].Y, 4);
        // Upper rows get the higher order: with 3 rows it is 3, 2 and 1 from the top down.
        for (var i = 0; i < s.tileEntities.Count; i++) Assert.Equal(height - i / width, s.tileEntities[i]!.spriteRenderer!.sortingOrder);
    }

    [Fact]
    public void A_big_box_is_taken_from_its_top_left_cell_and_each_quarter_shows_its_part()
    {
        var h = Boot(["1 BB BB BB BB", "1 BB BB BB BB", "2 3 4 5 H"]);
        var s = h.Scene;
        Assert.Equal(2, s.block4TilesList.Count);
        // A box lists its cells top left, top right, bottom left, bottom right. With 5 columns the
        // second row starts at 5, so the first box holds 1, 2, 6 and 7.
        Assert.Equal([1, 2, 6, 7], s.block4TilesList[0].Select(s.IndexOf));
        Assert.Equal([3, 4, 8, 9], s.block4TilesList[1].Select(s.IndexOf));
        for (var box = 0; box < 2; box++)
            for (var i = 0; i < 4; i++)
            {
                var part = s.block4TilesList[box][i];
                Assert.Equal((box, i), (part.numOfList, part.numInList));
                Assert.Same(part.LifeSprite[i + 4 * 8 + 1], part.spriteRenderer!.sprite);
            }
    }

    [Fact]
    public void Cells_that_start_bare_fill_from_above_once_the_board_shows()
    {
        // The 1s above the bare N cells drop into them, and the two cells they leave are refilled
        // with 6, the only available colour by default.
        var h = Boot(["1 1 2", "N N 3", "4 5 H"]);
        Assert.Equal(["6 6 2", "1 1 3", "4 5 H"], Rows(h));
        Assert.Empty(h.Scene.tileNullEntities);
        Assert.Equal(9, h.Scene.backgroundTiles.Count);

        // Showing the board again (after a tutorial) must not take real pieces for bare cells.
        h.Scene.BoardRootSetActiveFull();
        h.Settle();
        Assert.Equal(["6 6 2", "1 1 3", "4 5 H"], Rows(h));
        Assert.Equal(9, h.Scene.backgroundTiles.Count);

        // An E cell is different: nothing falls into it and it gets no background, hence 8 instead
        // of 9.
        var plain = Boot(["1 1 2", "E 2 3", "4 5 H"]);
        Assert.Equal(["1 1 2", "E 2 3", "4 5 H"], Rows(plain));
        Assert.Equal(8, plain.Scene.backgroundTiles.Count);
    }

    [Fact]
    public void A_restart_rebuilds_boxes_and_jelly_from_scratch()
    {
        var h = Boot(["BB BB J", "BB BB 1", "2 1 1"]);
        // A restart that added to the old lists would leave two boxes and two jellies here.
        h.Scene.ResetLevelData();
        h.Host.RunSeconds(4);
        Assert.Single(h.Scene.block4TilesList);
        Assert.Single(h.Scene.jellyList);
        Assert.Equal(4, h.Scene.block4TilesIndex.Count);
        Assert.Empty(BoardInvariants.Check(h.Scene));
    }

    [Fact]
    public void Pre_level_boosters_arrive_line_bomb_dynamite_colour_bomb_and_each_costs_one()
    {
        var appeared = new List<(BoosterType type, int frame)>();
        var h = GameHarness.Boot(1, beforeStart: h =>
        {
            var manager = PuzzleMatchManager.Create(h.World);
            manager.PreBoosterChecked = [true, true, true];
            for (var k = 4; k <= 6; k++) h.Preferences.SetInt("num_boosters_" + k, 3);
            // Watches each frame, as the end state wouldn't show the order of arrival. Only the
            // first sighting of a type is kept, and frames before the scene exists are skipped.
            h.Host.AfterFrame += () =>
            {
                var scene = h.World.FindObjectOfType<GameScene>();
                if (scene == null) return;
                foreach (var b in scene.tileEntities.OfType<Booster>())
                    if (appeared.All(a => a.type != b.type)) appeared.Add((b.type, h.Host.Frames));
            };
        });
        h.Host.RunSeconds(2);
        Assert.Equal(3, appeared.Count);
        Assert.Contains(appeared[0].type, new[] { BoosterType.HorizontalBomb, BoosterType.VerticalBomb });
        Assert.Equal([BoosterType.Dynamite, BoosterType.ColorBomb], appeared.Skip(1).Select(a => a.type));
        // The boosters come 0.3 seconds apart; dividing by the frame time gives frames, with one
        // of slack either way.
        var gap = 0.3f / GameHarness.Step;
        Assert.InRange(appeared[1].frame - appeared[0].frame, gap - 1, gap + 1);
        Assert.InRange(appeared[2].frame - appeared[1].frame, gap - 1, gap + 1);
        Assert.All(PuzzleMatchManager.Instance!.PreBoosterChecked, Assert.False);
        for (var k = 4; k <= 6; k++) Assert.Equal(2, h.Preferences.GetInt("num_boosters_" + k));
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void A_win_streak_places_its_boosters_only_on_the_frontier_level(bool frontier, int placed)
    {
        var h = Boot(["1 1 2", "3 4 5", "6 1 2"], beforeStart: h =>
        {
            // The level is the frontier when next_level equals its id. There the streak of 3 is
            // spent and kept in numWinsStreakComboSave; on a level already passed, the preference
            // stays 3 and nothing is placed.
            h.Preferences.SetInt("next_level", frontier ? LevelId : LevelId + 1);
            h.Preferences.SetInt("num_wins_streak_combo", 3);
        });
        h.Host.RunSeconds(2);
        Assert.Equal(placed, h.Scene.tileEntities.OfType<Booster>().Count());
        Assert.Equal(frontier ? 0 : 3, h.Preferences.GetInt("num_wins_streak_combo"));
        Assert.Equal(frontier ? 3 : 0, h.Scene.numWinsStreakComboSave);
    }

    [Theory]
    [InlineData(2.0f, 3f, "19.5:9")]
    [InlineData(1.78f, 3f, "16:9")]
    [InlineData(1.65f, 3f, "5:3")]
    [InlineData(1.6f, 3f, "16:10")]
    [InlineData(1.5f, 3f, "3:2")]
    [InlineData(1.4f, 3.9f, "4:3 or other")]
    public void The_camera_fits_the_screen_shape(float aspect, float factor, string name)
    {
        Assert.Equal((factor, name), GameScene.CameraFactor(aspect));
    }

    [Fact]
    public void A_sixteen_by_ten_screen_logs_its_class_and_sizes_the_camera()
    {
        // Aspect is height over width, 1600 / 1000 = 1.6, which has the factor 3, so the camera
        // size is 3 * 1.6 = 4.8.
        var h = GameHarness.Boot(1, beforeStart: h => h.World.Screen.Set(1000, 1600));
        Assert.Contains("16:10", h.Log.Lines);
        Assert.Equal(3f * 1.6f, h.Scene.sceneCamera!.orthographicSize, 4);
    }

    [Fact]
    public void A_damaged_level_is_logged_and_never_reaches_the_board()
    {
        // The JSON stops before its object is closed. With allowMissing the harness goes on
        // without a level, so the test can see that the failure is a log line and not an entry in
        // Errors.
        var h = GameHarness.BootLevel("{ \"id\": 900, \"width\": 3", BoardFixture.LevelId, allowMissing: true);
        Assert.True(h.Scene.LevelMissing);
        Assert.Empty(h.Scene.tileEntities);
        Assert.Contains(h.Log.Lines, l => l.Contains("didn't load", StringComparison.Ordinal));
        h.Host.RunSeconds(1);
        Assert.Empty(h.Errors);
    }
}
