using System.Globalization;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.LevelTool;

/// <summary>
/// Sets a laid-out level's limit for a bot: the layout stays as it is, the bot plays it with a
/// limit a little longer than it can need, the limit goes where the bot won as often as the
/// level's place asks, and fresh plays at that limit decide whether it is kept. The limit is the
/// cheap knob: one set of plays shows the win rate at every limit at once, since neither bot
/// plays differently for a longer limit until the last presses of a losing play.
/// </summary>
public static class Calibrator
{
    /// <summary>What was kept: the file text and the keeping plays' result, as `solve` reports it for the same seeds.</summary>
    public sealed record Kept(string Text, int Wins, int Plays, double LimitLeftWhenWon, LimitType LimitType, string Report);

    /// <summary>Why a layout was not kept; null when it was.</summary>
    public enum Miss
    {
        None,
        TooEasy,
        TooHard,
    }

    /// <summary>
    /// The level with its limit set, or null with why not. The keeping plays use seeds 1… — the
    /// seeds `solve` plays by default — so `solve --plays <paramref name="keepPlays"/>` on the
    /// shipped file shows exactly the result it was kept on.
    /// </summary>
    public static Kept? Tune(int n, Level level, int measurePlays, int keepPlays, int jobs, BotKind bot, out Miss miss, out string report, TextWriter? trace = null)
    {
        var timed = level.limitType == LimitType.Time;
        var (min, max) = timed ? (GenerateCommand.MinSeconds, GenerateCommand.MaxSeconds) : (GenerateCommand.MinMoves, GenerateCommand.MaxMoves);
        var target = GenerateCommand.TargetWinRate(n);
        var low = GenerateCommand.MinWinRate(n);
        var high = GenerateCommand.MaxWinRate(n);
        // Keep clear of the band's edges by about one error of the keeping plays, so a fresh set of plays lands inside too.
        var margin = Math.Min(0.06, (high - low) / 4);

        var original = level.limit;
        // The measure limit: longer than the level's old one, so the bot shows what it needs past it.
        var measureLimit = Math.Min(max + (timed ? 20 : 4), Math.Max(level.limit + (timed ? 40 : 8), (int)(level.limit * 1.3)));
        level.limit = measureLimit;
        var measured = Solver.PlayMany(new LevelFile(level, LevelWriter.Write(level)), null, measurePlays, n * 1000 + 500_000, jobs: jobs, bot: bot);
        var needed = measured.Select(o => o is { Won: true } w ? measureLimit - w.LimitLeft : int.MaxValue).OrderBy(x => x).ToList();
        var k = Math.Clamp((int)Math.Ceiling(target * measurePlays), 1, measurePlays);
        var limit = needed[k - 1];
        var longest = max + (timed ? 20 : 4);
        if (limit == int.MaxValue && measureLimit < longest)
        {
            // The bot needs more than the old limit gave: measure once more with the longest one.
            measureLimit = longest;
            level.limit = measureLimit;
            measured = Solver.PlayMany(new LevelFile(level, LevelWriter.Write(level)), null, measurePlays, n * 1000 + 500_000, jobs: jobs, bot: bot);
            needed = measured.Select(o => o is { Won: true } w ? measureLimit - w.LimitLeft : int.MaxValue).OrderBy(x => x).ToList();
            limit = needed[k - 1];
        }
        trace?.WriteLine($"{n}: limit {original}, measured at {measureLimit}, needs {string.Join(' ', needed.Select(x => x == int.MaxValue ? "-" : x.ToString(CultureInfo.InvariantCulture)))}");
        level.limit = original;
        if (limit == int.MaxValue || limit > max || n > 200 && limit > max - 3)
        {
            miss = Miss.TooHard;
            report = $"{n}: would need a limit over {(limit == int.MaxValue ? measureLimit : limit)}";
            return null;
        }
        if (limit < min)
        {
            // Won that often in fewer moves than any level may have: only at the shortest limit can it still fit.
            var atMin = needed.Count(x => x <= min) / (double)measurePlays;
            if (atMin > (high >= 1 ? 1 : high - margin))
            {
                miss = Miss.TooEasy;
                report = $"{n}: won {atMin * 100:0}% at the shortest limit {min}";
                return null;
            }
            limit = min;
        }
        if (timed) limit = (limit + 4) / 5 * 5;
        GenerateCommand.SetStars(level, measured, measureLimit, limit);

        var tried = new HashSet<int>();
        var lastRate = 0.0;
        for (var round = 0; round < 4 && tried.Add(limit); round++)
        {
            level.limit = limit;
            var text = LevelWriter.Write(level);
            var check = Solver.PlayMany(new LevelFile(level, text), null, keepPlays, 1, jobs: jobs, bot: bot);
            var wins = check.Count(o => o is { Won: true });
            var rate = (double)wins / keepPlays;
            lastRate = rate;
            trace?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n}: limit {limit}: won {wins}/{keepPlays} (band {low * 100:0}–{high * 100:0}%)"));
            if (check.Any(o => o == null))
            {
                miss = Miss.TooHard;
                report = $"{n}: a play could not be finished";
                return null;
            }
            // A band that reaches 100 % has no edge to keep clear of at the top.
            var top = high >= 1 ? 1 : high - margin;
            if (rate >= low + margin && rate <= top || rate >= low && rate <= high && round == 3)
            {
                var left = wins == 0 ? 0 : check.Where(o => o is { Won: true }).Average(o => (double)o!.Value.LimitLeft);
                miss = Miss.None;
                report = string.Create(CultureInfo.InvariantCulture,
                    $"{n}: {level.width}×{level.height}, {level.availableColors.Count} colours, {level.limitType} {limit} (was {original}); {bot.ToString().ToLowerInvariant()} bot won {wins}/{keepPlays} (band {low * 100:0}–{high * 100:0}%, aim {target * 100:0}%)");
                return new Kept(text, wins, keepPlays, left, level.limitType, report);
            }
            var step = timed ? 5 : 1;
            if (rate > top)
            {
                // The keeping plays show what every shorter limit would have given: the longest one that brings the rate to the aim.
                var used = check.Where(o => o is { Won: true }).Select(o => limit - o!.Value.LimitLeft).OrderBy(x => x).ToList();
                var aim = Math.Clamp((int)Math.Ceiling(target * keepPlays), 1, used.Count);
                var next = Math.Min(limit - step, used[aim - 1]);
                if (timed) next = (next + 4) / 5 * 5;
                if (next < min)
                {
                    if (limit == min) break;
                    next = min;
                }
                limit = next;
            }
            else
            {
                var next = limit + step * (rate < low ? 2 : 1);
                if (next > max || n > 200 && next > max - 3) break;
                limit = next;
            }
        }
        level.limit = original;
        miss = lastRate > (high + low) / 2 ? Miss.TooEasy : Miss.TooHard;
        report = string.Create(CultureInfo.InvariantCulture, $"{n}: no limit kept it inside its band (last {lastRate * 100:0}%)");
        return null;
    }
}
