using System.Collections;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Map;

namespace Brackenfold.Game.Common;

/// <summary>
/// The one component that outlives every scene: it carries the chosen level into the play scene,
/// the results of a level back to the map, the game configuration for the meta game, and it seeds
/// the first-start keys. The first instance serves; later copies stay inert.
/// </summary>
public class PuzzleMatchManager : Component
{
    public const string ObjectName = "PuzzleMatchManager";

    /// <summary>The game manager of the running world, or null.</summary>
    public static PuzzleMatchManager? Instance => World.Current?.Services.Get<PuzzleMatchManager>();

    /// <summary>The live manager of <paramref name="world"/>, or null.</summary>
    public static PuzzleMatchManager? InstanceIn(World world) => world.Services.Get<PuzzleMatchManager>();

    public GameConfiguration? gameConfig;
    /// <summary>The lives on this object.</summary>
    public LivesSystem? livesSystem;
    /// <summary>The hard-wired reward timers on this object.</summary>
    public TimerSystem? timerSystem;
    /// <summary>The named timers (daily gift, offers, map buttons) on this object.</summary>
    public TimerController? timerController;
    /// <summary>Set by the set-up when the one-time 30 minutes of unlimited lives is due; the lives system grants and clears it.</summary>
    public bool firstUnlimitedLivesDue;
    public const int FirstUnlimitedLivesMinutes = 30;

    public int lastSelectedLevel = 1;
    /// <summary>Pre-level boosters for the next start or continue: line bomb, dynamite, colour bomb.</summary>
    public bool[] PreBoosterChecked = new bool[3];
    public bool unlockedNextLevel;
    public bool isLoseLastLevel;
    public bool isWinsStreakPrizeActive;
    public bool isLevelChestReadyToOpen;
    public GameObject? levelChestToOpen;
    public bool isShadowOfWarReadyToMove;
    public GameObject? shadowOfWarToMove;
    public bool isRepeatLevelActivate;
    public int numberRepeatLevel;
    public bool isDailyPrizeActive;
    public Popup? purchasePopup;
    public int rubiesNumBeforeWin;

    // Declared by the game but read and written by nothing yet.
    public Level? levelInEditor;
    public List<LevelTile> saveTiles = new();
    public int PreBoosterCount1, PreBoosterCount2, PreBoosterCount3, PreBoosterCount4;
    public int WinsStreakNewComboNum, WinsStreakNewComboNumPrev, WinsStreakCandyNum;
    public GameObject? LevelScene;
    public bool WelcomePackClickedOnCoinShop;

    /// <summary>True for the instance that serves; false for an inert duplicate.</summary>
    public bool IsServing { get; private set; }

    /// <summary>True once the configuration load finished (successfully or not).</summary>
    public bool SetUpDone { get; private set; }

    /// <summary>Makes the manager's object, as the start-up scene does.</summary>
    public static PuzzleMatchManager Create(World world) =>
        new GameObject(world, ObjectName).AddComponent<PuzzleMatchManager>();

    protected override void Awake()
    {
        if (!World.Services.TryAdd(this)) return;
        IsServing = true;
        World.DontDestroyOnLoad(gameObject);
        livesSystem = GetComponent<LivesSystem>() ?? AddComponent<LivesSystem>();
        timerSystem = GetComponent<TimerSystem>() ?? AddComponent<TimerSystem>();
        timerController = GetComponent<TimerController>() ?? AddComponent<TimerController>();
        // The seeds do not depend on the configuration, so they go in before its load: a screen
        // that reads a booster count in the first frames must already see the first-start values.
        firstUnlimitedLivesDue = SavedGame.In(World).SeedStartUpKeys();
        StartCoroutine(SetUp());
    }

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
    }

    private IEnumerator SetUp()
    {
        var load = new GameConfigurationLoader(World.Resources.Texts, World.Log, World.Tasks).LoadAsync();
        yield return load;
        gameConfig = load.Result;
        SetUpDone = true;
        if (firstUnlimitedLivesDue) StartCoroutine(GrantFirstUnlimitedLives());
    }

    // The gift goes in once the saved lives are read, or loading them would undo it.
    private IEnumerator GrantFirstUnlimitedLives()
    {
        var world = World;
        yield return new WaitUntil(() => world.Services.Get<Profile>() is { IsLoaded: true });
        if (!firstUnlimitedLivesDue || livesSystem == null || SavedGame.In(World).Has(StoredKeys.First30MinLivesGiven)) yield break;
        SavedGame.In(World).SetFlag(StoredKeys.First30MinLivesGiven);
        livesSystem.StartCountdownUnlimitedLives(FirstUnlimitedLivesMinutes);
        firstUnlimitedLivesDue = false;
    }

}
