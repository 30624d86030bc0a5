using System.Diagnostics;
using Brackenfold.Engine;

namespace Brackenfold.Desktop;

/// <summary>
/// Gives the memory that loading used back to the system. Start-up and each scene's loading make
/// tens of megabytes of short-lived arrays (the atlas and font read from their caches, level
/// files, a scene's objects) while play itself allocates next to nothing, so without a push the
/// collector would keep that garbage, and the process's memory, for a long time. A while after
/// each scene has loaded, once its own loading has settled, one full compacting collection runs
/// and returns the free memory.
/// </summary>
public sealed class MemoryTrim
{
    // Long enough for a scene's loading work (the level read on a worker, its first popup) to be done.
    public const int FramesAfterLoad = 90;
    public static readonly TimeSpan TimeAfterLoad = TimeSpan.FromSeconds(2);

    private int _framesLeft = -1;
    private readonly Stopwatch _sinceLoad = new();

    public MemoryTrim(World world) => world.Scenes.SceneLoaded += _ =>
    {
        _framesLeft = FramesAfterLoad;
        _sinceLoad.Restart();
    };

    /// <summary>How many trims ran, and how long the last one took.</summary>
    public int Trims { get; private set; }
    public TimeSpan LastPause { get; private set; }

    /// <summary>Call once a frame.</summary>
    public void Frame()
    {
        if (_framesLeft < 0) return;
        if (_framesLeft > 0) _framesLeft--;
        if (_framesLeft > 0 || _sinceLoad.Elapsed < TimeAfterLoad) return;
        _framesLeft = -1;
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
