/*
 * Builds the small world that the popup tests run in: a headless host, in-memory services, popup
 * templates and a Test scene with a canvas and a TestScene controller. The constructor registers
 * everything before it loads the scene and runs one frame, so a test can open popups at once. Open
 * then asks the scene for a popup and advances the host until the opened callback has delivered
 * it.
 */
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Storage;
using Brackenfold.Engine.Timing;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Popups;

namespace Brackenfold.Game.Tests.Popups;

/// <summary>A scene with a canvas and a controller, plus popup templates that count what happens to them.</summary>
public sealed class PopupFixture
{
    public PopupFixture()
    {
        Log = new MemoryLog();
        // The clock is manual and the random seed fixed, so repeated runs see the same time and
        // the same numbers.
        World = new World(new WorldOptions
        {
            Log = Log,
            Clock = new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)),
            Random = new SeededRandom(7),
            Preferences = new MemoryPreferences(),
        });
        Host = new HeadlessHost(World);
        PopupTemplates.Register(World);
        World.Templates.Register("Popups/Plain", root => { root.AddComponent<RectTransformHolder>(); root.AddComponent<Popup>(); });
        // Unlike Plain, this template has a CanvasGroup and an animator, which tests of animation
        // states, alpha and raycast blocking need.
        World.Templates.Register("Popups/Animated", root =>
        {
            root.AddComponent<RectTransformHolder>();
            root.AddComponent<CanvasGroup>();
            root.AddComponent(PopupAnimations.CreateAnimator());
            root.AddComponent<Popup>();
        });
        World.Scenes.Register("Test", scene =>
        {
            var canvas = Canvas.Create(World, "Canvas", 0);
            var go = new GameObject(World, "Controller");
            var controller = go.AddComponent<TestScene>();
            controller.canvas = canvas;
        });
        World.Scenes.LoadScene("Test");
        Host.RunFrame();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public MemoryLog Log { get; }
    /// <summary>
    /// The controller is searched for on each access, so it must exist in a loaded scene.
    /// </summary>
    public TestScene Scene => World.FindObjectOfType<TestScene>()!;

    /// <summary>
    /// Returns only after the popup has opened, and fails the test by name if the callback does not
    /// come within the limit. The caller's own callback runs inside the opening, before this method
    /// returns.
    /// </summary>
    public T Open<T>(string name, bool darken = true, Action<T>? onOpened = null) where T : Popup
    {
        T? opened = null;
        Scene.OpenPopup<T>(name, p => { opened = p; onOpened?.Invoke(p); }, darken);
        Assert.True(Host.RunUntil(() => opened != null, 10), $"{name} did not open");
        return opened!;
    }
}

public sealed class TestScene : BaseScene { }

/// <summary>Gives a template root its rect so it lays out on the canvas.</summary>
public sealed class RectTransformHolder : Component
{
    protected override void Awake()
    {
        // A root that already has a rect keeps it; only a missing one is added and stretched.
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>().Stretch();
    }
}
