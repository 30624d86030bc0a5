/*
 * Fills a world's template table with builder methods for the HUD's goal element, floating score
 * and popups. Register hands over the methods under string keys; a builder receives the root
 * object, adds its pictures, labels and buttons, and gives references to them to a component on
 * that root. The builders keep no state between calls, so the component's fields are the link
 * between the built objects and the code that later drives them. Register has to run before one of
 * these keys is asked for.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Particles;
using Brackenfold.Engine.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.UI.Hud;

/// <summary>The HUD's small templates: one goal element, the floating score and the text tutorial.</summary>
public static class HudTemplates
{
    /// <summary>
    /// Inside this class ScoreText and TextTutorialPopup are both string keys and component types.
    /// A type position such as new ScoreText still finds the component, while a plain expression
    /// finds the string.
    /// </summary>
    public const string GoalItem = "Hud/GoalItem";
    public const string ScoreText = "Hud/ScoreText";
    public const string TextTutorialPopup = BaseScene.PopupsPath + "TextTutorialPopup";
    public const string InGameSettings = BaseScene.PopupsPath + "InGameSettingsPopup";

    public static void Register(World world)
    {
        // These two keys are registered without asking whether they are taken, unlike the popups
        // below.
        world.Templates.Register(GoalItem, BuildGoalItem);
        world.Templates.Register(ScoreText, BuildScoreText);
        // Another screen may bring its own text tutorial; this plain one fills in otherwise.
        if (!world.Templates.Has(TextTutorialPopup)) world.Templates.Register(TextTutorialPopup, BuildTextTutorial);
        // The same rule holds for these two popups: a builder already registered under the key
        // stays, so the order in which screens register decides which one is used.
        if (!world.Templates.Has(InGameSettings)) world.Templates.Register(InGameSettings, BuildInGameSettings);
        if (!world.Templates.Has(InGameSettingsPopup.ExitGamePopup)) world.Templates.Register(InGameSettingsPopup.ExitGamePopup, BuildExitGame);
    }

    private static void BuildGoalItem(GameObject root)
    {
        var world = root.World;
        UiKit.Rect(root).Place(Vector2.Zero, Vector2.Zero, new Vector2(HudBuilder.GoalSize, HudBuilder.GoalSize + 40), Vector2.Zero);
        // Y grows downwards, so -20 lifts the picture above the middle and 55 puts the amount
        // beneath it.
        var picture = UiKit.Element(world, "Image", root.transform, new Vector2(0, -20), new Vector2(100, 100));
        var image = picture.AddComponent(new Image { preserveAspect = true });
        // Left out of raycasts, as are the tick and the cross, so these decorations don't catch a
        // tap.
        image.raycastTarget = false;
        var amountHolder = UiKit.Element(world, "Amount", root.transform, new Vector2(0, 55), new Vector2(HudBuilder.GoalSize, 50));
        var amount = UiKit.Label(world, "AmountText", amountHolder.transform, "", 46, Color.White, UiKit.PlumDark);
        // Tick and cross share one position and size and would cover each other if shown together.
        // The element below gets their whole game objects, so either can be switched on or off as
        // a unit.
        var tick = UiKit.Image(world, "Tick", root.transform, "UI/Tick", Color.White, new Vector2(30, 40), new Vector2(64, 64));
        tick.raycastTarget = false;
        var cross = UiKit.Image(world, "Cross", root.transform, "UI/Cross", Color.White, new Vector2(30, 40), new Vector2(64, 64));
        cross.raycastTarget = false;
        // Both bursts start from (0, -20), the picture's own offset, which is written again in
        // Burst; move the two together. The 8 stars leave at 260 against 160 for the 10 sparkles,
        // so they spread faster.
        var shine = Burst(world, root.transform, "Shine", "Fx/Sparkle", Color.FromHex("#FFF6C8"), 10, 160f, 26f);
        var stars = Burst(world, root.transform, "Stars", "Fx/Star", Color.FromHex("#FFD35A"), 8, 260f, 34f);
        root.AddComponent(new GoalUiElement
        {
            image = image,
            amountText = amount,
            tickImage = tick.gameObject,
            crossImage = cross.gameObject,
            shineParticles = shine,
            starParticles = stars,
        });
    }

    /// <summary>One ring of sparkles or stars thrown out of a goal's picture; canvas units.</summary>
    private static HudParticles Burst(World world, Transform parent, string name, string sprite, Color colour, int count, float speed, float size) =>
        SparkleBurst.Build(world, parent, name, sprite, colour, count, speed, size, new Vector2(0, -20), SparkleBurst.Goal);

    private static void BuildScoreText(GameObject root)
    {
        // HudPresenter.ShowScoreText writes anchoredPosition as canvas units from the top-left
        // corner, which is what the zero anchor here stands for. On a 1000 by 2000 canvas a
        // viewport point (0.5, 0.75) lands at (500, 500).
        var rect = UiKit.Rect(root).Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 90));
        // With bestFit and wrap off, a long number keeps its size of 64 and its single line, even
        // where it is wider than the 300 unit rect.
        var text = root.AddComponent(new Text
        {
            fontSize = 64,
            color = Color.White,
            outlineColor = UiKit.PlumDark,
            outlineWidth = 5,
            bestFit = false,
            wrap = false,
        });
        // It must sit on the root: ShowScoreText looks for it on the pooled object itself and
        // shows nothing when it is missing.
        root.AddComponent(new ScoreText { rect = rect, text = text });
    }

    private static void BuildInGameSettings(GameObject root)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(860, 1100));
        // Added before the buttons, because their handlers are methods of this instance.
        var popup = root.AddComponent<InGameSettingsPopup>();
        popup.titleText = kit.Title(HudTexts.Settings);
        kit.CloseButton(popup.OnCloseSettingPressed);
        var face = kit.Face.transform;
        // Anchored to the top centre, the three buttons step down by 180 units (260, 440, 620); at
        // 140 high, that leaves gaps of 40. Only the labels are kept, and their captions are read
        // once, at build time.
        popup.soundButton = UiKit.Button(world, "SoundButton", face, HudTexts.Sound, UiKit.Secondary, new Vector2(0, 260), new Vector2(560, 140), popup.OnSoundButtonPressed, new Vector2(0.5f, 0)).label;
        popup.musicButton = UiKit.Button(world, "MusicButton", face, HudTexts.Music, UiKit.Secondary, new Vector2(0, 440), new Vector2(560, 140), popup.OnMusicButtonPressed, new Vector2(0.5f, 0)).label;
        popup.languageButton = UiKit.Button(world, "LanguageButton", face, HudTexts.Language, UiKit.Secondary, new Vector2(0, 620), new Vector2(560, 140), popup.OnLanguageButtonPressed, new Vector2(0.5f, 0)).label;
        // Anchored to the bottom edge instead, so the negative offset moves it up into the panel.
        popup.leaveButton = UiKit.Button(world, "ExitButton", face, HudTexts.LeaveLevel, UiKit.Warning, new Vector2(0, -200), new Vector2(440, 140), popup.OnExitButtonPressed, new Vector2(0.5f, 1)).label;
        popup.versionText = UiKit.Label(world, "VersionText", face, HudTexts.Version, 34, UiKit.Ink);
        UiKit.Rect(popup.versionText.gameObject).Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(600, 50));
    }

    private static void BuildExitGame(GameObject root)
    {
        var kit = new PopupBuilder(root, new Vector2(860, 760));
        var popup = root.AddComponent<ExitGamePopup>();
        kit.CloseButton(popup.OnCloseButtonPressed);
        kit.Body(HudTexts.LeaveQuestion, top: 80);
        // Leaving is the secondary choice and is built first; the primary button is then told to
        // sit beside it.
        kit.SecondaryButton(HudTexts.LeaveLevel, popup.OnExitButtonPressed, "LeaveButton");
        kit.PrimaryButton(HudTexts.Resume, popup.OnResumeButtonPressed, "ResumeButton", besideSecondary: true);
    }

    private static void BuildTextTutorial(GameObject root)
    {
        var kit = new PopupBuilder(root, new Vector2(900, 900));
        var popup = root.AddComponent<TextTutorialPopup>();
        // The longer name is needed because TextTutorialPopup alone would mean the string key
        // here. The first sprite is the starting picture, so TutorialSprites can't be empty.
        var picture = UiKit.Icon(root.World, "CubeImage", kit.Face.transform, UI.Hud.TextTutorialPopup.TutorialSprites[0], new Vector2(0, 120), new Vector2(200, 200), new Vector2(0.5f, 0));
        picture.gameObject.AddComponent(new MapIdleMotion { bobHeight = 10, bobSpeed = 2.5f });
        popup.CubeImage = picture;
        // CubeSprite is filled by index and not resized, so it needs at least as many slots as
        // TutorialSprites has names.
        for (var i = 0; i < UI.Hud.TextTutorialPopup.TutorialSprites.Length; i++) popup.CubeSprite[i] = root.World.Resources.Sprite(UI.Hud.TextTutorialPopup.TutorialSprites[i]);
        popup.text = kit.Body("", top: 250);
        kit.PrimaryButton(HudTexts.Ok, popup.OnOkPressed, "OkButton");
    }
}
