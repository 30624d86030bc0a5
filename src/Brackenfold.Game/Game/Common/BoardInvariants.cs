using System.Numerics;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.Common;

/// <summary>
/// What must hold of a board between any two frames, however taps and settles overlap. Tests run
/// it after every frame; the level tool can run it after a replay.
/// </summary>
public static class BoardInvariants
{
    public const float PositionTolerance = 0.001f;

    /// <summary>Every problem found, one sentence each; empty for a sound board.</summary>
    public static List<string> Check(GameScene scene)
    {
        var problems = new List<string>();
        if (!scene.LevelLoaded) return problems;
        var cells = scene.level.width * scene.level.height;
        if (scene.tileEntities.Count != cells)
        {
            problems.Add($"board has {scene.tileEntities.Count} cells, the level {cells}");
            return problems;
        }
        var seen = new Dictionary<TileEntity, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < cells; i++)
        {
            var e = scene.tileEntities[i];
            if (e == null) continue;
            if (seen.TryGetValue(e, out var first))
            {
                problems.Add($"{e.name} is in cells {first} and {i}");
                continue;
            }
            seen[e] = i;
            if (e.gameObject.IsDestroyed) problems.Add($"cell {i} holds a destroyed piece");
            else if (!e.gameObject.activeSelf) problems.Add($"cell {i} holds {e.name}, which is back in its pool");
            var cellPosition = scene.tilePositions[i];
            // A piece under a tween (a combo pulling boosters together) is judged when it lands.
            if (!e.IsFalling && scene.World.Tweens.IsTweening(e.gameObject)) continue;
            var target = e.IsFalling ? new Vector2(e.fallTo.X, e.fallTo.Y) : new Vector2(e.transform.position.X, e.transform.position.Y);
            if (Vector2.Distance(target, cellPosition) > PositionTolerance)
                problems.Add(e.IsFalling
                    ? $"{e.name} in cell {i} is falling towards {target}, not to its cell at {cellPosition}"
                    : $"{e.name} in cell {i} rests at {target}, not at its cell {cellPosition}");
        }

        for (var i = 0; i < scene.blockers.Count; i++)
        {
            var b = scene.blockers[i];
            if (b != null && !b.gameObject.activeSelf) problems.Add($"blocker of cell {i} is back in its pool");
        }

        foreach (var jelly in scene.jellyList)
        {
            if (jelly.index < 0 || jelly.index >= cells || scene.tileEntities[jelly.index] != jelly.piece)
                problems.Add($"jelly listed at cell {jelly.index} is not there");
        }

        // A piece out of its pool but on no cell shows on screen and can never be cleared.
        foreach (var pool in scene.gamePools.PiecePools)
        {
            foreach (var child in pool.transform.children)
            {
                var piece = child.gameObject.GetComponent<TileEntity>();
                if (piece == null || !child.gameObject.activeSelf) continue;
                if (piece is Blocker blocker)
                {
                    if (!scene.blockers.Contains(blocker)) problems.Add($"{piece.name} is out of its pool but over no cell");
                }
                else if (!seen.ContainsKey(piece)) problems.Add($"{piece.name} is out of its pool but on no cell");
            }
        }
        return problems;
    }
}
