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
/// drawing), then lets the screen sit still, then times the least a frame can cost on the same
/// machine in the same run: one that only clears the window, and one that covers it with a single
/// opaque quad (the floor of a full redraw). Without --level or --scene it plays level 1.
/// </summary>
/// <remarks>
/// Process CPU counts every thread of ours, the software rasteriser's included; the display
/// server's own work is in another process and not counted.
/// </remarks>
public static class Bench
{
    private const int WarmUp = 240;
    private const int Frames = 1200;
    private const int Settle = 300;
    private const int IdleFrames = 600;
    // Idle frames are of a picture standing still: after the settle, hands off until nothing has
    // changed for a second (ten at most), so a looping animation is not taken for idling.
    private const int StillFrames = 60;
    private const int MaxStillWait = 600;
    private const int FloorFrames = 600;
    // Frames that allocate this much are listed with what the runtime's samples name in them.
    private const long HeavyFrameBytes = 16 * 1024;

    public static int Run(World world, RaylibBackend backend, MemoryTrim trim, StartupWatch startUp, bool level)
    {
        var play = new double[Frames];
        var draw = new double[Frames];
        var shown = new List<double>(Frames);
        var shownCpu = 0.0;
        var script = new TapScript();
        var clock = new Stopwatch();
        var drawCalls = 0;
        var quads = 0;
        var allocatedBefore = 0L;
        var drawAllocated = 0L;
        var allocatingFrames = 0;
        var mostInOneFrame = 0L;
        var scene = "";
        var cpuBefore = TimeSpan.Zero;
        var pixels = 0.0;
        var pixelsShown = 0.0;
        var presented = 0;
        var cachedFrames = 0;
        var buildsBefore = 0;
        using var sampler = new AllocationSampler();
        using var marks = new BenchMarks();
        // Sized ahead: the bench's own bookkeeping must not count as the game's allocation.
        var heavy = new List<(int Frame, long Bytes, DateTime Start, DateTime End)>(Frames);
        var allocating = new List<(int Frame, long Tick, long Draw)>(Frames);

        // A level loads on a worker and opens with its goals popup: the warm-up starts once its
        // board is shown, so the figures are of play, not of loading.
        var rest = new ScriptedPointer(new Vector2(-1, -1), false);
        for (var k = 0; k < MaxLoadingFrames && level && !BoardShown(world); k++)
        {
            backend.Poll(rest);
            world.Tick(1f / 60f);
            startUp.Ticked();
            backend.Draw();
            trim.Frame();
            startUp.Frame(backend.LastFramePresented);
        }

        for (var i = -WarmUp; i < Frames; i++)
        {
            if (i == 0)
            {
                scene = world.Scenes.ActiveScene.name;
                allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                drawAllocated = 0;
                cpuBefore = Environment.CpuUsage.TotalTime;
                buildsBefore = backend.Presenter.CacheBuilds;
            }
            marks.Frame(i);
            var frameStart = GC.GetAllocatedBytesForCurrentThread();
            var frameCpu = Environment.CpuUsage.TotalTime;
            var startedAt = DateTime.UtcNow;
            clock.Restart();
            backend.Poll(script.Next(world, i));
            world.Tick(1f / 60f);
            startUp.Ticked();
            var beforeDraw = GC.GetAllocatedBytesForCurrentThread();
            var tickEnd = clock.Elapsed.TotalMilliseconds;
            backend.Draw();
            clock.Stop();
            var frameEnd = GC.GetAllocatedBytesForCurrentThread();
            startUp.Frame(backend.LastFramePresented);
            if (i < 0)
            {
                trim.Frame();
                continue;
            }
            drawAllocated += frameEnd - beforeDraw;
            if (frameEnd > frameStart)
            {
                allocatingFrames++;
                allocating.Add((i, beforeDraw - frameStart, frameEnd - beforeDraw));
            }
            mostInOneFrame = Math.Max(mostInOneFrame, frameEnd - frameStart);
            if (frameEnd - frameStart >= HeavyFrameBytes) heavy.Add((i, frameEnd - frameStart, startedAt, DateTime.UtcNow));
            draw[i] = clock.Elapsed.TotalMilliseconds - tickEnd;
            play[i] = clock.Elapsed.TotalMilliseconds;
            if (backend.LastFramePresented)
            {
                shown.Add(play[i]);
                shownCpu += (Environment.CpuUsage.TotalTime - frameCpu).TotalMilliseconds;
                pixels += backend.Presenter.PixelsDrawn;
                pixelsShown += backend.PixelsShown;
                presented++;
                if (backend.Presenter.CachedQuads > 0) cachedFrames++;
            }
            drawCalls = Math.Max(drawCalls, backend.Renderer.Batch.DrawCalls);
            quads = Math.Max(quads, backend.Renderer.Batch.Quads);
        }
        var builds = backend.Presenter.CacheBuilds - buildsBefore;
        var playCpu = (Environment.CpuUsage.TotalTime - cpuBefore).TotalMilliseconds / Frames;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var rss = Environment.WorkingSet;

        // Hands off: whatever the last tap set going ends, then the screen stays as it is.
        for (var i = 0; i < Settle; i++)
        {
            backend.Poll(rest);
            world.Tick(1f / 60f);
            backend.Draw();
        }
        var waited = 0;
        var stillFor = 0;
        for (; waited < MaxStillWait && stillFor < StillFrames; waited++)
        {
            backend.Poll(rest);
            world.Tick(1f / 60f);
            backend.Draw();
            stillFor = backend.Frame.Changed ? 0 : stillFor + 1;
        }
        var stoodStill = stillFor >= StillFrames;
        var idle = new double[IdleFrames];
        var idleChanged = 0;
        var changedArea = default(Backend.Raylib.Rendering.PixelRect);
        var presentedBefore = backend.PresentedFrames;
        var idleAllocated = GC.GetAllocatedBytesForCurrentThread();
        cpuBefore = Environment.CpuUsage.TotalTime;
        for (var i = 0; i < IdleFrames; i++)
        {
            clock.Restart();
            backend.Poll(rest);
            world.Tick(1f / 60f);
            backend.Draw();
            clock.Stop();
            idle[i] = clock.Elapsed.TotalMilliseconds;
            if (!backend.Frame.Changed) continue;
            idleChanged++;
            foreach (var r in backend.Presenter.Damage.Rects) changedArea = changedArea.IsEmpty ? r : changedArea.Union(r);
        }
        var idleCpu = (Environment.CpuUsage.TotalTime - cpuBefore).TotalMilliseconds / IdleFrames;
        var idlePresented = backend.PresentedFrames - presentedBefore;
        idleAllocated = GC.GetAllocatedBytesForCurrentThread() - idleAllocated;

        var (clear, clearCpu) = Floor(backend.DrawClearOnly);
        var (quad, quadCpu) = Floor(backend.DrawOpaqueQuadOnly);

        var inv = CultureInfo.InvariantCulture;
        void Line(FormattableString text) => Console.WriteLine(text.ToString(inv));
        Line($"Plumtide bench: {Frames} frames of {scene} at {world.Screen.width}x{world.Screen.height}, vsync off, a tap a second, {Environment.ProcessorCount} cores, rasteriser threads {Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "default"}");
        Line($"  play frame    median {Percentile(play, 0.5):F3} ms   p95 {Percentile(play, 0.95):F3} ms   process CPU {playCpu:F3} ms per frame");
        var shownMedian = Percentile([.. shown], 0.5);
        var shownCpuPerFrame = shownCpu / Math.Max(1, shown.Count);
        Line($"  drawn frames  median {shownMedian:F3} ms   p95 {Percentile([.. shown], 0.95):F3} ms   process CPU {shownCpuPerFrame:F3} ms per frame ({shown.Count} of the play frames changed the picture)");
        Line($"  of which draw median {Percentile(draw, 0.5):F3} ms   p95 {Percentile(draw, 0.95):F3} ms (building the batch and presenting it)");
        var stillness = stoodStill
            ? $"the picture stood still after {Settle + waited} frames hands off"
            : $"NOT IDLE: the picture never stood still for {StillFrames} frames in {Settle + MaxStillWait} hands off and changed in {idleChanged} of these (within {changedArea.X0},{changedArea.Y0}-{changedArea.X1},{changedArea.Y1}): something on screen keeps moving, so these are drawn frames";
        Line($"  idle frame    median {Percentile(idle, 0.5):F3} ms   p95 {Percentile(idle, 0.95):F3} ms   process CPU {idleCpu:F3} ms per frame ({100 * idleCpu / Math.Max(1e-9, playCpu):F1} % of play), {idlePresented} of {IdleFrames} presented; {stillness}");
        Line($"  clear only    median {Percentile(clear, 0.5):F3} ms   p95 {Percentile(clear, 0.95):F3} ms   process CPU {clearCpu:F3} ms per frame");
        Line($"  opaque quad   median {Percentile(quad, 0.5):F3} ms   p95 {Percentile(quad, 0.95):F3} ms   process CPU {quadCpu:F3} ms per frame (one full-view quad: the floor of a full redraw)");
        Line($"  drawn frame / opaque quad: median {shownMedian / Math.Max(1e-9, Percentile(quad, 0.5)):F2}x, CPU {shownCpuPerFrame / Math.Max(1e-9, quadCpu):F2}x; idle frame CPU is {100 * idleCpu / Math.Max(1e-9, shownCpuPerFrame):F1} % of a drawn frame's{(stoodStill ? "" : " (not idle)")}");
        var viewPixels = (double)world.Screen.width * world.Screen.height;
        var how = backend.KeepsBackBuffer
            ? "the changed parts, painted into the window's kept back buffer; only they are copied to the screen"
            : "the changed parts, into a picture of the view put up whole";
        Line($"  pixels drawn per drawn frame {pixels / Math.Max(1, presented) / viewPixels:F2}x the view, shown {pixelsShown / Math.Max(1, presented) / viewPixels:F2}x ({how}); {cachedFrames} of {presented} with the still layers as one cached picture ({builds} paintings of it)");
        Line($"  draw calls per frame {drawCalls} (at most; {backend.Sprites.TextureCount} sprite pages and the font), quads {quads}");
        Line($"  start-up from the process's start: first interactive frame {startUp.Interactive:F0} ms ({startUp.InteractiveScreen}), first picture {startUp.FirstPicture:F0} ms");
        // Started after the game's figures are taken, so the two never compete for the machine.
        if (WindowFloor.Measure() is { } floor)
            Line($"  start-up floor (a process of this build that only opens the window and presents one cleared frame): first frame {floor.FirstFrame:F0} ms, window open {floor.WindowOpen:F0} ms; the game's first interactive frame is {startUp.Interactive / Math.Max(1, floor.FirstFrame):F2}x it");
        Line($"  start-up steps, ms since the process started (+ since the step before) [methods compiled, ms compiling, all threads]: {startUp.Timeline.Describe(jit: true)}");
        Line($"  resident memory {rss / (1024.0 * 1024.0):F0} MiB, managed heap {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F1} MiB; {trim.Trims} trims after loading, the last a {trim.LastPause.TotalMilliseconds:F1} ms pause");
        // The runtime hands its samples over on a thread of its own, a little later.
        Thread.Sleep(500);
        foreach (var (frame, bytes, start, end) in heavy.OrderByDescending(h => h.Bytes).Take(5))
            Line($"  heavy frame {frame}: {bytes} B ({sampler.Between(start, end.AddMilliseconds(1))})");
        Line($"  managed bytes allocated per play frame {allocated / (double)Frames:F1} (drawing {drawAllocated / (double)Frames:F1}; {allocatingFrames} of {Frames} frames allocate, at most {mostInOneFrame} B in one), per idle frame {idleAllocated / (double)IdleFrames:F1}");
        if (allocating.Count > 0)
            Console.WriteLine("  allocating frames (frame: update + drawing B): " + string.Join(", ", allocating.Take(40).Select(f => string.Create(inv, $"{f.Frame}: {f.Tick}+{f.Draw}"))) + (allocating.Count > 40 ? ", ..." : ""));
        return 0;
    }

    private const int MaxLoadingFrames = 1800;

    private static bool BoardShown(World world) =>
        world.FindObjectOfType<Game.Scenes.GameScene>() is { gameStarted: true, boardRoot.activeInHierarchy: true };

    private static (double[] Times, double CpuPerFrame) Floor(Action frame)
    {
        var clock = new Stopwatch();
        var times = new double[FloorFrames];
        var cpuBefore = TimeSpan.Zero;
        for (var i = -WarmUp; i < FloorFrames; i++)
        {
            if (i == 0) cpuBefore = Environment.CpuUsage.TotalTime;
            clock.Restart();
            frame();
            clock.Stop();
            if (i >= 0) times[i] = clock.Elapsed.TotalMilliseconds;
        }
        return (times, (Environment.CpuUsage.TotalTime - cpuBefore).TotalMilliseconds / FloorFrames);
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
            if (world.Scenes.ActiveScene.name == Game.Scenes.LevelScene.SceneName) return MapScroll(w, h, phase, tap);
            if (phase >= 30) return new ScriptedPointer(new Vector2(w * (phase - 30) / 30f, h / 3f), false);
            Vector2 target;
            if (phase == 0 || _button is { Alive: false }) _button = world.Find("PlayButton")?.GetComponent<RectTransform>();
            var button = _button is { Alive: true } ? _button : null;
            if (button?.canvas is { } canvas) target = canvas.CanvasToScreen(button.canvasRect.center);
            else target = new Vector2(w * (0.2f + 0.1f * (tap % 7)), h * (0.38f + 0.075f * (tap / 7 % 5)));
            return new ScriptedPointer(target, phase is >= 1 and <= 3);
        }
    }

    // On the map: each second a flick, up the map one second and back down the next, then the glide.
    private static ScriptedPointer MapScroll(float w, float h, int phase, int second)
    {
        if (phase >= 20) return new ScriptedPointer(new Vector2(w / 2, h / 2), false);
        var down = second % 2 == 0;
        var y = h * (down ? 0.3f + 0.02f * phase : 0.7f - 0.02f * phase);
        return new ScriptedPointer(new Vector2(w / 2, y), true);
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

/// <summary>
/// Marks each play frame's start for a trace of the bench (provider "Plumtide-Bench"), so the
/// allocations a trace names can be put in their frames. Costs nothing when nothing listens.
/// </summary>
[System.Diagnostics.Tracing.EventSource(Name = "Plumtide-Bench")]
internal sealed class BenchMarks : System.Diagnostics.Tracing.EventSource
{
    [System.Diagnostics.Tracing.Event(1)]
    public void Frame(int i)
    {
        if (IsEnabled()) WriteEvent(1, i);
    }
}
