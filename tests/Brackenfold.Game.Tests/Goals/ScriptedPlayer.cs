using Brackenfold.Game.Common;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.Goals;

/// <summary>
/// Plays a level through the real pointer path: taps the biggest group of a wanted kind (or any
/// group, or a booster) and lets the board settle, until the level stops taking taps.
/// </summary>
internal static class ScriptedPlayer
{
    /// <summary>The cell to tap next: a booster first, then the largest group, preferring the wanted kinds.</summary>
    public static int BestCell(GameScene scene, Func<BlockType, bool>? wanted = null)
    {
        var best = -1;
        var bestScore = 0;
        var group = new List<TileEntity>();
        for (var i = 0; i < scene.tileEntities.Count; i++)
        {
            var e = scene.tileEntities[i];
            if (e == null || scene.blockers[i] is { type: BlockerType.Ice }) continue;
            if (e is Booster) return i;
            if (e is not Block b || !GameScene.IsColorBlock(b)) continue;
            group.Clear();
            scene.GetMatches(e, group);
            if (group.Count < 2) continue;
            var score = group.Count + (wanted?.Invoke(b.type) == true ? 100 : 0);
            if (score > bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    /// <summary>Taps until the level ends or <paramref name="maxTaps"/> are used; returns the taps made.</summary>
    public static int PlayUntilEnd(GameHarness h, Func<BlockType, bool>? wanted = null, int maxTaps = 200)
    {
        var taps = 0;
        while (taps < maxTaps)
        {
            h.Settle();
            if (!h.Scene.AcceptsTaps) break;
            var cell = BestCell(h.Scene, wanted);
            if (cell < 0) { h.Host.RunFrames(30); continue; }
            h.TapCell(cell);
            taps++;
        }
        return taps;
    }
}
