using System.Diagnostics;
using Brackenfold.Engine;

namespace Brackenfold.Desktop;

/// <summary>
/// Gives the memory that loading used back to the system. Start-up and each scene's loading make
/// tens of megabytes of short-lived arrays (the atlas and font read from their caches, level
/// files, a scene's objects) while play itself allocates next to nothing, so without a push the
/// collector would keep that garbage, and the process's memory, for a long time. Once a scene
/// has loaded and settled — nothing read on a worker any more, and a run of frames that build
/// nothing and leave the picture as it was, like a popup waiting to be read or a map at rest —
/// one full compacting collection runs and returns the free memory. The pause then lands on a
/// still screen, whatever the frame rate.
/// </summary>
public sealed class MemoryTrim
{
    /// <summary>No trim sooner than this after a load: the scene's own start still builds things.</summary>
    public const int MinFramesAfterLoad = 20;
    /// <summary>How many frames in a row must build (next to) nothing before the scene counts as settled.</summary>
    public const int QuietFrames = 10;
    /// <summary>A frame that allocates no more than this on the game's thread counts as quiet.</summary>
    public const long QuietFrameBytes = 4 * 1024;
    /// <summary>A scene that never settles (something keeps building) is trimmed after this many frames anyway.</summary>
    public const int MaxFramesAfterLoad = 600;

    /// <summary>
    /// A heap still this big after a trim held loading's leftovers a worker had not let go of yet:
    /// the next settled moment of the same scene trims once more.
    /// </summary>
    public const long RetryAboveBytes = 24L * 1024 * 1024;

    private readonly World _world;
    private int _sinceLoad = -1;
    private bool _retried;
    private int _quiet;
    private long _allocated;

    private readonly Func<bool>? _pictureChanged;
    private readonly Func<long> _heapBytes;

    /// <param name="pictureChanged">Whether the frame just drawn changed the picture; a still moment needs an unchanged one.</param>
    /// <param name="heapBytes">
    /// The managed heap's size after a trim; the process's own by default. It is shared by every
    /// thread, so a caller that is not alone in the process (a test run) hands in its own.
    /// </param>
    public MemoryTrim(World world, Func<bool>? pictureChanged = null, Func<long>? heapBytes = null)
    {
        _world = world;
        _pictureChanged = pictureChanged;
        _heapBytes = heapBytes ?? (() => GC.GetTotalMemory(false));
        world.Scenes.SceneLoaded += _ =>
        {
            _sinceLoad = 0;
            _quiet = 0;
            _retried = false;
            _earliest = MinFramesAfterLoad;
            _allocated = GC.GetAllocatedBytesForCurrentThread();
        };
    }

    /// <summary>How many trims ran, and how long the last one took.</summary>
    public int Trims { get; private set; }
    public TimeSpan LastPause { get; private set; }

    /// <summary>Call once a frame, after the frame's work.</summary>
    public void Frame()
    {
        if (_sinceLoad < 0) return;
        _sinceLoad++;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var frameBytes = allocated - _allocated;
        _allocated = allocated;
        var loading = _world.Scenes.IsLoading || _world.Tasks.LoadsInFlight > 0;
        var still = !loading && frameBytes <= QuietFrameBytes && _pictureChanged?.Invoke() != true;
        _quiet = still ? _quiet + 1 : 0;
        var settled = _sinceLoad >= _earliest && _quiet >= QuietFrames;
        if (_retried)
        {
            // The second try only takes a still moment; it is not worth a pause in play.
            if (settled) Finish();
            else if (_sinceLoad >= MaxFramesAfterLoad) _sinceLoad = -1;
            return;
        }
        if (!settled && _sinceLoad < MaxFramesAfterLoad) return;
        var at = _sinceLoad;
        Finish();
        if (_heapBytes() <= RetryAboveBytes) return;
        _retried = true;
        _sinceLoad = Math.Min(at, MaxFramesAfterLoad - RetryAfterFrames - QuietFrames);
        _earliest = _sinceLoad + RetryAfterFrames;
        _quiet = 0;
    }

    /// <summary>Frames between a trim that left a big heap and its second try.</summary>
    public const int RetryAfterFrames = 60;

    private int _earliest = MinFramesAfterLoad;

    private void Finish()
    {
        _sinceLoad = -1;
        Trim();
    }

    public void Trim()
    {
        var clock = Stopwatch.StartNew();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        LastPause = clock.Elapsed;
        Trims++;
    }
}
