namespace Brackenfold.Core.Platform;

/// <summary>
/// The analytics calls the game makes, one per game event. Sending never returns a result and
/// never stops the game; the SDK-backed implementation decides how names and payloads look.
/// </summary>
public interface IAnalytics
{
    void LogStartLevelEvent(string levelsVersion, string levelId);
    void LogFailLevelEvent(string levelsVersion, string levelId, int score);
    void LogCompleteLevelEvent(string levelsVersion, string levelId, int score);
    void LogWinAndCloseLevelEvent(string levelsVersion, int levelNumber);
    void LogCustomEvent(string eventName, string eventParam1, string eventParam2);
}

/// <summary>One analytics call as it was made, for tests and for runs without an analytics service.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<string> Values);

/// <summary>
/// Keeps the calls in order (the latest <see cref="Kept"/>); stands in until the real service is
/// wired. A call is kept as it came, numbers as numbers: the events are made when they are read,
/// so the game's calls (a level's end) cost nothing.
/// </summary>
public sealed class RecordingAnalytics : IAnalytics
{
    /// <summary>How many of the latest calls are kept; the oldest half goes when the list is full.</summary>
    public const int Kept = 4096;

    // The texts of a call, then its number when it has one.
    private readonly record struct Call(string Name, int Texts, string A, string? B, string? C, long Number, bool HasNumber);

    private readonly List<Call> _calls = new(64);

    public IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            var events = new List<AnalyticsEvent>(_calls.Count);
            foreach (var c in _calls)
            {
                var values = new List<string>(4) { c.A };
                if (c.Texts > 1) values.Add(c.B!);
                if (c.Texts > 2) values.Add(c.C!);
                if (c.HasNumber) values.Add(c.Number.ToString(System.Globalization.CultureInfo.InvariantCulture));
                events.Add(new AnalyticsEvent(c.Name, values));
            }
            return events;
        }
    }

    public void LogStartLevelEvent(string levelsVersion, string levelId) =>
        Add(new Call(nameof(LogStartLevelEvent), 2, levelsVersion, levelId, null, 0, false));

    public void LogFailLevelEvent(string levelsVersion, string levelId, int score) =>
        Add(new Call(nameof(LogFailLevelEvent), 2, levelsVersion, levelId, null, score, true));

    public void LogCompleteLevelEvent(string levelsVersion, string levelId, int score) =>
        Add(new Call(nameof(LogCompleteLevelEvent), 2, levelsVersion, levelId, null, score, true));

    public void LogWinAndCloseLevelEvent(string levelsVersion, int levelNumber) =>
        Add(new Call(nameof(LogWinAndCloseLevelEvent), 1, levelsVersion, null, null, levelNumber, true));

    public void LogCustomEvent(string eventName, string eventParam1, string eventParam2) =>
        Add(new Call(nameof(LogCustomEvent), 3, eventName, eventParam1, eventParam2, 0, false));

    private void Add(in Call call)
    {
        if (_calls.Count >= Kept) _calls.RemoveRange(0, Kept / 2);
        _calls.Add(call);
    }
}
