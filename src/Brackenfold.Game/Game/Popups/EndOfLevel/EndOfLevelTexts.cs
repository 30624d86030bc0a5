/*
 * Maps each wording of the end-of-level popups to its key in the text table, so popup code holds
 * no raw keys. Nothing is cached: a property calls LocalizationText.Say on each read, so a label
 * keeps the string it was given until a popup assigns it again.
 */
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;

namespace Brackenfold.Game.Popups.EndOfLevel;

/// <summary>The end popups' words, from the text table in the run's language.</summary>
internal static class EndOfLevelTexts
{
    public static string Level => LocalizationText.Say("level");
    public static string YourScore => LocalizationText.Say("yourScore");
    public static string YourReward => LocalizationText.Say("yourReward");
    public static string NoReward => LocalizationText.Say("winPopupRubiesFirstWinOnly");
    public static string DoubleIt => LocalizationText.Say("getX2");
    public static string Loading => LocalizationText.Say("loading");
    public static string TryAgain => LocalizationText.Say("tryAgain");
    public static string LevelFailed => LocalizationText.Say("levelFailed");
    public static string Continue => LocalizationText.Say("continueText");
    /// <summary>
    /// Joined after the number on the video button, as in "+3 " and this text, so the table entry
    /// should hold the unit without a number.
    /// </summary>
    public static string Moves => LocalizationText.Say("moves");
    public static string Seconds => LocalizationText.Say("endPopupSeconds");
    public static string Spin => LocalizationText.Say("fortuneWheelShopBtnBuySpin");
    public static string Zestorama => LocalizationText.Say("zestoramaTitle");
    public static string OutOfMoves => LocalizationText.Say("beforeLosePopupTitle");
    /// <summary>
    /// NoMovesOrTimePopup.SetGameScene picks this title when the level's limitType is Time, and
    /// OutOfMoves otherwise.
    /// </summary>
    public static string OutOfTime => LocalizationText.Say("beforeLosePopupTitleTime");
    public static string NoRewardedMoves => LocalizationText.Say("beforeLosePopupNoRewardedMoves");
    /// <summary>
    /// Despite the name, this is the offer line ShowTextNoRewarded shows on a timed level, while
    /// the video continue is on offer.
    /// </summary>
    public static string NoRewardedTime => LocalizationText.Say("beforeLosePopupNoRewardedTime");
    public static string Bonus => LocalizationText.Say("bonus");
    public static string WinsStreakAtStake => LocalizationText.Say("loseWinsStreakText");
    public static string WinsStreakTitle => LocalizationText.Say("candyRush");
    public static string GiveUp => LocalizationText.Say("loseWinsStreakGiveUp");
}
