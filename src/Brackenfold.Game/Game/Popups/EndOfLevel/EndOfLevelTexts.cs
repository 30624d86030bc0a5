using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;

namespace Brackenfold.Game.Popups.EndOfLevel;

/// <summary>The end popups' localised words, with the English ones for runs without the texts.</summary>
internal static class EndOfLevelTexts
{
    private static LocalizationText? L => LocalizationText.Instance;

    public static string Level => Or(L?.level, "Level");
    public static string YourScore => Or(L?.yourScore, "Your score");
    public static string TryAgain => Or(L?.tryAgain, "Try again");
    public static string LevelFailed => Or(L?.levelFailed, "Level failed");
    public static string Continue => Or(L?.continueText, "Continue");
    public static string Moves => Or(L?.moves, "Moves");
    public static string Spin => Or(L?.fortuneWheelShopBtnBuySpin, "Spin");
    public static string Zestorama => Or(L?.zestoramaTitle, "Zestorama");

    private static string Or(string? text, string fallback) => string.IsNullOrEmpty(text) ? fallback : text;
}
