using System.Globalization;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Resources;
using Brackenfold.Engine.Storage;
using Brackenfold.Engine.Timing;
using Brackenfold.Game;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Popups.EndOfLevel;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.LevelTool;

/// <summary>
/// One attempt at a level in the real play scene without a window: a seeded world, a still
/// clock, an empty preferences store, the headless host at a fixed step, and every press going
/// through the pointer like a finger would. Replay and the bot both play through this.
/// </summary>
public sealed class PlaySession
{
    /// <summary>The step replays run at: the game's own pace on a phone.</summary>
    public const float ReplayStep = 1f / 30f;

    // Enough frames for the longest thing a press can start (a colour-bomb combo over a full
    // board and the award of every move left) at the slowest step we run.
    private const float SettleSecondsLimit = 600f;

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLog Log { get; }
    public Level Level { get; }

    private readonly SeededRandom _random;

    private PlaySession(Level level, string levelText, string? configText, int seed, float step)
    {
        Level = level;
        _random = new SeededRandom(seed);
        Log = new MemoryLog();
        var texts = new MemoryTextSource();
        // The level is served under the number the game asks for; the file's own path never
        // reaches the resource lookup.
        texts.Texts[string.Format(CultureInfo.InvariantCulture, LevelLoader.ResourcesPathFormat, level.id)] = levelText;
        if (configText != null) texts.Texts[GameConfigurationLoader.ResourcesPath] = configText;
        World = new World(new WorldOptions
        {
            Random = _random,
            Clock = new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)),
            Log = Log,
            Preferences = new MemoryPreferences(),
            Texts = new FirstFoundTextSource(texts, new DirectoryTextSource(ContentFolder)),
        });
        Host = new HeadlessHost(World, step);
        GameBoot.Install(World, new GameOptions());
    }

    /// <summary>The game's content shipped beside the tool (texts, configuration, art names).</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    private GameScene? _scene;

    public GameScene Scene => FindScene() ?? throw new InvalidOperationException("The play scene is gone.");

    // Kept once found: finding it walks the whole tree, and the checks between frames ask for it all the time.
    private GameScene? FindScene()
    {
        if (_scene is not { Alive: true }) _scene = World.FindObjectOfType<GameScene>();
        return _scene;
    }

    /// <summary>
    /// Boots the level as a player who reached it: the play scene loads it, the goals popup and the
    /// level's tutorial are dismissed by pressing what a player would press, and the session waits
    /// until the board takes taps. Throws <see cref="PlayException"/> when the game refuses.
    /// </summary>
    public static PlaySession Start(Level level, string levelText, string? configText, int seed, float step = ReplayStep)
    {
        var session = new PlaySession(level, levelText, configText, seed, step);
        session.Boot();
        return session;
    }

    /// <summary>
    /// True when the level can be played again in this world from its start (see <see cref="Restart"/>):
    /// nothing the start asked for left a trace in the world. A tutorial card or a text tutorial
    /// only shows and goes, and the scene shows it again at the next start; the booster tutorial of
    /// level 3 marks itself seen in the saved game and sells a booster, so that level gets a new
    /// world each time.
    /// </summary>
    public bool CanRestart => _lastingPresses == 0 && _scene is { Alive: true, LevelLoaded: true };

    private int _lastingPresses;

    /// <summary>
    /// The level from its start again with another seed, in this world: the scene builds its board
    /// anew as it does for a restart, from warm pools. Booting a world costs far more than a play,
    /// and a rebuilt board deals exactly what a new world with that seed would: the only draws a
    /// world makes before its first board are the board's own.
    /// </summary>
    /// <returns>False when the last attempt would not come to rest; the caller then starts a new world.</returns>
    public bool Restart(int seed)
    {
        if (!CanRestart) throw new InvalidOperationException("This level asks for presses before play; it is started in a new world each time.");
        var s = Scene;
        // What the last press set going (a combo show, the award of the moves left, a penalty) runs
        // out first: stopped half way, it would leave its flags and the camera where they were.
        if (!Host.RunUntil(() => s is { isComboBoosterActivate: false, IsBoardIdle: true, applyingPenalty: false, currentlyAwardingBoosters: false, isComboBoosterColorBomb: false }, FramesFor(SettleSecondsLimit)))
            return false;
        s.StopAllCoroutines();
        s.willShowPopups.Clear();
        while (s.currentPopups.Count > 0)
        {
            var popup = s.currentPopups[^1];
            s.ClosePopup();
            if (popup.Alive) World.Destroy(popup.gameObject);
        }
        // A darkening panel whose fade-out was just stopped would stay over the board for good.
        if (s.canvas is { Alive: true } canvas)
        {
            var children = canvas.transform.children;
            for (var i = children.Count - 1; i >= 0; i--)
                if (children[i].gameObject.name == "Panel") World.Destroy(children[i].gameObject);
        }
        // The board is built where a new scene builds it: inside a routine step of a frame, so
        // every wait it starts ends on the same frame as in a new world.
        s.StartCoroutine(RebuildBoard(s, seed));
        var waited = 0;
        while (!s.LevelLoaded || _rebuilding)
        {
            if (++waited > 30) throw new PlayException("the play scene did not build the board again.");
            Host.RunFrame();
        }
        WaitPlayable();
        return true;
    }

    private bool _rebuilding;

    /// <summary>What the board deals from here on, for a look ahead that must not know the real deal.</summary>
    public void Reseed(int seed) => _random.Reseed(seed);

    private System.Collections.IEnumerator RebuildBoard(GameScene s, int seed)
    {
        _rebuilding = true;
        yield return null;
        _random.Reseed(seed);
        s.ResetLevelData();
        s.boardRoot?.SetActive(false);
        _rebuilding = false;
    }

    private void WaitPlayable()
    {
        if (!Host.RunUntil(() => { DismissWhatCoversTheBoard(); return IsPlayable(); }, FramesFor(120f)))
            throw new PlayException("the level never became playable: " + LastErrors());
    }

    private void Boot()
    {
        World.Preferences.SetInt(StoredKeys.NextLevel, Math.Max(1, Level.id));
        GameBoot.Open(World, new GameOptions { Level = Level.id });
        // The level file is read on a worker thread; frames alone can outrun a busy thread pool.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (FindScene() is not ({ LevelLoaded: true } or { LevelMissing: true }))
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(30)) throw new PlayException("the play scene did not load the level.");
            Host.RunFrame();
            if (Host.Frames > 30) Thread.Sleep(1);
        }
        if (Scene.LevelMissing) throw new PlayException("the game refused the level: " + LastErrors());
        WaitPlayable();
    }

    private int FramesFor(float seconds) => (int)MathF.Ceiling(seconds / Host.Step) + 10;

    private string LastErrors()
    {
        var errors = Log.Lines.Where(l => l.StartsWith("error", StringComparison.OrdinalIgnoreCase)).TakeLast(3).ToList();
        return errors.Count > 0 ? string.Join(" | ", errors) : string.Join(" | ", Log.Lines.TakeLast(3));
    }

    /// <summary>
    /// A player gets past a tutorial by tapping it (or, on the booster tutorial, the booster button
    /// it points at) and past the text tutorials by their OK button. The goals popup closes itself.
    /// A control is pressed only once nothing lies over it, as a finger would find it.
    /// </summary>
    private void DismissWhatCoversTheBoard()
    {
        var s = Scene;
        if (s.currentPopups.Count > 0)
        {
            if (s.currentPopups[^1] is TextTutorialPopup { IsClosing: false }) PressWhenOnTop("OkButton", lasting: false);
            else if (s.TutorialLvl3 is { activeSelf: true } && s.currentPopups[^1] is not LevelGoalsPopup and { IsClosing: false })
            {
                // The booster tutorial opened the shop: the player leaves it by its close button, or,
                // when the guided purchase hides that, buys the rocket it offers.
                if (!PressWhenOnTop("CloseButton", lasting: true) && !PressWhenOnTop("ExitButton", lasting: true)) PressWhenOnTop("BuyButton", lasting: true);
            }
            return;
        }
        if (s.TutorialLvl3 is { activeSelf: true })
        {
            if (s.buyBooster1Button != null) PressWhenOnTop(s.buyBooster1Button.gameObject.name, lasting: true);
            return;
        }
        // The tutorial ends by arming the booster it sold; pressing its button again puts it away,
        // so the first press on the board is a plain one.
        if (s.boosterMode && s.currentBoosterButton != null && !s.RunBoosterTutorial)
        {
            PressWhenOnTop(s.currentBoosterButton.gameObject.name, lasting: true);
            return;
        }
        foreach (var tutorial in new[] { s.TutorialLvl1, s.TutorialLvl2, s.TutorialLvl4, s.TutorialLvl5, s.TutorialLvl6, s.TutorialLvl9, s.TutorialLvl11, s.TutorialLvl13, s.TutorialLvl17 })
        {
            if (tutorial is not { activeInHierarchy: true }) continue;
            PressWhenOnTop(tutorial.name, lasting: false);
            return;
        }
    }

    /// <summary>
    /// Taps the named control when a tap at its centre would reach it; false when something covers it.
    /// <paramref name="lasting"/>: what the press does stays in the world after the attempt (see <see cref="CanRestart"/>).
    /// </summary>
    private bool PressWhenOnTop(string name, bool lasting)
    {
        var rt = World.Find(name)?.GetComponent<Brackenfold.Engine.UI.RectTransform>();
        var canvas = rt?.canvas;
        if (rt == null || canvas == null) return false;
        var point = canvas.CanvasToScreen(rt.canvasRect.center);
        var hit = World.UI.Raycast(point);
        if (hit == null || !IsWithin(hit.transform, rt.transform)) return false;
        if (lasting) _lastingPresses++;
        Host.TapScreen(point);
        return true;
    }

    private static bool IsWithin(Transform child, Transform ancestor)
    {
        for (var t = child; t != null; t = t.parent)
            if (t == ancestor) return true;
        return false;
    }

    private bool IsPlayable()
    {
        var s = Scene;
        return s is { AcceptsTaps: true, LevelLoaded: true } && s.boardRoot is { activeSelf: true } && IsSettled() && BoardUncovered(s);
    }

    // The goals popup's darkening panel fades out after the popup has gone; a press would land on it.
    private bool BoardUncovered(GameScene s)
    {
        var camera = World.MainCamera;
        return camera == null || s.tilePositions.Count == 0
            || World.UI.Raycast(camera.WorldToScreenPoint(new Vector3(s.tilePositions[s.tilePositions.Count / 2], 0))) == null;
    }

    public bool IsFinished => Scene.gameFinished;

    /// <summary>
    /// Nothing left that a press started: no fall, settle, booster chain, combo show, penalty count
    /// or award, and an ended level has its end popup up.
    /// </summary>
    public bool IsSettled()
    {
        var s = Scene;
        if (!s.IsBoardIdle || s.isComboBoosterActivate || s.applyingPenalty) return false;
        // Whichever end popup the level opens (the win card, the out-of-moves offer) ends the wait;
        // the award banner comes before the win and does not. The award's flag stays up under the
        // win card, so only the popup tells that the award is over.
        if (s.gameFinished) return s.currentPopups.Any(p => p is not BoosterAwardPopup);
        return !s.currentlyAwardingBoosters && s.AcceptsTaps;
    }

    /// <summary>Screen point of a cell's centre as the main camera shows it.</summary>
    public Vector2 ScreenPointOf(int x, int y)
    {
        var camera = World.MainCamera ?? throw new PlayException("the play scene has no camera.");
        var s = Scene;
        var screen = camera.WorldToScreenPoint(new Vector3(s.tilePositions[x + y * s.level.width], 0));
        return new Vector2(screen.X, screen.Y);
    }

    public bool IsOnBoard(int x, int y) => x >= 0 && y >= 0 && x < Level.width && y < Level.height;

    /// <summary>Presses a cell through the pointer and waits until the board has settled.</summary>
    public void Press(int x, int y, bool untilDecided = false)
    {
        if (!IsOnBoard(x, y)) throw new PlayException($"press {x},{y} is outside the {Level.width}×{Level.height} board.");
        Host.TapScreen(ScreenPointOf(x, y));
        WaitUntilSettled(untilDecided);
    }

    /// <summary>Waits for the board to rest, or only until the level is decided when the end does not matter.</summary>
    public void WaitUntilSettled(bool untilDecided = false)
    {
        if (untilDecided)
        {
            if (!Host.RunUntil(() => Scene.gameFinished || IsSettled(), FramesFor(SettleSecondsLimit)))
                throw new PlayException("the board did not come to rest: " + LastErrors());
            return;
        }
        if (!Host.RunUntil(IsSettled, FramesFor(SettleSecondsLimit)))
            throw new PlayException("the board did not come to rest: " + LastErrors());
    }

    public string State
    {
        get
        {
            var s = Scene;
            if (!s.gameFinished) return "playing";
            return s.level.goals.All(g => g.IsComplete(s.gameState)) ? "won" : "outOfLimit";
        }
    }

    public bool Won => State == "won";
}

/// <summary>The game would not play the level or a press: a message for the designer, not a crash.</summary>
public sealed class PlayException(string message) : Exception(message);

/// <summary>The first source that has a text serves it.</summary>
internal sealed class FirstFoundTextSource(params ITextSource[] sources) : ITextSource
{
    public string? LoadText(string path)
    {
        foreach (var source in sources)
        {
            var text = source.LoadText(path);
            if (text != null) return text;
        }
        return null;
    }
}
