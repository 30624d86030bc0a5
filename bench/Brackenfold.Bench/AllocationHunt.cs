using System.Diagnostics.Tracing;
using System.Globalization;
using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Resources;
using Brackenfold.Engine.Timing;
using Brackenfold.Game;

namespace Brackenfold.Bench;

/// <summary>
/// `allocations CONTENT LEVEL [FRAMES [WARM-UP [START]]]`: plays a level headless with a tap a second over the
/// board, as the desktop's --bench does, and names what the frames allocate. The runtime reports
/// a sample about every 100 KB, so a long run is needed to see a few bytes a frame.
/// </summary>
public static class AllocationHunt
{
    public static int Run(string[] args, TextWriter output)
    {
        if (args.Length < 2 || !int.TryParse(args[1], CultureInfo.InvariantCulture, out var level))
        {
            output.WriteLine("usage: allocations CONTENT_DIR LEVEL [FRAMES [WARM-UP FRAMES [START FRAMES]]]");
            return 2;
        }
        var frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200_000;
        var world = BenchPlay.NewWorld(new EndlessLevel(new DirectoryTextSource(args[0]), level), new MemoryLog());
        var host = new HeadlessHost(world);
        GameBoot.Start(world, new GameOptions { Level = level });
        // The level's start (loading, the goals popup) before the warm-up; 600 frames unless told.
        host.RunFrames(args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 600);

        // The first minutes fill the pools and caches; what is left after them is what a long game pays.
        Listener? listener = null;
        var before = 0L;
        var allocating = 0;
        var most = 0L;
        var warm = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : frames / 5;
        // The frames that allocate most, with when each began, to name what their samples were.
        var heavy = new List<(int Frame, long Bytes, DateTime Start, DateTime End)>();
        for (var i = -warm; i < frames; i++)
        {
            if (i == 0)
            {
                listener = new Listener();
                before = GC.GetAllocatedBytesForCurrentThread();
            }
            BenchPlay.Feed(world, i + warm);
            var a = GC.GetAllocatedBytesForCurrentThread();
            var started = DateTime.UtcNow;
            world.Tick(1f / 60f);
            var b = GC.GetAllocatedBytesForCurrentThread() - a;
            if (i < 0) continue;
            if (b >= 8192) heavy.Add((i, b, started, DateTime.UtcNow));
            if (b > 0) allocating++;
            most = Math.Max(most, b);
        }
        var total = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frames} frames, {total / (double)frames:F1} B per frame, {allocating} frames allocate, at most {most} B in one"));
        // The runtime hands its samples over on a thread of its own, a little later.
        Thread.Sleep(1500);
        listener!.Dispose();
        foreach (var (type, count) in listener.Types.OrderByDescending(t => t.Value).Take(40))
            output.WriteLine($"  {count,6}  {type}");
        foreach (var (frame, bytes, start, end) in heavy.OrderByDescending(h => h.Bytes).Take(12))
        {
            List<string> names;
            lock (listener.Samples) names = listener.Samples.Where(x => x.At >= start && x.At <= end).Select(x => x.Type).ToList();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {frame}: {bytes} B; sampled {string.Join(", ", names.GroupBy(n => n).Select(g => $"{g.Count()}× {g.Key}"))}"));
        }
        return 0;
    }

    // The level as it stands but with moves and time that never run out, so the run stays on the board.
    private sealed class EndlessLevel(ITextSource inner, int level) : ITextSource
    {
        public string? LoadText(string path)
        {
            var text = inner.LoadText(path);
            if (text == null || path != "Levels/" + level) return text;
            return System.Text.RegularExpressions.Regex.Replace(text, "\"limit\"\\s*:\\s*\\d+", "\"limit\": 1000000000");
        }
    }

    private sealed class Listener : EventListener
    {
        public readonly Dictionary<string, int> Types = new();
        public readonly List<(DateTime At, string Type)> Samples = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is not "GCAllocationTick_V4" and not "GCAllocationTick_V3" || e.Payload == null) return;
            var i = e.PayloadNames!.IndexOf("TypeName");
            if (i < 0) return;
            var name = e.Payload[i] as string ?? "?";
            lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
            lock (Samples) Samples.Add((e.TimeStamp.ToUniversalTime(), name));
        }
    }
}
