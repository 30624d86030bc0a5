using System.Collections;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Game.Board;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Play;
using Brackenfold.Game.Popups;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;
using Brackenfold.Map;

namespace Brackenfold.Game.Scenes;

/// <summary>
/// The play scene's controller: one level attempt. It owns the board as plain lists in row-major
/// cell order (x + y·width, row 0 at the top) and the flags of the play state.
/// </summary>
public partial class GameScene : BaseScene, IBoardEvents
{
    public const string SceneName = "GameScene";

    // The board's rules live in the board model and its look in the board view; the scene keeps
    // the names the level tool, the boosters and the tests use for them.
    private BoardModel? _board;
    private BoardView? _view;

    /// <summary>The board's rules: cells, groups, blasts, gravity, the settle.</summary>
    public BoardModel Board => _board ??= CreateBoard();

    /// <summary>What the board's events look and sound like.</summary>
    public BoardView View => _view ??= new BoardView(this);

    private LevelFlow? _flow;
    private HudPresenter? _hud;

    /// <summary>The attempt at the level: limit, score, end, award.</summary>
    public LevelFlow Flow => _flow ??= CreateFlow();

    /// <summary>The HUD as the level goes.</summary>
    public HudPresenter Hud => _hud ??= new HudPresenter(this);

    private BoardModel CreateBoard()
    {
        var board = new BoardModel(this);
        board.Listeners.Add(View);
        board.Listeners.Add(Flow);
        board.Listeners.Add(Hud);
        board.Listeners.Add(this);
        return board;
    }

    private LevelFlow CreateFlow()
    {
        var flow = new LevelFlow(this);
        flow.Listeners.Add(Hud);
        return flow;
    }

    public Level level { get => Board.level; set => Board.level = value; }
    public GameConfiguration gameConfig { get => Board.gameConfig; set => Board.gameConfig = value; }
    public GamePools gamePools { get => Board.pools; set => Board.pools = value; }
    public GameState gameState { get => Board.gameState; set => Board.gameState = value; }
    public List<TileEntity?> tileEntities => Board.tileEntities;
    public List<Blocker?> blockers => Board.blockers;
    public List<Vector2> tilePositions => Board.tilePositions;
    public List<int> tileNullEntities => Board.tileNullEntities;
    public List<PieceAndIndex> jellyList => Board.jellyList;
    public List<List<Block>> block4TilesList => Board.block4TilesList;
    public List<int> block4TilesIndex => Board.block4TilesIndex;
    public List<GoalObjects> GoalObjects => Board.pendingGoalPieces;
    public bool isJellyOnScene { get => Board.isJellyOnScene; set => Board.isJellyOnScene = value; }
    public bool isJellyBlowOnRound { get => Board.isJellyBlowOnRound; set => Board.isJellyBlowOnRound = value; }

    // Template values of the scene.
    public float blockWidth = PieceTemplates.PieceSize;
    public float blockHeight { get => Board.blockHeight; set => Board.blockHeight = value; }
    public float horizontalSpacing = 0.02f;
    public float verticalSpacing { get => Board.verticalSpacing; set => Board.verticalSpacing = value; }
    public Transform? levelLocation;
    public Sprite? backgroundSprite;
    public Color backgroundColor = new(1f, 1f, 1f, 0.55f);
    public float blockFallSpeed = 0.3f;
    public GameObject? boardRoot;
    public Camera? sceneCamera;

    public int lastSelectedLevel = 1;
    public bool isLastLevel;
    public int numWinsStreakCombo;
    public int numWinsStreakComboSave;

    public Vector3 cameraStartPosition;

    /// <summary>Where destroy and spawn sounds go; the sound manager when one is around.</summary>
    public ISoundPlayer? soundPlayer;

    /// <summary>True once the level file and configuration are in and the board is built.</summary>
    public bool LevelLoaded { get => Board.loaded; private set => Board.loaded = value; }

    /// <summary>True when the level could not be read and the scene gave up on it.</summary>
    public bool LevelMissing { get; private set; }

    /// <summary>Background cells made when the board was first shown.</summary>
    public readonly List<GameObject> backgroundTiles = new();

    public int Width => level.width;
    public int Height => level.height;

    protected override void Awake()
    {
        soundPlayer ??= World.FindObjectOfType<ISoundPlayer>();
        World.ApplicationFocus += PauseWhenFocusIsLost;
        StartCoroutine(SceneStart());
    }

    protected override void Update() => HandleTap();

    protected override void LateUpdate() => Flow.StepClock();

    protected override void OnDestroy()
    {
        World.ApplicationFocus -= PauseWhenFocusIsLost;
        // Leaving the level (to the map, a restart of the scene, quitting) keeps what the profile holds.
        SavedGame.In(World).SaveNow();
    }

    public void PlaySound(string name) => (soundPlayer ?? SilentSoundPlayer.Instance).PlaySound(name);

    private IEnumerator SceneStart()
    {
        // The connection check and the scene services' initialisation belong to start-up; the play
        // scene goes on without them when they are not there.
        var saved = SavedGame.In(World);
        var manager = PuzzleMatchManager.InstanceIn(World);
        _ = InternetConnection.In(World).Check();
        if (saved.Int(StoredKeys.NextLevel) == 0)
        {
            saved.SetInt(StoredKeys.NextLevel, 1);
            if (manager != null) manager.lastSelectedLevel = 1;
        }
        if (manager != null)
        {
            manager.unlockedNextLevel = false;
            manager.isLoseLastLevel = false;
        }
        if (sceneCamera != null) cameraStartPosition = sceneCamera.transform.position;
        lastSelectedLevel = manager?.lastSelectedLevel ?? lastSelectedLevel;
        numberBuyMoves = 1;
        isLastLevel = lastSelectedLevel == saved.Int(StoredKeys.NextLevel);

        var configLoad = new GameConfigurationLoader(World.Resources.Texts, World.Log, World.Tasks).LoadAsync();
        yield return configLoad;
        // A damaged configuration is repaired value by value and logged by the loader.
        gameConfig = configLoad.Result;

        var loader = LevelLoader.For(World, lastSelectedLevel, async: true);
        var levelLoad = loader.Level();
        yield return levelLoad;
        var loaded = levelLoad.Result;
        levelsVersion = loader.LevelsVersion;
        if (loaded == null)
        {
            // The loader has logged why; a level that cannot be built never reaches the board.
            LevelMissing = true;
            OnLevelMissing();
            yield break;
        }
        level = loaded;
        // The level is in: the loading overlay of start-up may go.
        PreloaderOverlay.IsTimeToDestroyPreloader = true;

        // The streak in force is taken off the saved game; only a win of this level puts it back.
        numWinsStreakCombo = WinsStreak.In(World).TakeForLevel(isLastLevel);
        numWinsStreakComboSave = numWinsStreakCombo;

        ResetLevelData();
        boardRoot?.SetActive(false);
        OnBoardBuilt();
    }

    /// <summary>
    /// The level could not be read: the player is told why, once, and taken back to the map; the
    /// game goes on. (The map itself keeps a refused level from being opened again.)
    /// </summary>
    protected virtual void OnLevelMissing()
    {
        World.Log.Error(LevelLoader.LogPrefix + "Level " + lastSelectedLevel + " could not be loaded.");
        PreloaderOverlay.IsTimeToDestroyPreloader = true;
        var (title, text) = RefusedLevelTexts(lastSelectedLevel);
        if (this.OpenAlertPopup(title, text, BackToMap) == null) BackToMap();
    }

    private void BackToMap()
    {
        if (World.Scenes.Has("LevelScene")) World.Scenes.LoadSceneAsync("LevelScene");
    }

    /// <summary>The alert for a level whose file the game refused.</summary>
    public static (string Title, string Text) RefusedLevelTexts(int level)
    {
        var format = LocalizationText.Say("levelRefusedText");
        return (LocalizationText.Say("levelRefusedTitle"), string.Format(System.Globalization.CultureInfo.InvariantCulture, format, level));
    }

    /// <summary>
    /// Hook for the in-game booster buttons and the level number label, which are set up once the
    /// board is built and hidden behind the goals popup.
    /// </summary>
    partial void OnBoardBuiltHook();

    private void OnBoardBuilt() => OnBoardBuiltHook();
}
