using System.Globalization;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Common.Goals;

/// <summary>How the HUD writes what is left of a level's limit.</summary>
public static class LimitDisplay
{
    /// <summary>Seconds as minutes and seconds ("01:05"); moves as the plain number.</summary>
    public static string Format(LimitType type, int limit)
    {
        if (type != LimitType.Time) return limit.ToString(CultureInfo.InvariantCulture);
        var span = TimeSpan.FromSeconds(Math.Max(0, limit));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", (int)span.TotalMinutes, span.Seconds);
    }

    /// <summary>
    /// The limit at which a useless tap's penalty stops counting down. A timed level pauses its
    /// clock for the penalty and the restarted clock takes one more second at once, so it stops one
    /// short; either way the player loses exactly <paramref name="penalty"/>.
    /// </summary>
    public static int PenaltyEndValue(LimitType type, int currentLimit, int penalty) =>
        type == LimitType.Time ? currentLimit - penalty + 1 : currentLimit - penalty;
}
