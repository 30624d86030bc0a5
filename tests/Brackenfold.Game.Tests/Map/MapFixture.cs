/*
 * Builds a headless game with a saved state, opens the level map in it and gives tests the helpers
 * to find popups, tap and wait. The constructor follows a fixed order: preferences, then the
 * services that read them, then the manager's flags, and the map scene last, since each stage uses
 * what the one before left. Tests enter through Open, usually wait for the entry sequence to end,
 * and then work with Map, which is looked up afresh on each use.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Tests.Support;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Tests.Map;

/// <summary>The map opened on a saved game, with the game manager's flags as a level left them.</summary>
public sealed class MapFixture
{
    public GameHarness H { get; }
    public PuzzleMatchManager Manager { get; }
    public RecordingAnalytics Analytics { get; } = new();

    private MapFixture(int nextLevel, Action<GameHarness>? save, Action<PuzzleMatchManager>? flags)
    {
        H = GameHarness.Create();
        H.Preferences.SetInt(StoredKeys.NextLevel, nextLevel);
        H.Preferences.SetInt(StoredKeys.ConsentConfirmed, 1);
        H.Preferences.SetInt(StoredKeys.First30MinLivesGiven, 1);
        // The caller's save runs after the defaults, so it can override them, and before the
        // services exist, so they load the changed values.
        save?.Invoke(H);
        var world = H.World;
        new GameObject(world, "Localization").AddComponent<LocalizationInitializer>();
        new GameObject(world, "Profile").AddComponent<ProfileInitializer>();
        Manager = PuzzleMatchManager.Create(world);
        new GameObject(world, "ProfileSynchronization").AddComponent<ProfileSynchronizationInitializer>();
        var analytics = new GameObject(world, "Analytics").AddComponent(new AnalyticsHolder { events = Analytics });
        // Loading the map scene would otherwise take the analytics object with it.
        world.DontDestroyOnLoad(analytics.gameObject);
        H.Host.RunUntil(() => world.Services.Get<Core.Profile>() is { IsLoaded: true } && Manager.SetUpDone, 120);
        // Flags are set once the manager's set-up is done, so it cannot overwrite them, and before
        // the map loads, so the map finds them on its way in.
        flags?.Invoke(Manager);
        world.Scenes.LoadSceneAsync(LevelScene.SceneName);
        Assert.True(H.Host.RunUntil(() => world.FindObjectOfType<LevelScene>() is { } s && s.Alive, 60), "the map never opened");
        H.Host.RunFrame();
    }

    public static MapFixture Open(int nextLevel, Action<GameHarness>? save = null, Action<PuzzleMatchManager>? flags = null) =>
        new(nextLevel, save, flags);

    public World World => H.World;
    /// <summary>
    /// Each use searches the world again, so after a scene change this gives the new map. A test
    /// that needs the old one must keep its own reference.
    /// </summary>
    public LevelScene Map => World.FindObjectOfType<LevelScene>()!;

    /// <summary>
    /// The newest popup of the type, or null when none is listed.
    /// </summary>
    public T? Popup<T>() where T : Popup => Map.currentPopups.OfType<T>().LastOrDefault();

    public bool WaitForPopup<T>(int frames = 60) where T : Popup => H.Host.RunUntil(() => Popup<T>() != null, frames);

    /// <summary>Lets the entry sequence run to its end, claiming every chest or streak reward on the way.</summary>
    public void RunUntilSettledClaiming()
    {
        // Runs at most 2400 frames. A reward popup left unclaimed would hold the sequence, so each
        // one is confirmed as it appears.
        for (var frames = 0; frames < 60 * 40 && Map.IsEntryRunning; frames++)
        {
            // A popup without its reward yet, or one already closing, is left alone until a later
            // frame.
            if (Popup<global::Brackenfold.Game.MapRewards.MapRewardPopup>() is { reward: not null, IsClosing: false } reward)
            {
                Assert.True(H.Host.TapUi("RewardOkButton"));
                // Waiting until the popup has left the list keeps the loop from tapping the same
                // one twice.
                H.Host.RunUntil(() => !Map.currentPopups.Contains(reward), 60 * 3);
            }
            H.Host.RunFrame();
        }
        Assert.False(Map.IsEntryRunning, "the entry sequence never ended");
    }

    /// <summary>
    /// Claims nothing, so it suits entries without a reward; use RunUntilSettledClaiming where a
    /// chest or streak may pay out.
    /// </summary>
    public void RunUntilSettled() => Assert.True(H.Host.RunUntil(() => !Map.IsEntryRunning, 60 * 30), "the entry sequence never ended");

    /// <summary>Taps the middle of a UI element through the real pointer path.</summary>
    public void Tap(RectTransform target)
    {
        var canvas = target.canvas!;
        H.Host.TapScreen(canvas.CanvasToScreen(target.canvasRect.center));
        // Buttons act only after their click delay; the extra 0.05 seconds make sure the handler
        // has run before the test looks.
        H.Host.RunSeconds(AnimatedButton.ClickDelay + 0.05f);
    }
}

/// <summary>Lets the map find an analytics service that records.</summary>
public sealed class AnalyticsHolder : Component, IAnalytics
{
    /// <summary>
    /// The fixture replaces this with its own recorder, so events logged by the game can be read
    /// from MapFixture.Analytics.
    /// </summary>
    public RecordingAnalytics events = new();
    public void LogStartLevelEvent(string levelsVersion, string levelId) => events.LogStartLevelEvent(levelsVersion, levelId);
    public void LogFailLevelEvent(string levelsVersion, string levelId, int score) => events.LogFailLevelEvent(levelsVersion, levelId, score);
    public void LogCompleteLevelEvent(string levelsVersion, string levelId, int score) => events.LogCompleteLevelEvent(levelsVersion, levelId, score);
    public void LogWinAndCloseLevelEvent(string levelsVersion, int levelNumber) => events.LogWinAndCloseLevelEvent(levelsVersion, levelNumber);
    public void LogCustomEvent(string eventName, string eventParam1, string eventParam2) => events.LogCustomEvent(eventName, eventParam1, eventParam2);
}
