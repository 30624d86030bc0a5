using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Timing;

namespace Brackenfold.Desktop.Tests.Memory;

public class MemoryTrimTests
{
    private static (World World, HeadlessHost Host) Create()
    {
        var world = new World(new WorldOptions
        {
            Random = new SeededRandom(1),
            Clock = new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)),
            Log = new MemoryLog(),
        });
        world.Scenes.Register("Level", _ => new GameObject(world, "board"));
        return (world, new HeadlessHost(world));
    }

    private static byte[]? _kept;

    // A frame of loading: it builds things (here, a big array) and changes the picture.
    private static void Busy() => _kept = new byte[64 * 1024];

    [Fact]
    public void The_trim_waits_for_a_still_moment_after_a_load_whatever_the_frame_rate_and_runs_once()
    {
        var (world, host) = Create();
        var changing = true;
        // The real heap is shared with every test running beside this one.
        var trim = new MemoryTrim(world, () => changing, () => 0);
        void Frame(bool busy)
        {
            if (busy) Busy();
            host.RunFrame();
            trim.Frame();
        }

        for (var i = 0; i < 50; i++) Frame(busy: false);
        Assert.Equal(0, trim.Trims); // nothing loaded yet

        world.Scenes.LoadScene("Level");
        // Loading and a picture on the move: however many frames pass, no pause lands on them.
        for (var i = 0; i < 100; i++) Frame(busy: i % 3 == 0);
        Assert.Equal(0, trim.Trims);
        changing = false;
        for (var i = 0; i < MemoryTrim.QuietFrames - 1; i++) Frame(busy: false);
        Assert.Equal(0, trim.Trims);
        Frame(busy: false);
        Assert.Equal(1, trim.Trims);

        for (var i = 0; i < 2 * MemoryTrim.MaxFramesAfterLoad; i++) Frame(busy: false);
        Assert.Equal(1, trim.Trims);

        // Each scene load earns one more.
        world.Scenes.LoadScene("Level");
        for (var i = 0; i < MemoryTrim.MinFramesAfterLoad + MemoryTrim.QuietFrames; i++) Frame(busy: false);
        Assert.Equal(2, trim.Trims);
    }

    [Fact]
    public async Task A_scene_that_never_settles_is_trimmed_anyway_and_a_read_in_flight_holds_the_trim_back()
    {
        var (world, host) = Create();
        var trim = new MemoryTrim(world, () => true, () => 0);
        world.Scenes.LoadScene("Level");
        for (var i = 0; i < MemoryTrim.MaxFramesAfterLoad - 1; i++) { host.RunFrame(); trim.Frame(); }
        Assert.Equal(0, trim.Trims);
        host.RunFrame();
        trim.Frame();
        Assert.Equal(1, trim.Trims);

        // A still screen while a level is still being read on a worker is no moment to trim.
        var still = new MemoryTrim(world, () => false, () => 0);
        var release = new ManualResetEventSlim();
        world.Tasks.LoadsInline = false;
        var read = world.Tasks.Load(() => { release.Wait(); return 1; });
        world.Scenes.LoadScene("Level");
        for (var i = 0; i < 100; i++) { host.RunFrame(); still.Frame(); }
        Assert.Equal(0, still.Trims);
        release.Set();
        await read;
        for (var i = 0; i < MemoryTrim.QuietFrames; i++) { host.RunFrame(); still.Frame(); }
        Assert.Equal(1, still.Trims);
    }

    [Fact]
    public void A_heap_still_big_after_the_trim_gets_one_more_try_at_the_next_still_moment()
    {
        var (world, host) = Create();
        long heap = MemoryTrim.RetryAboveBytes + 1;
        var changing = false;
        var trim = new MemoryTrim(world, () => changing, () => heap);
        void Frames(int n) { for (var i = 0; i < n; i++) { host.RunFrame(); trim.Frame(); } }

        world.Scenes.LoadScene("Level");
        Frames(MemoryTrim.MinFramesAfterLoad + MemoryTrim.QuietFrames);
        Assert.Equal(1, trim.Trims);
        // The second try keeps its distance from the first, and only takes a still picture.
        changing = true;
        Frames(MemoryTrim.RetryAfterFrames + MemoryTrim.QuietFrames);
        Assert.Equal(1, trim.Trims);
        changing = false;
        Frames(MemoryTrim.QuietFrames);
        Assert.Equal(2, trim.Trims);
        // Still big after that: no third try for the same load.
        Frames(2 * MemoryTrim.MaxFramesAfterLoad);
        Assert.Equal(2, trim.Trims);
    }
}
