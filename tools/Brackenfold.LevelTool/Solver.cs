using System.Diagnostics;
using Brackenfold.Game.Board;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;

namespace Brackenfold.LevelTool;

/// <summary>Which player the solver lets play: the one-press greedy bot or the one that tries its best presses first.</summary>
public enum BotKind
{
    Greedy,
    Rollout,
}

/// <summary>How one play ended: the limit left and the score when the level was decided.</summary>
public readonly record struct PlayOutcome(bool Won, int LimitLeft, int Score);

/// <summary>What the bot made of a level over a number of plays.</summary>
public sealed record SolveResult(int Plays, int Wins, double LimitLeftWhenWon, LimitType LimitType, int Failures, TimeSpan Elapsed)
{
    public double WinRate => Plays == 0 ? 0 : (double)Wins / Plays;
}

/// <summary>
/// Plays a level many times with the greedy bot, each play in its own world with its own seed.
/// Plays run at a coarse step: the board's waits are timed, not counted in frames, so a settle
/// comes out the same and costs a handful of frames instead of a few dozen.
/// </summary>
public static class Solver
{
    public const float Step = 0.1f;

    /// <summary>A timed level also gives the bot the pause a player takes to look before each press.</summary>
    public const float ThinkSeconds = 0.7f;

    // A play that has not ended after this many presses is stuck (a level without limit would be invalid anyway).
    private const int MaxPresses = 400;

    public static SolveResult Run(LevelFile file, string? configText, int plays, int firstSeed, TextWriter? trace = null, int jobs = 0, BotKind bot = BotKind.Greedy)
    {
        var clock = Stopwatch.StartNew();
        var outcomes = PlayMany(file, configText, plays, firstSeed, trace, jobs, bot);
        var wins = outcomes.Count(o => o is { Won: true });
        var limitLeft = outcomes.Where(o => o is { Won: true }).Sum(o => (double)o!.Value.LimitLeft);
        return new SolveResult(plays, wins, wins == 0 ? 0 : limitLeft / wins, file.Level.limitType, outcomes.Count(o => o == null), clock.Elapsed);
    }

    /// <summary>Plays with seeds <paramref name="firstSeed"/> onwards, in seed order; null where the game could not play.</summary>
    public static PlayOutcome?[] PlayMany(LevelFile file, string? configText, int plays, int firstSeed, TextWriter? trace = null, int jobs = 0, BotKind bot = BotKind.Greedy)
    {
        var outcomes = new PlayOutcome?[plays];
        var traces = new string?[plays];
        var next = -1;
        void Work()
        {
            // One world per thread, played again from the start for each seed it takes.
            PlaySession? session = null;
            var rollout = bot == BotKind.Rollout ? new RolloutBot(file, configText) : null;
            int p;
            while ((p = Interlocked.Increment(ref next)) < plays)
            {
                var lines = trace == null ? null : new StringWriter();
                outcomes[p] = PlayOnce(file, configText, firstSeed + p, lines, ref session, rollout);
                traces[p] = lines?.ToString();
            }
        }
        // Each play is a world of its own on a thread of its own; the thread pool stays free for
        // the level reads the play scene hands to it.
        var count = Math.Clamp(jobs > 0 ? jobs : Environment.ProcessorCount, 1, Math.Max(1, plays));
        // Every play waits on a pool thread for its level file; with the cores busy playing, the
        // pool must not have to grow slowly before it serves them.
        ThreadPool.GetMinThreads(out var workers, out var ports);
        if (workers < count + Environment.ProcessorCount) ThreadPool.SetMinThreads(count + Environment.ProcessorCount, ports);
        var threads = Enumerable.Range(0, count).Select(_ => new Thread(Work) { IsBackground = true }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        if (trace != null)
            foreach (var lines in traces) trace.Write(lines);
        return outcomes;
    }

    /// <summary>What kind of press the bot made, for the trace: a group, a booster, or a booster beside another (they go off together).</summary>
    private static void Count(BoardModel board, int cell, ref int boosters, ref int combos, ref int groups)
    {
        if (board.tileEntities[cell] is not Booster)
        {
            groups++;
            return;
        }
        boosters++;
        var w = board.level.width;
        var at = TileDef.FromIndex(cell, w);
        for (var n = 0; n < TileDef.NeighbourCount; n++)
        {
            var c = at.Neighbour(n);
            if (board.IsValidTileEntity(c) && board.tileEntities[c.Index(w)] is Booster)
            {
                combos++;
                return;
            }
        }
    }

    /// <summary>Each goal as collected/asked, for the trace.</summary>
    public static string Progress(Brackenfold.Game.Scenes.GameScene s) => string.Join(", ", s.level.goals.Select(g => g switch
    {
        CollectBlockGoal c => $"{c.blockType} {s.gameState.Collected(c.blockType)}/{c.amount}",
        CollectBlockerGoal c => $"{c.blockerType} {s.gameState.Collected(c.blockerType)}/{c.amount}",
        ReachScoreGoal c => $"score {s.gameState.score}/{c.score}",
        _ => "?",
    }));

    /// <summary>One play to its end in a new world; null when the game could not play it.</summary>
    public static PlayOutcome? PlayOnce(LevelFile file, string? configText, int seed, TextWriter? trace = null)
    {
        PlaySession? session = null;
        return PlayOnce(file, configText, seed, trace, ref session);
    }

    /// <summary>
    /// One play to its end, in <paramref name="session"/>'s world when it can start the level again
    /// (it is left for the next play), else in a new one; null when the game could not play it.
    /// </summary>
    public static PlayOutcome? PlayOnce(LevelFile file, string? configText, int seed, TextWriter? trace, ref PlaySession? session, RolloutBot? rollout = null)
    {
        try
        {
            if (session is not { CanRestart: true } || !session.Restart(seed))
                session = PlaySession.Start(file.Level, file.Text, configText, seed, Step);
            rollout?.BeginPlay(seed);
            var bot = new GreedyBot();
            var timed = file.Level.limitType == LimitType.Time;
            var idle = 0;
            int boosters = 0, combos = 0, groups = 0;
            for (var presses = 0; presses < MaxPresses && !session.IsFinished; presses++)
            {
                if (timed) session.Host.RunSeconds(ThinkSeconds);
                if (session.IsFinished) break;
                var s = session.Scene;
                var cell = rollout != null ? rollout.Choose(session, presses) : bot.Choose(s.Board);
                if (cell < 0)
                {
                    // Nothing to press: the game deals the board again by itself; give it the time.
                    if (++idle > 20)
                    {
                        trace?.WriteLine($"seed {seed}: stuck with nothing to press; " + Progress(s));
                        return new PlayOutcome(false, 0, s.gameState.score);
                    }
                    session.Host.RunSeconds(1f);
                    continue;
                }
                idle = 0;
                if (trace != null) Count(s.Board, cell, ref boosters, ref combos, ref groups);
                session.Press(cell % s.level.width, cell / s.level.width, untilDecided: true);
            }
            trace?.WriteLine($"seed {seed}: {session.State}, {session.Scene.currentLimit} left; " + Progress(session.Scene) +
                $"; pressed {groups} groups, {boosters} boosters ({combos} of them next to another: a combo)");
            return new PlayOutcome(session.Won, session.Scene.currentLimit, session.Scene.gameState.score);
        }
        catch (PlayException e)
        {
            // Whatever went wrong, the next play gets a world of its own.
            session = null;
            trace?.WriteLine($"seed {seed}: {e.Message}");
            return null;
        }
    }
}
