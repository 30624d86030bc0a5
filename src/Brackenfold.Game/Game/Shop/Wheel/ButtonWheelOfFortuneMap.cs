using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Shop.Gift;
using Brackenfold.Game.Shop.Offers;
using Brackenfold.Game.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.Shop.Wheel;

/// <summary>
/// The wheel's map button: the first tap after the wheel's tutorial spins the wheel itself; later
/// taps open the coin shop, which holds the wheel. Either way the map looks at the button again
/// when the popup closes, so a used free spin stops showing.
/// </summary>
public sealed class ButtonWheelOfFortuneMap : Component, IWheelOfFortuneMapButton, ILevelSceneAware
{
    public const string Template = "Map/Buttons/Right/10-WheelOfFortune";

    public LevelScene? levelScene { get; set; }
    public bool isTutorActivate { get; set; }
    public Spin? wheelSpin;
    public GameObject? tutorialHand;
    /// <summary>The first-spin tutorial: over the whole map (its entry waits while it is up), with Darro and a Spin button.</summary>
    public GameObject? tutorial;
    public GameObject? tutorialContent;

    public void OnLevelScene(LevelScene scene)
    {
        levelScene = scene;
        scene.btnWheelOfFortune = gameObject;
        scene.btnWheelOfFortuneShineGO = transform.Find("Shine")?.gameObject;
        scene.tutorWheelOfFortuneAlertGO = transform.Find("FreeBadge")?.gameObject;
        if (scene.canvas != null) BuildTutorial(scene);
        scene.tutorWheelOfFortune = tutorial;
        // The map shows the button from level 12 on.
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        // The tutorial covers the map's entry blocker and any popup of the way in.
        if (tutorial != null && tutorial.activeSelf && tutorialContent is { activeSelf: true }) tutorial.transform.SetAsLastSibling();
        // The wheel turns on the button while a free spin waits.
        if (wheelSpin != null) wheelSpin.enabled = World.Preferences.GetInt(StoredKeys.IsFreeTurnWheelOfFortuneEnabled) == 1;
    }

    public void OpenCoinShop()
    {
        var scene = levelScene;
        if (scene == null) return;
        tutorialHand?.SetActive(false);
        if (isTutorActivate && World.Templates.Has(FortuneWheelManager.InShopPath))
        {
            isTutorActivate = false;
            // The tutorial stays (unseen) until the wheel closes, so the map's way in waits for the spin.
            tutorialContent?.SetActive(false);
            var overlay = tutorial;
            scene.OpenPopup<Popup>(FortuneWheelManager.InShopPath, wheel => wheel.Closed += () =>
            {
                overlay?.SetActive(false);
                if (scene.Alive) scene.CheckWheelOfFortune();
            });
            return;
        }
        tutorial?.SetActive(false);
        BuyCoinsPopup.Open(scene, AnalyticsPlacement.WheelOfFortuneButton, closed: () => { if (scene.Alive) scene.CheckWheelOfFortune(); });
    }

    public void CloseTutor() => isTutorActivate = false;

    private void BuildTutorial(LevelScene scene)
    {
        var world = World;
        var root = new GameObject(world, "WheelTutorial", scene.canvas!.transform);
        UiKit.Rect(root).Stretch();
        var content = new GameObject(world, "Content", root.transform);
        UiKit.Rect(content).Stretch();
        content.AddComponent(new Image { color = new Color(0.12f, 0.03f, 0.16f, 0.7f), raycastTarget = true });
        var card = UiKit.Image(world, "Card", content.transform, UiKit.CardSprite, Color.White, new Vector2(0, 120), new Vector2(900, 760));
        card.raycastTarget = true;
        UiKit.Icon(world, "Darro", card.transform, "UI/Darro_Pointing", new Vector2(-300, -330), new Vector2(280, 280));
        var wheelIcon = UiKit.Icon(world, "Wheel", card.transform, "UI/WheelIcon", new Vector2(120, -190), new Vector2(260, 260));
        wheelIcon.gameObject.AddComponent(new Spin { degreesPerSecond = 50 });
        var text = UiKit.Label(world, "Text", card.transform, LocalizationText.Say("wheelOfFortuneTutorialMapPopupText"), 48, UiKit.Ink);
        UiKit.Rect(text.gameObject).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(800, 200));
        UiKit.Button(world, "WheelTutorialSpinButton", card.transform, LocalizationText.Say("fortuneWheelShopBtnFreeSpin"), UiKit.Accent,
            new Vector2(0, -95), new Vector2(480, 150), OpenCoinShop, new Vector2(0.5f, 1));
        root.SetActive(false);
        tutorial = root;
        tutorialContent = content;
    }

    public static void Register(World world) => world.Templates.Register(Template, Build);

    private static void Build(GameObject root)
    {
        var world = root.World;
        UiKit.Rect(root).Place(Vector2.Zero, Vector2.Zero, new Vector2(190, 200), Vector2.Zero);
        var button = root.AddComponent<ButtonWheelOfFortuneMap>();
        var shine = UiKit.Icon(world, "Shine", root.transform, "UI/Shine", new Vector2(0, 0), new Vector2(230, 230));
        shine.color = new Color(1, 0.92f, 0.6f, 0.9f);
        shine.gameObject.AddComponent(new Spin { degreesPerSecond = 30 });
        var icon = UiKit.Icon(world, "Icon", root.transform, "UI/WheelIcon", Vector2.Zero, new Vector2(170, 170));
        icon.raycastTarget = true;
        icon.gameObject.AddComponent<AnimatedButton>().onClick += button.OpenCoinShop;
        button.wheelSpin = icon.gameObject.AddComponent(new Spin { degreesPerSecond = 60 });
        var badge = UiKit.Image(world, "FreeBadge", root.transform, "UI/Badge", Color.White, new Vector2(60, -65), new Vector2(56, 56));
        badge.raycastTarget = false;
        UiKit.Label(world, "Mark", badge.transform, "!", 40, Color.White, UiKit.PlumDark);
        var hand = UiKit.Icon(world, "TutorialHand", root.transform, "UI/Hand", new Vector2(-70, 60), new Vector2(110, 110));
        hand.gameObject.AddComponent(new Wobble { degrees = 12, speed = 5 });
        hand.gameObject.SetActive(false);
        button.tutorialHand = hand.gameObject;
    }
}
