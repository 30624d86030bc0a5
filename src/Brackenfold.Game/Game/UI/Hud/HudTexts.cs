/*
 * Supplies the HUD's captions by two routes: a field of the current LocalizationText with an
 * English fallback, or a key passed to LocalizationText.Say. Nothing is cached, so a read follows
 * the table as it is at that moment, while text already copied to a label stays as it was. The
 * tutorial lookups return an empty string for an unknown name, whereas Booster treats an unlisted
 * type as the line bomb. Tutorial swaps the prefix of a listed name to form its key:
 * "TutorialLvl3P1" asks for "tutorialLvl3P1".
 */
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Localization;

namespace Brackenfold.Game.UI.Hud;

/// <summary>The HUD's words, all from the text table (English when no texts are filled).</summary>
public static class HudTexts
{
    /// <summary>
    /// May be null; the ?. reads then pass null to Or, which answers with the English fallback.
    /// </summary>
    private static LocalizationText? L => LocalizationText.Instance;

    public static string Level => Or(L?.level, "Level");
    /// <summary>
    /// HudPresenter appends " : " to this word, so a translation should not bring its own colon.
    /// </summary>
    public static string Goal => Or(L?.goal, "Goal");
    public static string Moves => Or(L?.moves, "Moves");
    /// <summary>
    /// Captions read through Say have no fallback here; what a missing key gives is decided there.
    /// </summary>
    public static string Score => LocalizationText.Say("hudScore");
    public static string SpeedUp => LocalizationText.Say("hudSpeedUp");
    public static string PlaceBooster => LocalizationText.Say("hudPlaceBooster");
    public static string Ok => Or(L?.ok, "OK");
    public static string Sound => LocalizationText.Say("hudSound");
    public static string Music => LocalizationText.Say("hudMusic");
    public static string On => LocalizationText.Say("hudOn");
    public static string Language => LocalizationText.Say("hudLanguage");
    /// <summary>
    /// The table text is a format pattern in which {0} becomes the version. A translation with a
    /// higher placeholder such as {1} would throw a FormatException.
    /// </summary>
    public static string Version => string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalizationText.Say("hudVersion"), Core.AppVersion.Text);
    public static string Off => Or(L?.off, "off");
    public static string Settings => LocalizationText.Say("hudSettings");
    public static string LeaveLevel => LocalizationText.Say("hudLeaveLevel");
    /// <summary>
    /// Reads the continueText entry, so changing that translation also changes the resume button of
    /// the exit popup.
    /// </summary>
    public static string Resume => Or(L?.continueText, "Continue");
    public static string LeaveQuestion => LocalizationText.Say("hudLeaveQuestion");

    /// <summary>A booster's name and what it does, from the shared texts.</summary>
    public static (string Name, string Description) Booster(BoosterType type) => type switch
    {
        BoosterType.HorizontalBomb => (Or(L?.boosterNameHorizontalBomb, "Horizontal rocket"), Or(L?.boosterDescriptionHorizontalBomb, "")),
        BoosterType.VerticalBomb => (Or(L?.boosterNameVerticalBomb, "Vertical rocket"), Or(L?.boosterDescriptionVerticalBomb, "")),
        BoosterType.Dynamite or BoosterType.PreDynamite => (Or(L?.boosterNameDynamite, "Bomb"), Or(L?.boosterDescriptionDynamite, "")),
        BoosterType.ColorBomb or BoosterType.PreColorBomb => (Or(L?.boosterNameColorBomb, "Color bomb"), Or(L?.boosterDescriptionColorBomb, "")),
        _ => (Or(L?.boosterNameBombLine, "Line Bomb"), Or(L?.boosterDescriptionBombLine, "")),
    };

    /// <summary>The line of a level tutorial object, by its name.</summary>
    public static string Tutorial(string name) => name switch
    {
        "TutorialLvl1" or "TutorialLvl2" or "TutorialLvl3P1" or "TutorialLvl3P2" or "TutorialLvl9" or "TutorialLvl4"
            or "TutorialLvl13" or "TutorialLvl5" or "TutorialLvl6" or "TutorialLvl11" or "TutorialLvl17"
            => LocalizationText.Say("tutorialLvl" + name["TutorialLvl".Length..]),
        _ => "",
    };

    /// <summary>The text tutorials' lines come from the shared texts.</summary>
    public static string TextTutorial(string id) => id switch
    {
        "FlyingBoxTutor" => Or(L?.flyingBoxTutor, "Blast cubes next to the flying box to knock it down!"),
        "BubbleTutor" => Or(L?.bubbleTutor, "Blast the cube inside to pop the bubble!"),
        "Box3Tutor" => Or(L?.box3Tutor, "Tap cubes thrice next to CANDY to collect it!"),
        "ColourBallsTutor" => Or(L?.colourBallsTutor, "Blast cubes next to the balls to collect them!"),
        "Box2GravityTutor" => Or(L?.box2GravityTutor, "Boxes fall too! Blast cubes next to them twice"),
        "JellyTutor" => Or(L?.jellyTutor, "Blast cubes next to the Jelly before it spreads!"),
        "ColorBalloonTutor" => Or(L?.colourBalloonTutor, "Blast cubes of the balloon's colour next to it to pop it!"),
        "DestroyOnlyBoosterTutor" => Or(L?.destroyOnlyBoosterTutor, "Use booster to destroy mushroom"),
        _ => "",
    };

    /// <summary>
    /// Empty counts as missing, so an entry left blank in the table shows English: Or("", "Goal")
    /// gives "Goal". Text made only of spaces is kept. With "" as the fallback, as for booster
    /// descriptions, callers get an empty string and never null.
    /// </summary>
    private static string Or(string? text, string fallback) => string.IsNullOrEmpty(text) ? fallback : text;
}

/// <summary>A popup that wants to know which level it was opened on.</summary>
public interface ILevelIdPopup
{
    /// <summary>
    /// Lets an opener pass the level number through this interface without knowing the popup's
    /// concrete class.
    /// </summary>
    void SetLevelId(int levelId);
}
