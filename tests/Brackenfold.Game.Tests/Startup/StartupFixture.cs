using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Resources;
using Brackenfold.Engine.Storage;
using Brackenfold.Engine.Timing;
using Brackenfold.Game.Common;
using Brackenfold.Game.Tests.Support;
using Brackenfold.Map;

namespace Brackenfold.Game.Tests.Startup;

/// <summary>The game booted headless on a store of the test's choosing, with a play scene stand-in.</summary>
public sealed class StartupFixture
{
    public const string ProbeAddress = "http://127.0.0.1:9/";

    public StartupFixture(MemoryPreferences? store = null, string? language = "en", string? probeAddress = null, bool realPlayScene = false)
    {
        Store = store ?? new MemoryPreferences();
        Log = new MemoryLog();
        Platform = new NullPlatform(language: language ?? "en");
        World = new World(new WorldOptions
        {
            Log = Log,
            Clock = new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Local)),
            Random = new SeededRandom(3),
            Preferences = Store,
            Platform = Platform,
            Texts = new SettingsOverride(new DirectoryTextSource(Path.Combine(AppContext.BaseDirectory, "content")), probeAddress ?? ProbeAddress),
        });
        Host = new HeadlessHost(World);
        GameBoot.Install(World, new GameOptions());
        // The start-up tests look at start-up alone; the play scene has tests of its own.
        if (!realPlayScene) World.Scenes.Register(Preloader.GameSceneName, _ => new GameObject(World, "PlayStandIn"));
        World.Scenes.LoadScene(StartupSetup.PreloaderScene);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLog Log { get; }
    public MemoryPreferences Store { get; }
    public NullPlatform Platform { get; }
    public string SceneName => World.Scenes.ActiveScene.name;

    public static MemoryPreferences ReturningPlayer(int nextLevel, bool consent = true)
    {
        var store = new MemoryPreferences();
        store.SetInt(StoredKeys.NextLevel, nextLevel);
        store.SetInt(StoredKeys.ConsentConfirmed, consent ? 1 : 0);
        // Today's gift is taken and the wheel's and star chest's tutorials seen, as for the harness's players.
        store.SetInt(StoredKeys.NumDailyGiftGet, 1);
        store.SetInt(StoredKeys.IsTutorWheelOfFortuneActivated, 1);
        store.SetInt(StoredKeys.TutorStarChestOpen, 1);
        return store;
    }

    /// <summary>The live privacy popup, once the start-up routine has shown it.</summary>
    public Brackenfold.Game.Popups.PrivacyPolicyPopup? PrivacyPopup =>
        World.FindObjectOfType<Brackenfold.Game.Popups.PrivacyPolicyPopup>();

    /// <summary>The game's texts point the connection check at a test address.</summary>
    private sealed class SettingsOverride(ITextSource inner, string probe) : ITextSource
    {
        public string? LoadText(string path) => path switch
        {
            AppSettings.ResourcesPath => $$"""{"connectionProbeUrl":"{{probe}}","privacyPolicyUrl":"https://example.com/privacy","storeUrl":"https://example.com/store"}""",
            Brackenfold.Game.Shop.Offers.OfferCatalogue.ResourcesPath => GameHarness.NoOffers,
            _ => inner.LoadText(path),
        };
    }
}
