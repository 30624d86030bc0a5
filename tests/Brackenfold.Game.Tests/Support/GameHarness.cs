using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Resources;
using Brackenfold.Engine.Storage;
using Brackenfold.Engine.Timing;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.Tests.Support;

/// <summary>
/// The whole game without a window: a seeded world, the headless host at a fixed step, the game's
/// own wiring, and the play scene on a chosen level. Level files can be replaced by JSON text.
/// </summary>
public sealed class GameHarness
{
    /// <summary>Kept for tests written before each harness had its own world; no longer needed, as tests run in parallel.</summary>
    public const string Collection = "Game harness";
    public const float Step = 1f / 30f;

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLog Log { get; }
    public MemoryPreferences Preferences { get; }
    public ManualClock Clock { get; }
    public MemoryTextSource Overrides { get; }
    public RecordingSoundPlayer Sounds { get; }
    public List<Exception> Errors { get; } = new();
    /// <summary>Whether <see cref="Start"/> dismisses the level's tutorial on the way to the board.</summary>
    public bool SkipTutorials { get; set; } = true;

    private GameHarness(int seed, string language = "en", string? dataDirectory = null)
    {
        Log = new MemoryLog();
        Preferences = new MemoryPreferences();
        Clock = new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        Overrides = new MemoryTextSource();
        World = new World(new WorldOptions
        {
            Random = new SeededRandom(seed),
            Clock = Clock,
            Log = Log,
            Preferences = Preferences,
            Texts = new LayeredTextSource(Overrides, new DirectoryTextSource(ContentFolder)),
            Platform = new NullPlatform(dataDirectory, language: language),
        });
        World.UnhandledException += Errors.Add;
        // A test player has taken today's gift and seen the wheel's and the star chest's tutorials, and no offers run:
        // otherwise they would open on every map visit. Tests of those features clear these.
        Overrides.Texts[Brackenfold.Game.Shop.Offers.OfferCatalogue.ResourcesPath] = NoOffers;
        Preferences.SetInt(Core.StoredKeys.NumDailyGiftGet, 1);
        Preferences.SetInt(Core.StoredKeys.IsTutorWheelOfFortuneActivated, 1);
        Preferences.SetInt(Core.StoredKeys.TutorStarChestOpen, 1);
        Host = new HeadlessHost(World, Step);
        GameBoot.Install(World, new GameOptions());
        var soundObject = new GameObject(World, "Sound");
        Sounds = soundObject.AddComponent<RecordingSoundPlayer>();
        World.DontDestroyOnLoad(soundObject);
    }

    public const string NoOffers = "{\"offers\": [], \"cycles\": []}";

    /// <summary>Lets the map's timed features (the daily gift, the wheel's tutorial, the shipped offers) run as for a real player.</summary>
    public void WithMetaFeatures()
    {
        Overrides.Texts.Remove(Brackenfold.Game.Shop.Offers.OfferCatalogue.ResourcesPath);
        Preferences.DeleteKey(Core.StoredKeys.NumDailyGiftGet);
        Preferences.DeleteKey(Core.StoredKeys.IsTutorWheelOfFortuneActivated);
    }

    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A world with the game wired in but no scene loaded yet.</summary>
    public static GameHarness Create(int seed = 1, string language = "en") => new(seed, language);

    /// <summary>Boots straight into level <paramref name="level"/> and plays until taps are accepted.</summary>
    /// <param name="dataDirectory">The player's data folder (level packs, analytics); a shared temporary one if not given.</param>
    public static GameHarness Boot(int level, int seed = 1, Action<GameHarness>? beforeStart = null, bool allowMissing = false, string? dataDirectory = null)
    {
        var h = new GameHarness(seed, dataDirectory: dataDirectory);
        // A player who has been here before: the frontier is past the level unless a test says otherwise.
        h.Preferences.SetInt("next_level", Math.Max(level, 1));
        // ...who had the one-time unlimited lives long ago, so a loss costs a life.
        h.Preferences.SetInt("first_30min_lives_given", 1);
        beforeStart?.Invoke(h);
        h.Start(level, allowMissing);
        return h;
    }

    /// <summary>Boots a level given as JSON text; its id decides the level number.</summary>
    public static GameHarness BootLevel(string levelJson, int id, int seed = 1, Action<GameHarness>? beforeStart = null, bool allowMissing = false) =>
        Boot(id, seed, h =>
        {
            h.Overrides.Texts["Levels/" + id] = levelJson;
            beforeStart?.Invoke(h);
        }, allowMissing);

    public void Start(int level, bool allowMissing = false)
    {
        GameBoot.Open(World, new GameOptions { Level = level });
        // Level files are read on a worker thread; frames alone run far faster than a busy thread pool.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (World.FindObjectOfType<GameScene>() is not ({ LevelLoaded: true } or { LevelMissing: true }) && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            Host.RunFrame();
            if (Host.Frames > 30) Thread.Sleep(1);
        }
        if (World.FindObjectOfType<GameScene>() is { LevelMissing: true })
        {
            if (allowMissing) return;
            throw new InvalidOperationException("The level was refused: " + string.Join(" | ", Log.Lines.Where(l => l.StartsWith("error", StringComparison.Ordinal))));
        }
        // A level's tutorial is dismissed as the player would, so every level can be played.
        bool Playable()
        {
            // Without skipping, the level counts as started once play has begun behind its tutorial.
            if (!SkipTutorials) return Scene is { gameStarted: true };
            Scene?.Tutorials.SkipTutorial();
            return Scene is { AcceptsTaps: true, LevelLoaded: true } s && s.boardRoot!.activeSelf && s.IsBoardIdle && BoardUncovered(s);
        }
        if (!Host.RunUntil(Playable, 60 * 30))
            throw new InvalidOperationException("The level did not become playable: " + string.Join(" | ", Log.Lines.Where(l => !l.StartsWith("warning: Sprite", StringComparison.Ordinal)).TakeLast(8)));
    }

    public GameScene Scene => World.FindObjectOfType<GameScene>()!;

    // The goals popup's darkening panel fades out after the popup has gone; taps wait for it.
    private bool BoardUncovered(GameScene s)
    {
        var camera = s.sceneCamera ?? World.MainCamera;
        return camera == null || s.tilePositions.Count == 0
            || World.UI.Raycast(camera.WorldToScreenPoint(new Vector3(s.tilePositions[s.tilePositions.Count / 2], 0))) == null;
    }

    /// <summary>Taps the centre of a cell through the real pointer path.</summary>
    public void TapCell(int index) => Host.TapWorld(Scene.tilePositions[index]);

    public void TapCell(int x, int y) => TapCell(x + y * Scene.level.width);

    /// <summary>Runs frames until no settle or fall is left.</summary>
    public void Settle(int maxFrames = 60 * 20)
    {
        if (!Host.RunUntil(() => Scene.IsBoardIdle, maxFrames))
            throw new InvalidOperationException("The board did not come to rest.");
    }

    /// <summary>The board as kind names row by row, for readable assertions.</summary>
    public string[] Rows()
    {
        var s = Scene;
        var rows = new string[s.level.height];
        for (var y = 0; y < s.level.height; y++)
        {
            var cells = new string[s.level.width];
            for (var x = 0; x < s.level.width; x++) cells[x] = Describe(s.tileEntities[x + y * s.level.width]);
            rows[y] = string.Join(" ", cells);
        }
        return rows;
    }

    public static string Describe(TileEntity? e) => e switch
    {
        null => ".",
        Block b => b.type.ToString(),
        Booster b => b.type.ToString(),
        _ => "?",
    };
}

/// <summary>Override texts first, then the shipped content.</summary>
public sealed class LayeredTextSource(params ITextSource[] sources) : ITextSource
{
    public string? LoadText(string path)
    {
        foreach (var s in sources)
        {
            var text = s.LoadText(path);
            if (text != null) return text;
        }
        return null;
    }
}

/// <summary>Keeps the names of the sounds the board played.</summary>
public sealed class RecordingSoundPlayer : Component, ISoundPlayer
{
    public List<string> Played { get; } = new();
    public void PlaySound(string name) => Played.Add(name);
}
