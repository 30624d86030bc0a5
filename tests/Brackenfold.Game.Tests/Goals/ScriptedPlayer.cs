using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Goals;

/// <summary>
/// Plays a level through the real pointer path: taps the best-ranked group (or a booster) and
/// lets the board settle, until the level stops taking taps.
/// </summary>
internal static class ScriptedPlayer
{
    /// <summary>Ranks a group by its cube kind and size; the highest is tapped.</summary>
    public delegate int Rank(BlockType type, int size);

    /// <summary>The biggest group, the wanted kind first.</summary>
    public static Rank Biggest(Func<BlockType, bool>? wanted = null) => (type, size) => size + (wanted?.Invoke(type) == true ? 1000 : 0);

    /// <summary>The smallest group, away from the kinds to avoid: a player who barely scores.</summary>
    public static Rank Smallest(Func<BlockType, bool> avoid) => (type, size) => 1000 - size - (avoid(type) ? 500 : 0);

    /// <summary>The cell to tap next: a booster when allowed, else the best-ranked group of two or more.</summary>
    public static int BestCell(GameScene scene, Rank rank, bool tapBoosters = true)
    {
        var best = -1;
        var bestRank = int.MinValue;
        var group = new List<TileEntity>();
        for (var i = 0; i < scene.tileEntities.Count; i++)
        {
            var e = scene.tileEntities[i];
            if (e == null || scene.blockers[i] is { type: BlockerType.Ice }) continue;
            if (e is Booster) { if (tapBoosters) return i; continue; }
            if (e is not Block b || !GameScene.IsColorBlock(b)) continue;
            group.Clear();
            scene.GetMatches(e, group);
            if (group.Count < 2) continue;
            var r = rank(b.type, group.Count);
            if (r > bestRank) { bestRank = r; best = i; }
        }
        return best;
    }

    /// <summary>Taps until the level ends or <paramref name="maxTaps"/> are used; returns the taps made.</summary>
    public static int PlayUntilEnd(GameHarness h, Rank rank, int maxTaps = 200, bool tapBoosters = true)
    {
        var taps = 0;
        while (taps < maxTaps)
        {
            h.Settle();
            if (!h.Scene.AcceptsTaps) break;
            var cell = BestCell(h.Scene, rank, tapBoosters);
            if (cell < 0) { h.Host.RunFrames(30); continue; }
            h.TapCell(cell);
            taps++;
        }
        return taps;
    }
}
