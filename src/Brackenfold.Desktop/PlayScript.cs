using System.Globalization;
using System.Numerics;
using Brackenfold.Backend.Raylib.Window;
using Brackenfold.Engine;
using Brackenfold.Engine.Input;
using Brackenfold.Engine.UI;

namespace Brackenfold.Desktop;

/// <summary>
/// A scripted session for screenshots of any moment of play: each line is a frame number and an
/// action, run at the fixed screenshot step so the same script always gives the same pictures.
/// <code>
/// 60  ui ContinueButton      tap the centre of the UI element of that name
/// 90  tap 270,700            tap a point of the 540×960 view
/// 95  click 270,700          a real zero-hold click through the window system (X11 only)
/// 200 cell 40                tap a board cell (row-major, row 0 at the top)
/// 260 key escape             press a key (escape, back, space, enter)
/// 300 shot board.png         save the window as a PNG
/// </code>
/// Blank lines and lines starting with # are skipped. The world's random source has a fixed seed
/// in a script run (see <see cref="DesktopOptions.Seed"/>), so the same script on the same saved
/// game deals the same boards.
/// </summary>
public sealed class PlayScript
{
    public enum ActionKind { Tap, Ui, Cell, Key, Shot, Click }

    public readonly record struct Step(int Frame, ActionKind Kind, string Argument);

    private readonly List<Step> _steps;
    private Vector2 _pointer = new(-1, -1);
    private bool _down;

    private PlayScript(List<Step> steps) => _steps = steps;

    public IReadOnlyList<Step> Steps => _steps;

    /// <summary>The frame after the last action; the run ends there.</summary>
    public int LastFrame => _steps.Count == 0 ? 1 : _steps.Max(s => s.Frame) + 2;

    /// <summary>Reads a script; a bad line gives an error naming it and no script.</summary>
    public static PlayScript? Parse(IEnumerable<string> lines, out string? error)
    {
        var steps = new List<Step>();
        var number = 0;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1
                || !Enum.TryParse<ActionKind>(parts[1], ignoreCase: true, out var kind) || !Valid(kind, parts[2]))
            {
                error = $"Script line {number} is not 'FRAME tap X,Y | click X,Y | ui NAME | cell N | key NAME | shot PATH': {line}";
                return null;
            }
            steps.Add(new Step(frame, kind, parts[2].Trim()));
        }
        error = null;
        return new PlayScript(steps.OrderBy(s => s.Frame).ToList());
    }

    private static bool Valid(ActionKind kind, string argument) => kind switch
    {
        ActionKind.Tap or ActionKind.Click => TryPoint(argument, out _),
        ActionKind.Cell => int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out _),
        ActionKind.Key => TryKey(argument, out _),
        _ => argument.Length > 0,
    };

    private static bool TryPoint(string text, out Vector2 point)
    {
        point = default;
        var xy = text.Split(',');
        if (xy.Length != 2
            || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return false;
        point = new Vector2(x, y);
        return true;
    }

    private static bool TryKey(string text, out Key key) => Enum.TryParse(text, ignoreCase: true, out key);

    /// <summary>
    /// The pointer for this frame: a tap presses on its frame and lets go on the next. Names and
    /// cells are looked up when their frame comes, so they follow whatever is on screen then.
    /// </summary>
    public ScriptedPointer? Pointer(World world, int frame)
    {
        var wasDown = _down;
        _down = false;
        foreach (var s in _steps)
        {
            if (s.Frame != frame) continue;
            var target = s.Kind switch
            {
                ActionKind.Tap when TryPoint(s.Argument, out var p) => p,
                ActionKind.Ui => UiPoint(world, s.Argument),
                ActionKind.Cell => CellPoint(world, s.Argument),
                _ => null,
            };
            if (target is { } t) { _pointer = t; _down = true; }
            else if (s.Kind is ActionKind.Ui or ActionKind.Cell) world.Log.Warning($"Script: nothing to tap for '{s.Kind} {s.Argument}' at frame {frame}.");
        }
        // A script that clicks for real leaves the pointer to the window between its own taps.
        if (UsesRealClicks && !_down && !wasDown) return null;
        return new ScriptedPointer(_pointer, _down);
    }

    public bool UsesRealClicks => _steps.Any(s => s.Kind == ActionKind.Click);

    /// <summary>The real clicks due on this frame, in view pixels.</summary>
    public IEnumerable<Vector2> Clicks(int frame)
    {
        foreach (var s in _steps)
            if (s.Frame == frame && s.Kind == ActionKind.Click && TryPoint(s.Argument, out var p)) yield return p;
    }

    /// <summary>Keys the script holds on this frame.</summary>
    public IEnumerable<Key> Keys(int frame)
    {
        foreach (var s in _steps)
            if (s.Frame == frame && s.Kind == ActionKind.Key && TryKey(s.Argument, out var key)) yield return key;
    }

    /// <summary>Where to save a picture after this frame, if anywhere.</summary>
    public IEnumerable<string> Shots(int frame) =>
        _steps.Where(s => s.Frame == frame && s.Kind == ActionKind.Shot).Select(s => s.Argument);

    /// <summary>Plays the script in the window at the screenshot step; the exit code says how it went.</summary>
    public static int Run(World world, Backend.Raylib.RaylibBackend backend, string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot read the script {path}: {e.Message}");
            return Program.ExitUsage;
        }
        var script = Parse(lines, out var error);
        if (script == null)
        {
            Console.Error.WriteLine(error);
            return Program.ExitUsage;
        }
        var keys = new List<Key>();
        using var clicker = script.UsesRealClicks ? RealClick.TryOpen(m => world.Log.Warning(m)) : null;
        var presses = 0;
        for (var frame = 1; frame <= script.LastFrame && !backend.Window.CloseRequested; frame++)
        {
            foreach (var click in script.Clicks(frame))
            {
                var at = backend.Window.ScreenPoint(click);
                clicker?.Click(at.X, at.Y);
            }
            backend.Poll(script.Pointer(world, frame));
            if (world.Input.GetPointerDown()) presses++;
            keys.Clear();
            keys.AddRange(script.Keys(frame));
            if (keys.Count > 0) world.Input.FeedKeys(keys);
            world.Tick(1f / 60f);
            var shots = script.Shots(frame).ToList();
            if (shots.Count == 0) { backend.Draw(); continue; }
            if (!backend.Draw(shots[0])) return Program.ExitFailure;
            foreach (var extra in shots.Skip(1)) File.Copy(shots[0], extra, overwrite: true);
            Console.WriteLine($"Saved {string.Join(", ", shots)} at frame {frame}");
        }
        Console.WriteLine($"The game saw {presses} press{(presses == 1 ? "" : "es")}.");
        return Program.ExitOk;
    }

    private static Vector2? UiPoint(World world, string name)
    {
        var rt = world.Find(name)?.GetComponent<RectTransform>();
        return rt?.canvas is { } canvas && rt.gameObject.activeInHierarchy ? canvas.CanvasToScreen(rt.canvasRect.center) : null;
    }

    private static Vector2? CellPoint(World world, string text)
    {
        var scene = world.FindObjectOfType<Game.Scenes.GameScene>();
        var camera = world.MainCamera;
        if (scene == null || camera == null || !int.TryParse(text, CultureInfo.InvariantCulture, out var cell) || cell < 0 || cell >= scene.tilePositions.Count) return null;
        return camera.WorldToScreenPoint(new Vector3(scene.tilePositions[cell], 0));
    }
}
