/*
 * Builds the world that engine tests run in: seeded random numbers, a clock set to a fixed moment,
 * a log kept in memory and a host that moves time on only when told to run frames. Recorder is
 * added to objects in such a world to note the order of its callbacks.
 */
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Timing;

namespace Brackenfold.Engine.Tests.Core;

internal static class EngineFixture
{
    public static (World world, HeadlessHost host, MemoryLog log) Create(int seed = 1)
    {
        var log = new MemoryLog();
        var world = new World(new WorldOptions
        {
            Random = new SeededRandom(seed),
            Clock = new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)),
            Log = log,
        });
        // Each frame lasts 0.1 s, so tests can turn frame counts into time.
        return (world, new HeadlessHost(world, 0.1f), log);
    }
}

/// <summary>Writes each callback into a shared journal so order can be asserted.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Must be set before the component is added, because Awake already writes to it.
    /// </summary>
    public List<string> Journal = null!;
    public string Id = "";
    protected internal override void Awake() => Journal.Add($"{Id}.Awake");
    protected internal override void OnEnable() => Journal.Add($"{Id}.OnEnable");
    protected internal override void Start() => Journal.Add($"{Id}.Start");
    protected internal override void Update() => Journal.Add($"{Id}.Update");
    protected internal override void OnDisable() => Journal.Add($"{Id}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{Id}.OnDestroy");
}
