using Brackenfold.Game.Board;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Boosters;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;

namespace Brackenfold.LevelTool;

/// <summary>
/// A player who looks one press ahead: every group and every booster on the board is judged by
/// what it would do for the goals still open, read straight off the board without playing it out.
/// Groups of a goal's colour, pieces that take damage next to a group, blockers under it and
/// big groups that leave a booster count; so do the cells a booster's pattern reaches.
/// </summary>
public sealed class GreedyBot
{
    // How much a unit of goal progress outweighs plain size: the bot must chase goals first.
    private const float GoalWeight = 10f;
    private const float SizeWeight = 0.4f;

    private readonly List<int> _cells = new(81);
    private readonly List<int> _group = new(81);
    private readonly HashSet<int> _seen = new();
    private readonly HashSet<int> _touched = new();
    private bool[] _visited = [];

    /// <summary>Every press on the board worth making (one cell per group), with its value, in board order.</summary>
    public readonly List<(int Cell, float Value)> Considered = new(81);

    /// <summary>The value of the last choice; float.MinValue when there was nothing to press.</summary>
    public float ChosenValue { get; private set; }

    /// <summary>The cell to press next on the board, or -1 when it offers nothing to press.</summary>
    public int Choose(BoardModel s)
    {
        Considered.Clear();
        var count = s.tileEntities.Count;
        if (_visited.Length < count) _visited = new bool[count];
        Array.Clear(_visited, 0, count);
        var best = -1;
        var bestValue = float.MinValue;
        for (var i = 0; i < count; i++)
        {
            if (_visited[i] || s.blockers[i] is { type: BlockerType.Ice }) continue;
            var e = s.tileEntities[i];
            float value;
            if (e is Booster booster) value = BoosterValue(s, i, booster);
            else if (e is Block b && BoardRules.IsColorBlock(b))
            {
                Group(s, i, b.type);
                if (_group.Count < 2) continue;
                // Every cell of the group does the same; the first one that may be pressed stands for all.
                foreach (var g in _group) _visited[g] = true;
                value = GroupValue(s, b.type);
            }
            else continue;
            Considered.Add((i, value));
            if (value > bestValue)
            {
                bestValue = value;
                best = i;
            }
        }
        ChosenValue = bestValue;
        return best;
    }

    private void Group(BoardModel s, int start, BlockType type)
    {
        _group.Clear();
        _seen.Clear();
        _group.Add(start);
        _seen.Add(start);
        var w = s.level.width;
        for (var k = 0; k < _group.Count; k++)
        {
            var cell = TileDef.FromIndex(_group[k], w);
            for (var n = 0; n < TileDef.NeighbourCount; n++)
            {
                var c = cell.Neighbour(n);
                if (!s.IsValidTileEntity(c)) continue;
                var ni = c.Index(w);
                if (_seen.Contains(ni) || s.tileEntities[ni] is not Block nb || nb.type != type) continue;
                _seen.Add(ni);
                _group.Add(ni);
            }
        }
    }

    private float GroupValue(BoardModel s, BlockType colour)
    {
        var w = s.level.width;
        var colourIndex = (int)colour;
        _touched.Clear();
        foreach (var g in _group)
        {
            var cell = TileDef.FromIndex(g, w);
            for (var n = 0; n < TileDef.NeighbourCount; n++)
            {
                var c = cell.Neighbour(n);
                if (!s.IsValidTileEntity(c)) continue;
                var ni = c.Index(w);
                if (!_seen.Contains(ni)) _touched.Add(ni);
            }
        }

        var progress = 0f;
        foreach (var goal in s.level.goals)
        {
            if (goal.IsComplete(s.gameState)) continue;
            var got = 0f;
            switch (goal)
            {
                case CollectBlockGoal { blockType: var type } g:
                    if (type == colour) got = _group.Count;
                    else if (type == BlockType.Collectable) got = CollectableProgress(s, _group);
                    else foreach (var t in _touched) got += Damage(s, t, type, colourIndex);
                    got = MathF.Min(got, g.amount - s.gameState.Collected(type));
                    break;
                case CollectBlockerGoal g:
                    got = BlockersUnder(s, _group, g);
                    break;
                case ReachScoreGoal:
                    got = _group.Count * 0.5f;
                    break;
            }
            progress += got;
        }
        progress += Stirring(s, colour);
        var size = _group.Count;
        // A group big enough to leave a booster is worth a few pieces more: the booster pays later.
        var config = s.gameConfig;
        var boosterBonus = size >= config.NeededMatches(BoosterType.ColorBomb) ? 4f
            : size >= config.NeededMatches(BoosterType.Dynamite) ? 3f
            : size >= Math.Min(config.NeededMatches(BoosterType.HorizontalBomb), config.NeededMatches(BoosterType.VerticalBomb)) ? 2f : 0f;
        // Pieces only a booster can break make every booster worth a goal piece or two.
        if (boosterBonus > 0 && WantsBoosterOnly(s)) boosterBonus += GoalWeight * 1.5f;
        return progress * GoalWeight + size * SizeWeight + boosterBonus + Clearing(s, _touched, hits: true);
    }

    /// <summary>What one hit next to a group does towards collecting <paramref name="goal"/> at a cell.</summary>
    private static float Damage(BoardModel s, int cell, BlockType goal, int groupColour)
    {
        if (s.tileEntities[cell] is not Block b) return 0;
        if (goal == BlockType.ChangeColor) return b.type == BlockType.ChangeColor || b.secondType == BlockType.ChangeColor && BoardRules.ColorOfBall(b.type) == groupColour ? 0.5f : 0;
        if (b.type != goal) return 0;
        return b.type switch
        {
            BlockType.Ball or BlockType.Stone or BlockType.Jelly => 1,
            >= BlockType.BallBlock1 and <= BlockType.BalloonBlock6 => BoardRules.ColorOfBall(b.type) == groupColour ? 1 : 0,
            BlockType.Box3 or BlockType.Box2Gravity or BlockType.FlyingBox or BlockType.BigBox9 => 1f / Math.Max(1, b.LifeBeforeDestroy),
            _ => 0,
        };
    }

    /// <summary>
    /// Balls and balloons go only to a group of their own colour next to them. A group that is not
    /// that still helps when it brings new pieces round one: cleared cells beside it or under a
    /// falling ball, or above it in its column, are filled again from above.
    /// </summary>
    private float Stirring(BoardModel s, BlockType colour)
    {
        var w = s.level.width;
        var value = 0f;
        for (var i = 0; i < s.tileEntities.Count; i++)
        {
            if (s.tileEntities[i] is not Block b || BoardRules.ColorOfBall(b.type) < 0 || BoardRules.ColorOfBall(b.type) == (int)colour) continue;
            if (!IsWanted(s, b)) continue;
            var (bx, by) = (i % w, i / w);
            var falls = !BoardRules.IsFixedType(b.type);
            foreach (var g in _group)
            {
                var (gx, gy) = (g % w, g / w);
                if ((Math.Abs(gx - bx) == 1 && gy >= by) || (gx == bx && (gy < by || falls && gy > by)))
                {
                    value += 0.25f;
                    break;
                }
            }
        }
        return value;
    }

    private static bool IsWanted(BoardModel s, Block b)
    {
        foreach (var goal in s.level.goals)
        {
            if (goal.IsComplete(s.gameState) || goal is not CollectBlockGoal g) continue;
            if (g.blockType == b.type || g.blockType == BlockType.ChangeColor && b.secondType == BlockType.ChangeColor) return true;
        }
        return false;
    }

    /// <summary>Collectables go when they reach the bottom: clearing cells under one brings it nearer.</summary>
    private static float CollectableProgress(BoardModel s, List<int> cleared)
    {
        var w = s.level.width;
        var h = s.level.height;
        var got = 0f;
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++)
            {
                if (s.tileEntities[x + y * w] is not Block { type: BlockType.Collectable }) continue;
                var below = 0;
                var clearedBelow = 0;
                for (var yy = y + 1; yy < h; yy++)
                {
                    if (s.tileEntities[x + yy * w] is Block { type: BlockType.Empty }) continue;
                    below++;
                    if (cleared.Contains(x + yy * w)) clearedBelow++;
                }
                if (clearedBelow > 0) got += clearedBelow == below ? 1f : 0.6f * clearedBelow / below;
            }
        }
        return got;
    }

    private float BoosterValue(BoardModel s, int index, Booster booster)
    {
        var w = s.level.width;
        var h = s.level.height;
        var cell = TileDef.FromIndex(index, w);
        _cells.Clear();
        var touchesBooster = false;
        for (var n = 0; n < TileDef.NeighbourCount; n++)
        {
            var c = cell.Neighbour(n);
            if (s.IsValidTileEntity(c) && s.tileEntities[c.Index(w)] is Booster) touchesBooster = true;
        }
        switch (booster)
        {
            case Bomb bomb:
                BoosterPatterns.Line(cell.x, cell.y, w, h, bomb.direction, _cells);
                if (touchesBooster) BoosterPatterns.BombDouble(cell.x, cell.y, w, h, _cells);
                break;
            case Dynamite:
                BoosterPatterns.Square(cell.x, cell.y, touchesBooster ? 2 : 1, w, h, _cells);
                break;
            case ColorBomb bomb:
                var colour = bomb.HasColour ? bomb.randomType : MostCommonColour(s);
                ColorBombPattern.Cells(index, colour, w, h, i => i < s.tileEntities.Count && s.tileEntities[i] is Block b ? b.type : null, _cells);
                if (touchesBooster) BoosterPatterns.WholeBoard(w, h, _cells);
                break;
            default:
                return 0;
        }

        var progress = 0f;
        foreach (var goal in s.level.goals)
        {
            if (goal.IsComplete(s.gameState)) continue;
            var got = 0f;
            switch (goal)
            {
                case CollectBlockGoal { blockType: var type } g:
                    if (type == BlockType.Collectable) got = CollectableProgress(s, _cells);
                    else
                        foreach (var c in _cells)
                        {
                            if (s.tileEntities[c] is not Block b) continue;
                            if (b.type == type || type == BlockType.ChangeColor && b.secondType == BlockType.ChangeColor)
                                got += BoardRules.IsBlockWithLifes(b.type) ? 1f / Math.Max(1, b.LifeBeforeDestroy) : 1f;
                        }
                    got = MathF.Min(got, g.amount - s.gameState.Collected(type));
                    break;
                case CollectBlockerGoal g:
                    got = BlockersUnder(s, _cells, g);
                    break;
                case ReachScoreGoal:
                    got = _cells.Count * 0.6f;
                    break;
            }
            progress += got;
        }
        // A booster used for nothing wastes a move; one that clears a lot still shakes the board up.
        return progress * GoalWeight + _cells.Count * SizeWeight * 0.5f + 0.5f + Clearing(s, _cells, hits: false);
    }

    /// <summary>
    /// Worth beyond the goals: jelly left alone spreads over the board every turn, and any other
    /// hard piece hit opens the board a little.
    /// </summary>
    private static float Clearing(BoardModel s, IEnumerable<int> cells, bool hits)
    {
        var value = 0f;
        foreach (var c in cells)
        {
            if (s.tileEntities[c] is not Block b) continue;
            if (b.type == BlockType.Jelly) value += 0.7f * GoalWeight;
            else if (BoardRules.IsFixedType(b.type) || b.type is BlockType.Ball or BlockType.Box2Gravity or BlockType.ChangeColor) value += hits ? 0.5f : 0.3f;
        }
        return value;
    }

    private static bool WantsBoosterOnly(BoardModel s)
    {
        foreach (var goal in s.level.goals)
            if (goal is CollectBlockGoal { blockType: BlockType.DestroyOnlyBooster } g && !g.IsComplete(s.gameState)) return true;
        return false;
    }

    private static BlockType MostCommonColour(BoardModel s)
    {
        Span<int> counts = stackalloc int[6];
        foreach (var e in s.tileEntities)
            if (e is Block b && BoardRules.IsColorBlock(b)) counts[(int)b.type]++;
        var best = 0;
        for (var c = 1; c < 6; c++)
            if (counts[c] > counts[best]) best = c;
        return (BlockType)best;
    }

    /// <summary>Blockers of the goal's kind on the cells, no more than the goal still needs.</summary>
    private static float BlockersUnder(BoardModel s, List<int> cells, CollectBlockerGoal goal)
    {
        var hits = 0;
        foreach (var c in cells)
            if (s.blockers[c]?.type == goal.blockerType) hits++;
        return MathF.Min(hits, goal.amount - s.gameState.Collected(goal.blockerType));
    }
}
