using System.Numerics;
using Brackenfold.Engine.Input;
using Brackenfold.Engine.UI;

namespace Brackenfold.Engine.Hosting;

/// <summary>
/// Runs the world without a window at a fixed step, with a scripted pointer. Game tests and the
/// level tool's replay drive the real game through it.
/// </summary>
public sealed class HeadlessHost
{
    private Vector2 _pointer = new(-1, -1);
    private bool _down;
    private float _wheel;
    private readonly HashSet<Key> _keys = new();

    public HeadlessHost(World world, float step = 1f / 60f)
    {
        World = world;
        Step = step;
        world.Tasks.LoadsInline = true;
    }

    public World World { get; }
    public float Step { get; }
    public int Frames { get; private set; }

    /// <summary>Called after every frame; invariant checks hang here.</summary>
    public event Action? AfterFrame;

    public void RunFrame() => RunFrame(Step);

    private void RunFrame(float step)
    {
        World.Input.Feed(_pointer, _down, _wheel);
        _wheel = 0;
        World.Input.FeedKeys(_keys);
        World.Tick(step);
        Frames++;
        AfterFrame?.Invoke();
    }

    /// <summary>
    /// Waits in real time for work off the frame loop (a worker, a socket, a child process) until the
    /// condition holds, running frames in which no game time passes so answers still reach the main
    /// thread. The game's timers then stand where the caller left them however long a busy machine
    /// makes the wait: a retry due in five seconds stays five seconds away. False after the timeout
    /// (a minute unless given); only an answer that never comes should reach it.
    /// </summary>
    public bool WaitFor(Func<bool> condition, TimeSpan? timeout = null)
    {
        var deadline = Environment.TickCount64 + (long)(timeout ?? TimeSpan.FromMinutes(1)).TotalMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) return false;
            RunFrame(0f);
            Thread.Sleep(1);
        }
        return true;
    }

    public void RunFrames(int n)
    {
        for (var i = 0; i < n; i++) RunFrame();
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / Step));

    /// <summary>Runs until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 120)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>Presses and releases at a screen point over two frames.</summary>
    public void TapScreen(Vector2 screen)
    {
        _pointer = screen;
        _down = true;
        RunFrame();
        _down = false;
        RunFrame();
    }

    public void PointerDown(Vector2 screen) { _pointer = screen; _down = true; RunFrame(); }
    public void PointerMove(Vector2 screen) { _pointer = screen; RunFrame(); }
    public void PointerUp() { _down = false; RunFrame(); }

    /// <summary>Turns the mouse wheel by some notches (positive away from the player) over a point, for one frame.</summary>
    public void Wheel(Vector2 screen, float notches) { _pointer = screen; _wheel = notches; RunFrame(); }

    /// <summary>Taps the screen where the main camera shows a world point.</summary>
    public void TapWorld(Vector2 world)
    {
        var cam = World.MainCamera ?? throw new InvalidOperationException("No main camera to aim through.");
        TapScreen(cam.WorldToScreenPoint(new Vector3(world, 0)));
    }

    /// <summary>Taps the centre of the active UI element with this name; false when there is none.</summary>
    public bool TapUi(string name)
    {
        var go = World.Find(name);
        var rt = go?.GetComponent<RectTransform>();
        var canvas = rt?.canvas;
        if (rt == null || canvas == null) return false;
        TapScreen(canvas.CanvasToScreen(rt.canvasRect.center));
        return true;
    }

    public void PressKey(Key key)
    {
        _keys.Add(key);
        RunFrame();
        _keys.Remove(key);
        RunFrame();
    }
}
