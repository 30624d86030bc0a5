using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Resources;
using Brackenfold.Engine.Timing;
using Brackenfold.Game;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Bench;

/// <summary>
/// One tap and its whole settle on a full 9×9 board of cubes, without a window: the blast, the
/// waits, the fall, the refill, the hints. Boosters are switched off so the board stays all cubes.
/// </summary>
[MemoryDiagnoser]
public class TapBench
{
    private const int LevelNumber = 1000;

    private World _world = null!;
    private HeadlessHost _host = null!;
    private GameScene _scene = null!;
    private readonly List<TileEntity> _group = new(81);
    private int _start;

    /// <summary>The level's play scene, for the benches that drive its board without the frame loop.</summary>
    internal GameScene Scene => _scene;

    [GlobalSetup]
    public void Setup()
    {
        Open();
        // Warm every pool and list up to what a long game needs.
        for (var i = 0; i < 200; i++) TapAndSettle();
    }

    /// <summary>Opens the bench level and waits until its board takes taps.</summary>
    internal void Open()
    {
        var texts = new MemoryTextSource();
        texts.Texts["game_configuration"] = Configuration();
        // A level number no tutorial is tied to.
        texts.Texts["Levels/" + LevelNumber] = FullBoard();
        _world = new World(new WorldOptions
        {
            Random = new SeededRandom(7),
            Clock = new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)),
            Log = new MemoryLog(),
            Texts = texts,
        });
        // The longest frame the engine takes: a settle is a handful of frames.
        _host = new HeadlessHost(_world, 0.1f);
        GameBoot.Install(_world, new GameOptions());
        _world.Preferences.SetInt("next_level", LevelNumber);
        GameBoot.Open(_world, new GameOptions { Level = LevelNumber });
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            _host.RunFrame();
            if (_world.FindObjectOfType<GameScene>() is { AcceptsTaps: true, IsBoardIdle: true } s && s.boardRoot!.activeSelf)
            {
                _scene = s;
                break;
            }
            Thread.Sleep(1);
        }
        if (_scene == null)
            throw new InvalidOperationException("The bench board never became playable: " + string.Join(" | ", ((MemoryLog)_world.Log).Lines.TakeLast(8)));
    }

    /// <summary>The tap through the frame loop: the settle's waits pass as frames, with the HUD and every other component running.</summary>
    [Benchmark]
    public int TapAndSettle()
    {
        var tapped = FindGroup();
        if (tapped == null) return 0;
        _scene.DestroyBlock(tapped);
        var frames = 0;
        do
        {
            _host.RunFrame();
            frames++;
        } while (!_scene.IsBoardIdle && frames < 100);
        return frames;
    }

    /// <summary>The first cube that has a partner, looking from a cell that moves on each tap so the whole board gets hit.</summary>
    internal TileEntity? FindGroup()
    {
        var cells = _scene.tileEntities.Count;
        for (var k = 0; k < cells; k++)
        {
            var i = (_start + k) % cells;
            var e = _scene.tileEntities[i];
            if (e == null) continue;
            _group.Clear();
            _scene.GetMatches(e, _group);
            if (_group.Count < 2) continue;
            _start = (i + 17) % cells;
            _group.Clear();
            return e;
        }
        return null;
    }

    private static string Configuration() =>
        """
        {
          "maxLives": 5, "timeToNextLife": 1800, "livesRefillCost": 300, "initialCoins": 500,
          "numExtraMoves": 5, "extraMovesCost": 300, "numExtraTime": 15, "extraTimeCost": 300,
          "defaultTileScore": 10, "tileScoreOverrides": [],
          "boosterNeededMatches": {"HorizontalBomb": 99, "VerticalBomb": 99, "Dynamite": 99, "ColorBomb": 99},
          "defaultZoomLevel": 5.0, "defaultCanvasScalingMatch": 0.5, "resolutionOverrides": [],
          "rewardedAdCoins": 50, "iapItems": []
        }
        """;

    private static string FullBoard()
    {
        var tiles = new StringBuilder();
        for (var i = 0; i < 81; i++)
        {
            if (i > 0) tiles.Append(',');
            tiles.Append("{\"$type\":\"Brackenfold.Game.Common.BlockTile\",\"type\":\"RandomBlock\"}");
        }
        return string.Create(CultureInfo.InvariantCulture, $$"""
        {
          "id": {{LevelNumber}}, "width": 9, "height": 9, "tiles": [{{tiles}}],
          "limitType": "Moves", "limit": 1000000000, "penalty": 0,
          "goals": [{"$type": "Brackenfold.Game.Common.ReachScoreGoal", "score": 2000000000}],
          "availableColors": ["ColorBlock1", "ColorBlock2", "ColorBlock3", "ColorBlock4"],
          "score1": 1, "score2": 2, "score3": 3,
          "awardBoostersWithRemainingMoves": false, "awardedBoosterType": "HorizontalBomb",
          "collectableChance": 0,
          "availableBoosters": {"HorizontalBomb": false, "VerticalBomb": false, "Dynamite": false, "ColorBomb": false}
        }
        """);
    }
}
