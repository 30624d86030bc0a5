using Brackenfold.Engine.Storage;

namespace Brackenfold.Core.Extensions;

/// <summary>
/// The end moments of the game's countdowns (lives, reward timers, unlimited lives). They are
/// kept in the store as the binary date-time text of a local time, as the saved game has always
/// held them, but every comparison is made in UTC: a summer-time change then neither adds nor
/// removes an hour, and the frame rate or a fast-forwarded map never moves them.
/// </summary>
public static class EndMomentExtensions
{
    public static void SetEndUtc(this IPreferences preferences, string key, DateTime utc) =>
        preferences.SetDateTime(key, DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime());

    /// <summary>The stored end in UTC; false for a missing or unreadable text.</summary>
    public static bool TryGetEndUtc(this IPreferences preferences, string key, out DateTime utc)
    {
        utc = default;
        if (!preferences.TryGetDateTime(key, out var stored)) return false;
        try
        {
            // A local or unspecified moment is read in the machine's zone, a UTC one as it stands.
            utc = stored.ToUniversalTime();
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Time left until the end, never more than <paramref name="length"/>: a clock set back would
    /// otherwise stretch a countdown past its own length. The capped end is written back.
    /// </summary>
    public static TimeSpan TimeLeftCapped(this IPreferences preferences, string key, DateTime utcNow, TimeSpan length, ref DateTime endUtc)
    {
        var left = endUtc - utcNow;
        if (left > length)
        {
            endUtc = utcNow + length;
            preferences.SetEndUtc(key, endUtc);
            left = length;
        }
        return left;
    }

    /// <summary>Whole seconds, rounded up, so a fresh 30-minute countdown reads 30:00 and never shows 00:00 before its end.</summary>
    public static TimeSpan WholeSecondsUp(this TimeSpan span) =>
        span <= TimeSpan.Zero ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Ceiling(span.TotalSeconds));

    /// <summary>"mm:ss" of a countdown; a longer one reads "hh:mm:ss" in total hours, so 26 hours read 26:00:00.</summary>
    public static string CountdownText(this TimeSpan span, bool withHours)
    {
        var s = span.WholeSecondsUp();
        var hours = (int)s.TotalHours;
        return withHours
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", hours, s.Minutes, s.Seconds)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", (int)s.TotalMinutes, s.Seconds);
    }
}
