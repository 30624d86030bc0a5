using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brackenfold.Backend.Raylib;
using Brackenfold.Backend.Raylib.Window;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;

namespace Brackenfold.Desktop;

/// <summary>
/// Plays a scripted session with vsync off and times each frame (input, the game's frame and the
/// drawing), then times frames that only clear the window on the same machine, so the cost of a
/// frame stands next to the floor. Without --level or --scene it plays level 1.
/// </summary>
public static class Bench
{
    private const int WarmUp = 240;
    private const int Frames = 1200;

    public static int Run(World world, RaylibBackend backend)
    {
        var play = new double[Frames];
        var draw = new double[Frames];
        var script = new TapScript();
        var clock = new Stopwatch();
        var drawCalls = 0;
        var quads = 0;
        var allocatedBefore = 0L;
        var drawAllocated = 0L;
        var startUp = 0.0;
        var scene = "";

        for (var i = -WarmUp; i < Frames; i++)
        {
            if (i == 0)
            {
                scene = world.Scenes.ActiveScene.name;
                allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                drawAllocated = 0;
            }
            clock.Restart();
            backend.Poll(script.Next(world, i));
            world.Tick(1f / 60f);
            var beforeDraw = GC.GetAllocatedBytesForCurrentThread();
            var tickEnd = clock.Elapsed.TotalMilliseconds;
            backend.Draw();
            drawAllocated += GC.GetAllocatedBytesForCurrentThread() - beforeDraw;
            clock.Stop();
            if (i == -WarmUp)
            {
                using var self = Process.GetCurrentProcess();
                startUp = (DateTime.Now - self.StartTime).TotalMilliseconds;
            }
            if (i >= 0) draw[i] = clock.Elapsed.TotalMilliseconds - tickEnd;
            if (i < 0) continue;
            play[i] = clock.Elapsed.TotalMilliseconds;
            drawCalls = Math.Max(drawCalls, backend.Renderer.Batch.DrawCalls);
            quads = Math.Max(quads, backend.Renderer.Batch.Quads);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        var clear = new double[Frames];
        for (var i = -WarmUp; i < Frames; i++)
        {
            clock.Restart();
            RaylibBackend.DrawClearOnly();
            clock.Stop();
            if (i >= 0) clear[i] = clock.Elapsed.TotalMilliseconds;
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"Plumtide bench: {Frames} frames of {scene} at {world.Screen.width}x{world.Screen.height}, vsync off, a tap a second"));
        Console.WriteLine(string.Create(inv, $"  scene frame   median {Percentile(play, 0.5):F3} ms   p95 {Percentile(play, 0.95):F3} ms"));
        Console.WriteLine(string.Create(inv, $"  of which draw median {Percentile(draw, 0.5):F3} ms   p95 {Percentile(draw, 0.95):F3} ms (building the batch and presenting it)"));
        Console.WriteLine(string.Create(inv, $"  clear only    median {Percentile(clear, 0.5):F3} ms   p95 {Percentile(clear, 0.95):F3} ms"));
        Console.WriteLine(string.Create(inv, $"  draw calls per frame {drawCalls} (at most; {backend.Sprites.TextureCount} sprite pages and the font), quads {quads}"));
        Console.WriteLine(string.Create(inv, $"  start-up to the first frame {startUp:F0} ms"));
        Console.WriteLine(string.Create(inv, $"  managed bytes allocated per frame {allocated / (double)Frames:F0}, of which drawing {drawAllocated / (double)Frames:F0}"));
        return 0;
    }

    private sealed class TapScript
    {
        private RectTransform? _button;

        // Once a second a tap: on the drawing check's button when it is up, otherwise on the next
        // point of a grid over the middle of the screen, where a level's board lies. Half a second
        // after each tap the pointer drags across the screen.
        public ScriptedPointer Next(World world, int frame)
        {
            var phase = ((frame % 60) + 60) % 60;
            var tap = (frame + WarmUp) / 60;
            float w = world.Screen.width, h = world.Screen.height;
            if (phase >= 30) return new ScriptedPointer(new Vector2(w * (phase - 30) / 30f, h / 3f), false);
            Vector2 target;
            if (phase == 0 || _button is { Alive: false }) _button = world.Find("PlayButton")?.GetComponent<RectTransform>();
            var button = _button is { Alive: true } ? _button : null;
            if (button?.canvas is { } canvas) target = canvas.CanvasToScreen(button.canvasRect.center);
            else target = new Vector2(w * (0.2f + 0.1f * (tap % 7)), h * (0.38f + 0.075f * (tap / 7 % 5)));
            return new ScriptedPointer(target, phase is >= 1 and <= 3);
        }
    }

    public static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return 0;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
