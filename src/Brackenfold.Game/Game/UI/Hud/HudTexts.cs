using Brackenfold.Game.Common;

namespace Brackenfold.Game.UI;

/// <summary>
/// The HUD's words: the shared texts where the game has them, and the tutorials' own lines in
/// English and Russian.
/// </summary>
public static class HudTexts
{
    private static LocalizationText? L => LocalizationText.Instance;
    private static bool IsRussian => L?.lang == LocalizationText.Russian;

    public static string Level => Or(L?.level, "Level");
    public static string Goal => Or(L?.goal, "Goal");
    public static string Moves => Or(L?.moves, "Moves");
    public static string Score => IsRussian ? "Очки" : "Score";
    public static string SpeedUp => IsRussian ? "Нажмите, чтобы ускорить" : "Tap to speed up";
    public static string PlaceBooster => IsRussian ? "Нажмите на кубик, чтобы поставить бустер" : "Tap a cube to place the booster";
    public static string Ok => Or(L?.ok, "OK");
    public static string Sound => IsRussian ? "Звук" : "Sound";
    public static string Music => IsRussian ? "Музыка" : "Music";
    public static string On => IsRussian ? "вкл" : "on";
    public static string Off => Or(L?.off, "off");
    public static string Settings => IsRussian ? "Настройки" : "Settings";
    public static string LeaveLevel => IsRussian ? "Выйти" : "Leave";
    public static string Resume => Or(L?.continueText, "Continue");
    public static string LeaveQuestion => IsRussian ? "Выйти из уровня?\nВы потеряете жизнь." : "Leave the level?\nYou will lose a life.";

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
        "TutorialLvl1" => Pick("Tap two or more touching cubes of one colour to blast them!",
            "Нажмите на два или больше соседних кубика одного цвета, чтобы взорвать их!"),
        "TutorialLvl2" => Pick("Blast 5 cubes at once to make a rocket, then tap it to clear a whole line!",
            "Взорвите 5 кубиков сразу, чтобы получить ракету, и нажмите на неё, чтобы очистить линию!"),
        "TutorialLvl3P1" => Pick("Tap the rocket button below the board!",
            "Нажмите на кнопку ракеты под полем!"),
        "TutorialLvl3P2" => Pick("Get a rocket, then tap any cube to put it there!",
            "Возьмите ракету и нажмите на любой кубик, чтобы поставить её!"),
        "TutorialLvl9" => Pick("Blast cubes next to the balls to collect them!",
            "Взрывайте кубики рядом с мячами, чтобы собрать их!"),
        "TutorialLvl4" => Pick("Blast 7 cubes for a colour bomb. Tap two boosters side by side for a combo!",
            "Взорвите 7 кубиков для цветной бомбы. Нажмите на два бустера рядом для комбо!"),
        "TutorialLvl13" => Pick("Stones are in the way! Blast cubes next to a stone to break it.",
            "Камни мешают! Взрывайте кубики рядом с камнем, чтобы разбить его."),
        "TutorialLvl5" => Pick("Some boards have holes. Cubes fall down into the gaps!",
            "На некоторых полях есть дыры. Кубики падают в пустые клетки!"),
        "TutorialLvl6" => Pick("Blast cubes next to the colour box: it takes their colour!",
            "Взрывайте кубики рядом с цветной коробкой: она примет их цвет!"),
        "TutorialLvl11" => Pick("Blast the cubes under the ice to break it!",
            "Взрывайте кубики подо льдом, чтобы разбить его!"),
        "TutorialLvl17" => Pick("Bring the treasures down to the bottom row to collect them!",
            "Опустите сокровища на нижний ряд, чтобы собрать их!"),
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

    private static string Pick(string english, string russian) => IsRussian ? russian : english;

    private static string Or(string? text, string fallback) => string.IsNullOrEmpty(text) ? fallback : text;
}

/// <summary>A popup that wants to know which level it was opened on.</summary>
public interface ILevelIdPopup
{
    void SetLevelId(int levelId);
}
