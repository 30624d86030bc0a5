using System.Globalization;
using Brackenfold.Engine;

namespace Brackenfold.Desktop;

/// <summary>
/// Watches the first frames for the first one the player can use: the first scene the player
/// plays on (the map, the home screen, the level with its goals; the privacy terms on the loading
/// screen for a new player) is loaded and on the window, with the loading screen gone. It then
/// logs how long that took from the process's start, and the timeline of start-up at debug level.
/// </summary>
public sealed class StartupWatch(World world, StartupTimeline timeline)
{
    private int _frames;
    private int _ticks;

    public StartupTimeline Timeline => timeline;

    /// <summary>Milliseconds from the process's start to the first picture on the window; 0 until then.</summary>
    public double FirstPicture { get; private set; }

    /// <summary>Milliseconds from the process's start to the first interactive frame; 0 until then.</summary>
    public double Interactive { get; private set; }

    /// <summary>What the first interactive frame showed.</summary>
    public string InteractiveScreen { get; private set; } = "";

    public bool Done => Interactive > 0;

    /// <summary>Call after the world's tick of each frame.</summary>
    public void Ticked()
    {
        // The first frames may run on a worker while the window opens: only the first and the one before the first picture are marked.
        if (++_ticks == 1) timeline.Mark("first update");
        else if (FirstPicture == 0 && _frames == 0) timeline.Mark("update before the first picture");
    }

    /// <summary>Call after each frame was drawn (or skipped, when nothing changed).</summary>
    public void Frame(bool presented)
    {
        if (Done) return;
        _frames++;
        if (presented && FirstPicture == 0) FirstPicture = timeline.Mark("first picture");
        if (FirstPicture == 0 || Screen(world) is not { } screen) return;
        // A frame that put nothing new on the window still shows the last picture, which is the scene.
        Interactive = timeline.Mark("interactive");
        InteractiveScreen = screen;
        world.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"First interactive frame ({screen}) {Interactive:F0} ms after the process started (first picture {FirstPicture:F0} ms, frame {_frames})."));
        world.Log.Debug("Start-up, ms since the process started: " + timeline.Describe());
    }

    /// <summary>The screen the player can use now, or null while start-up still covers it.</summary>
    public static string? Screen(World world)
    {
        if (world.Scenes.IsLoading) return null;
        var overlay = world.FindObjectOfType<Map.PreloaderOverlay>();
        if (overlay is { IsFading: false })
        {
            // A new player answers the privacy terms on the loading screen itself.
            var terms = overlay.GetComponentInChildren<Game.Popups.PrivacyPolicyPopup>(includeInactive: false);
            return terms != null ? "the privacy terms" : null;
        }
        var scene = world.Scenes.ActiveScene.name;
        if (scene == GameWiring.StartupScene) return null;
        if (world.FindObjectOfType<Game.Scenes.GameScene>() is { } level)
            return level.LevelLoaded || level.LevelMissing ? "the level and its goals" : null;
        return scene switch
        {
            Game.Scenes.LevelScene.SceneName => "the map",
            _ => "the scene " + scene,
        };
    }
}
