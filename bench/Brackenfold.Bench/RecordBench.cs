using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brackenfold.Backend.Raylib;
using Brackenfold.Backend.Raylib.Rendering;
using Brackenfold.Backend.Raylib.Text;
using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Resources;
using Brackenfold.Engine.Timing;
using Brackenfold.Game;
using Brackenfold.Game.Common.Localization;

namespace Brackenfold.Bench;

/// <summary>
/// `record CONTENT LEVEL [FRAMES]`: what a still frame costs before anything is drawn — the
/// game's frame and the renderer's recording of the scene (the walk, the quads, the comparison
/// with the frame before) — without a window, with the game's own art and font. The level is played
/// with a tap a second as the desktop's --bench does, then left alone until the screen is still;
/// then each frame is timed. On a shared machine the thread's CPU time is the figure to compare.
/// </summary>
public static class RecordBench
{
    public static int Run(string[] args, TextWriter output)
    {
        if (args.Length < 2 || !int.TryParse(args[1], CultureInfo.InvariantCulture, out var level))
        {
            output.WriteLine("usage: record CONTENT_DIR LEVEL [FRAMES]");
            return 2;
        }
        var content = args[0];
        var frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5_000;
        var log = new MemoryLog();
        var world = BenchPlay.NewWorld(new DirectoryTextSource(content), log);

        var cache = Path.Combine(Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg
            ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache"), "plumtide");
        var art = ArtSheet.Load(Path.Combine(content, "art"), Path.Combine(cache, "atlas"), output.WriteLine);
        var sprites = RaylibBackend.PrepareSprites(Task.FromResult(art), world.Resources.Sprites).GetAwaiter().GetResult();
        var page = RaylibBackend.PrepareFont(Path.Combine(content, "fonts", "Comfortaa-Bold.ttf"), Codepoints(), output.WriteLine, Path.Combine(cache, "fonts"));
        var recorder = new FrameRecorder { ViewSize = new Vector2(540, 960) };
        var renderer = new SceneRenderer(sprites, new TextPainter(FontFace.WithoutTexture(page)), new QuadBatch(recorder));

        var host = new HeadlessHost(world);
        GameBoot.Start(world, new GameOptions { Level = level });
        host.RunFrames(600);
        // The play: a tap a second over the board, each frame recorded as the window would.
        for (var i = 0; i < 1200; i++)
        {
            BenchPlay.Feed(world, i);
            world.Tick(1f / 60f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            renderer.Draw(world, Vector2.Zero);
            // The first frames fill the renderer's lists and caches; after them, recording allocates nothing.
            var drew = GC.GetAllocatedBytesForCurrentThread() - before;
            if (drew > 0 && i >= 60) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"play frame {i}: recording allocated {drew} B ({recorder.Count} quads)"));
        }
        // Hands off until the picture stands still for a second (ten seconds at most).
        var still = 0;
        var waited = 0;
        world.Input.Feed(new Vector2(-1, -1), false);
        for (; waited < 600 && still < 60; waited++)
        {
            world.Tick(1f / 60f);
            renderer.Draw(world, Vector2.Zero);
            still = recorder.Changed ? 0 : still + 1;
        }

        // Rounds, so one disturbed by the machine's other work can be told from the rest.
        for (var round = 1; round <= 5; round++)
        {
            var changed = 0;
            var watch = Stopwatch.StartNew();
            var cpu = Environment.CpuUsage.UserTime + Environment.CpuUsage.PrivilegedTime;
            var tick = TimeSpan.Zero;
            for (var i = 0; i < frames; i++)
            {
                var t0 = watch.Elapsed;
                world.Tick(1f / 60f);
                tick += watch.Elapsed - t0;
                renderer.Draw(world, Vector2.Zero);
                if (recorder.Changed) changed++;
            }
            watch.Stop();
            cpu = Environment.CpuUsage.UserTime + Environment.CpuUsage.PrivilegedTime - cpu;
            var us = 1000.0 / frames;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level} ({world.Scenes.ActiveScene.name}) round {round}, {frames} frames after {waited} to stand still: {watch.Elapsed.TotalMilliseconds * us:F1} us per frame ({cpu.TotalMilliseconds * us:F1} us of process CPU), of which the game's frame {tick.TotalMilliseconds * us:F1} us; {recorder.Count} quads, {changed} frames changed"));
        }
        return 0;
    }

    private static IEnumerable<int> Codepoints()
    {
        var set = new HashSet<int>();
        var texts = new LocalizationText();
        foreach (var language in new[] { LocalizationText.English, LocalizationText.Russian })
        {
            texts.Fill(language);
            foreach (var key in LocalizationText.AllKeys)
                if (texts.Text(key) is { } s)
                    foreach (var rune in s.EnumerateRunes())
                        if (rune.Value >= 0x20) set.Add(rune.Value);
        }
        return set;
    }
}
