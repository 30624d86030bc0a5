using System.Numerics;
using Brackenfold.Game.Board;
using Brackenfold.Game.Common.Boosters;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Scenes;

namespace Brackenfold.LevelTool;

/// <summary>
/// A player who tries the likeliest presses before making one. The greedy bot's best few
/// candidates are each played out in a second world of the same level: its board is set to the
/// real one (pieces, lives, blockers, boxes, jelly, counts, limit), the candidate is pressed
/// through the real rules, then a couple of greedy presses follow, and what the goals got out of
/// it decides. That world deals from a seed of its own, so the look ahead sees what the rules do
/// with a press, never the cubes the real refill will bring. The same play seed always makes the
/// same choices.
/// </summary>
public sealed class RolloutBot(LevelFile file, string? configText)
{
    /// <summary>How many of the greedy bot's best presses are tried.</summary>
    public int Candidates { get; init; } = 4;

    /// <summary>Greedy presses after the candidate before the outcome is judged.</summary>
    public int Depth { get; init; } = 2;

    /// <summary>Played-out futures per candidate; their judgements are averaged.</summary>
    public int Rollouts { get; init; } = 1;

    // Where the greedy bot's choice is this far ahead of the next, trying them changes nothing.
    private const float ClearLead = 25f;

    private const double JellyWeight = 7;

    private readonly GreedyBot _ranker = new();
    private readonly GreedyBot _follower = new();
    private readonly List<(int Cell, float Value)> _candidates = new(8);
    private PlaySession? _scratch;
    private int _playSeed;

    /// <summary>Puts the look-ahead world back to the level's start for a new play, so a play never depends on the one before it.</summary>
    public void BeginPlay(int playSeed)
    {
        _playSeed = playSeed;
        var seed = Mix(playSeed, -1, -1, -1);
        if (_scratch is not { CanRestart: true } || !_scratch.Restart(seed)) _scratch = PlaySession.Start(file.Level, file.Text, configText, seed, Solver.Step);
    }

    /// <summary>The cell to press next in <paramref name="real"/>, or -1 when the board offers nothing.</summary>
    public int Choose(PlaySession real, int decision)
    {
        var board = real.Scene.Board;
        var greedy = _ranker.Choose(board);
        if (greedy < 0) return -1;
        _candidates.Clear();
        _candidates.AddRange(_ranker.Considered);
        // Best first; equal values keep board order, as the greedy bot's own choice does.
        var order = _candidates.Select((c, i) => (c, i)).OrderByDescending(x => x.c.Value).ThenBy(x => x.i).Select(x => x.c).Take(Candidates).ToList();
        if (order.Count < 2 || order[0].Value - order[1].Value > ClearLead) return greedy;

        var best = greedy;
        var bestScore = double.MinValue;
        for (var k = 0; k < order.Count; k++)
        {
            var total = 0.0;
            for (var r = 0; r < Rollouts; r++)
            {
                if (!Sync(real)) return greedy;
                _scratch!.Reseed(Mix(_playSeed, decision, k, r));
                total += PlayOut(order[k].Cell);
            }
            var score = total / Rollouts;
            if (score > bestScore)
            {
                bestScore = score;
                best = order[k].Cell;
            }
        }
        return best;
    }

    private double PlayOut(int cell)
    {
        var s = _scratch!;
        var w = s.Level.width;
        try
        {
            s.Press(cell % w, cell / w, untilDecided: true);
            for (var d = 0; d < Depth && !s.IsFinished; d++)
            {
                var next = _follower.Choose(s.Scene.Board);
                if (next < 0) break;
                s.Press(next % w, next / w, untilDecided: true);
            }
            return Judge(s.Scene, s.IsFinished ? s.Won : null);
        }
        catch (PlayException)
        {
            // A look-ahead world that jams is dropped; the next look starts a new one.
            _scratch = null;
            return double.MinValue / 4;
        }
    }

    /// <summary>What a position is worth: a win above everything, then every goal piece got, then what the board holds for the next press.</summary>
    private double Judge(GameScene s, bool? won)
    {
        if (won == true) return 100_000 + 100.0 * s.currentLimit;
        if (won == false) return -100_000 + Progress(s);
        var boosters = 0.0;
        foreach (var e in s.tileEntities)
        {
            boosters += e switch
            {
                ColorBomb => 14,
                Dynamite => 10,
                Bomb => 7,
                // Jelly left alone spreads over the cells around it, and on a timed level it keeps
                // spreading while the clock runs: a board with less of it is worth as much as the
                // greedy bot gives a hit on it. Without this the bot let jelly smother the goals.
                Block { type: BlockType.Jelly } => -JellyWeight,
                _ => 0,
            };
        }
        var next = _follower.Choose(s.Board) < 0 ? -30 : _follower.ChosenValue;
        // A board down to a few groups is one bad deal from ending the level: keep it open.
        var moves = Math.Min(_follower.Considered.Count, 8) * 4.0;
        return Progress(s) + boosters + 0.5 * next + moves;
    }

    /// <summary>
    /// Goal pieces collected so far, ten a piece, each goal counted up to what it asks; a hit on a
    /// goal piece that takes several counts for a part of it, so a box struck once is worth more
    /// than one left alone, though its goal has not moved yet.
    /// </summary>
    private static double Progress(GameScene s)
    {
        var got = 0.0;
        foreach (var e in s.tileEntities)
        {
            if (e is not Block { LifeBeforeDestroy: > 0 } b || !BoardRules.IsBlockWithLifes(b.type) || !IsGoal(s, b.type)) continue;
            got -= b.LifeBeforeDestroy / 3.0;
        }
        foreach (var goal in s.level.goals)
        {
            got += goal switch
            {
                CollectBlockGoal g => Math.Min(g.amount, s.gameState.Collected(g.blockType)),
                CollectBlockerGoal g => Math.Min(g.amount, s.gameState.Collected(g.blockerType)),
                ReachScoreGoal g => Math.Min(g.score, s.gameState.score) / 100.0,
                _ => 0,
            };
        }
        return got * 10;
    }

    private static bool IsGoal(GameScene s, BlockType type)
    {
        foreach (var goal in s.level.goals)
            if (goal is CollectBlockGoal g && g.blockType == type && !g.IsComplete(s.gameState)) return true;
        return false;
    }

    /// <summary>Sets the look-ahead world's board to the real one; false when it cannot be had.</summary>
    private bool Sync(PlaySession real)
    {
        if (_scratch == null) BeginPlay(_playSeed);
        var t = _scratch!;
        if (t.IsFinished || !t.IsSettled())
        {
            if (!t.CanRestart || !t.Restart(Mix(_playSeed, -2, -2, -2))) return false;
        }
        var from = real.Scene;
        var to = t.Scene;
        var w = from.level.width;
        var h = from.level.height;
        var cells = from.tileEntities.Count;
        if (to.tileEntities.Count != cells) return false;
        for (var i = 0; i < cells; i++)
        {
            var a = from.tileEntities[i];
            var b = to.tileEntities[i];
            if (!Same(a, b))
            {
                if (b != null)
                {
                    to.Board.ClearCell(i);
                    BoardModel.ReturnToPool(b);
                }
                if (a != null && Take(to, a) is { } made)
                {
                    to.CreateBlock(made.gameObject);
                    made.transform.position = new Vector3(to.tilePositions[i], 0);
                    to.Board.SetCell(i, made);
                    made.SetSortingOrder(h - i / w);
                    b = made;
                }
                else b = null;
            }
            if (a is Block ab && b is Block bb)
            {
                bb.secondType = ab.secondType;
                bb.LifeBeforeDestroy = ab.LifeBeforeDestroy;
                bb.isAlreadyLostLife = ab.isAlreadyLostLife;
            }
            else if (a is ColorBomb ac && b is ColorBomb bc && ac.randomType != bc.randomType)
            {
                if (ac.HasColour) bc.GetColorOfBomb(to, (int)ac.randomType);
                else bc.randomType = ac.randomType;
            }

            var blockerFrom = from.blockers[i];
            var blockerTo = to.blockers[i];
            if (blockerFrom?.type != blockerTo?.type)
            {
                if (blockerTo != null) BoardModel.ReturnToPool(blockerTo);
                to.blockers[i] = null;
                var pool = blockerFrom?.type switch
                {
                    BlockerType.Ice => to.gamePools.icePool,
                    BlockerType.Bubble => to.gamePools.bubblePool,
                    _ => null,
                };
                if (pool?.GetObject().GetComponent<Blocker>() is { } blocker)
                {
                    blocker.transform.position = new Vector3(to.tilePositions[i], 0);
                    blocker.SetSortingOrder(10);
                    to.blockers[i] = blocker;
                }
            }
        }
        to.block4TilesList.Clear();
        to.block4TilesIndex.Clear();
        for (var i = 0; i < cells; i++) to.Board.CheckBlock4Tiles(i);
        to.jellyList.Clear();
        for (var i = 0; i < cells; i++)
            if (to.tileEntities[i] is Block { type: BlockType.Jelly } jelly) to.Board.RegisterJelly(jelly, i);
        to.isJellyOnScene = to.jellyList.Count > 0;
        to.isJellyBlowOnRound = from.isJellyBlowOnRound;
        to.GoalObjects.Clear();
        to.GoalObjects.AddRange(from.GoalObjects);
        to.gameState.score = from.gameState.score;
        foreach (var (type, n) in from.gameState.collectedBlocks) to.gameState.collectedBlocks[type] = n;
        foreach (var (type, n) in from.gameState.collectedBlockers) to.gameState.collectedBlockers[type] = n;
        to.Flow.currentLimit = from.Flow.currentLimit;
        return true;
    }

    private static bool Same(TileEntity? a, TileEntity? b) => (a, b) switch
    {
        (null, null) => true,
        (Block x, Block y) => x.type == y.type,
        (Booster x, Booster y) => x.type == y.type && x.GetType() == y.GetType(),
        _ => false,
    };

    private static TileEntity? Take(GameScene to, TileEntity like)
    {
        var pool = like switch
        {
            Block b => to.gamePools.PoolFor(b.type, to.level, to.Random),
            Booster b => to.GetBoosterPool(b.type),
            _ => null,
        };
        return pool?.GetObject().GetComponent<TileEntity>();
    }

    // A fixed mix (not HashCode, which changes from run to run), never 0.
    private static int Mix(int seed, int decision, int candidate, int rollout)
    {
        unchecked
        {
            var h = (uint)seed * 0x9E3779B1u ^ (uint)(decision + 7) * 0x85EBCA77u ^ (uint)(candidate + 3) * 0xC2B2AE3Du ^ (uint)(rollout + 11) * 0x27D4EB2Fu;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            return (int)(h & 0x7fffffff) | 1;
        }
    }
}
