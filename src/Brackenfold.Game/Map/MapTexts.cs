/*
 * Looks each word up again on every read and caches nothing, so a label that has copied a string
 * keeps it until it is set again.
 */
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;

namespace Brackenfold.Map;

/// <summary>The map's and start popup's localised words, with the English ones for runs without the texts.</summary>
internal static class MapTexts
{
    private static LocalizationText? L => LocalizationText.Instance;

    public static string Level => Or(L?.level, "Level");
    public static string Play => Or(L?.play, "Play");
    public static string Goal => Or(L?.goal, "Goal");
    public static string Moves => Or(L?.moves, "Moves");
    public static string ScorePoints => Or(L?.getScorePoints, "Get score points");
    public static string Ok => Or(L?.ok, "OK");
    public static string PreboosterTutorial => Or(L?.preboosterTutorial, "Pick boosters before the level starts!");

    /// <summary>
    /// Empty counts as missing, as does the null from an absent L: "" for level gives "Level", but
    /// a single space is kept.
    /// </summary>
    private static string Or(string? text, string fallback) => string.IsNullOrEmpty(text) ? fallback : text;
}
