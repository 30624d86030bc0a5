using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Resources;
using Brackenfold.Engine.Timing;

namespace Brackenfold.Bench;

/// <summary>
/// What the headless bench modes play with: the desktop --bench's seed, clock, view and taps, so
/// every mode sees the same boards as the window does.
/// </summary>
internal static class BenchPlay
{
    public static World NewWorld(ITextSource texts, ILog log)
    {
        var world = new World(new WorldOptions
        {
            Random = new SeededRandom(1),
            Clock = new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)),
            Log = log,
            Texts = texts,
        });
        world.Screen.Set(540, 960);
        return world;
    }

    /// <summary>The finger on a frame of a tap a second, walked over the board's cells.</summary>
    public static void Feed(World world, int frame)
    {
        var phase = frame % 60;
        var tap = frame / 60;
        world.Input.Feed(new Vector2(540 * (0.2f + 0.1f * (tap % 7)), 960 * (0.38f + 0.075f * (tap / 7 % 5))), phase is >= 1 and <= 3);
    }
}
