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

/// <summary>Keeps every call in order; stands in until the real service is wired.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly List<AnalyticsEvent> _events = new();

    public IReadOnlyList<AnalyticsEvent> Events => _events;

    public void LogStartLevelEvent(string levelsVersion, string levelId) =>
        Add(nameof(LogStartLevelEvent), levelsVersion, levelId);

    public void LogFailLevelEvent(string levelsVersion, string levelId, int score) =>
        Add(nameof(LogFailLevelEvent), levelsVersion, levelId, score.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void LogCompleteLevelEvent(string levelsVersion, string levelId, int score) =>
        Add(nameof(LogCompleteLevelEvent), levelsVersion, levelId, score.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void LogWinAndCloseLevelEvent(string levelsVersion, int levelNumber) =>
        Add(nameof(LogWinAndCloseLevelEvent), levelsVersion, levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void LogCustomEvent(string eventName, string eventParam1, string eventParam2) =>
        Add(nameof(LogCustomEvent), eventName, eventParam1, eventParam2);

    private void Add(string name, params string[] values) => _events.Add(new AnalyticsEvent(name, values));
}
