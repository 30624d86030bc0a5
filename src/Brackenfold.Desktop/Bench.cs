using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brackenfold.Backend.Raylib;
using Brackenfold.Backend.Raylib.Window;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;

namespace Brackenfold.Desktop;

/// <summary>
/// Plays a scripted session with vsync off and times each frame, then times frames that only
/// clear the window on the same machine, so the cost of drawing stands next to the floor.
/// </summary>
public static class Bench
{
    private const int WarmUp = 60;
    private const int Frames = 1200;

    public static int Run(World world, RaylibBackend backend)
    {
        var play = new double[Frames];
        var clock = new Stopwatch();
        var drawCalls = 0;
        var quads = 0;
        var allocatedBefore = 0L;

        for (var i = -WarmUp; i < Frames; i++)
        {
            if (i == 0) allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            backend.Poll(Script(world, i));
            world.Tick(1f / 60f);
            backend.Draw();
            clock.Stop();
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
        Console.WriteLine(string.Create(inv, $"Plumtide bench: {Frames} frames at {world.Screen.width}x{world.Screen.height}, vsync off"));
        Console.WriteLine(string.Create(inv, $"  scene frame   median {Percentile(play, 0.5):F3} ms   p95 {Percentile(play, 0.95):F3} ms"));
        Console.WriteLine(string.Create(inv, $"  clear only    median {Percentile(clear, 0.5):F3} ms   p95 {Percentile(clear, 0.95):F3} ms"));
        Console.WriteLine(string.Create(inv, $"  draw calls per frame {drawCalls} (at most), quads {quads}, managed bytes allocated per frame {allocated / (double)Frames:F0}"));
        return 0;
    }

    // Taps the placeholder's button every second and drags across the screen in between.
    private static ScriptedPointer Script(World world, int frame)
    {
        var button = world.Find("PlayButton")?.GetComponent<RectTransform>();
        var canvas = button?.canvas;
        var phase = ((frame % 60) + 60) % 60;
        Vector2 target;
        if (button != null && canvas != null) target = canvas.CanvasToScreen(button.canvasRect.center);
        else target = new Vector2(world.Screen.width / 2f, world.Screen.height * 0.75f);
        if (phase >= 30) target = new Vector2(world.Screen.width * (phase - 30) / 30f, world.Screen.height / 3f);
        return new ScriptedPointer(target, phase is >= 1 and <= 3);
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
