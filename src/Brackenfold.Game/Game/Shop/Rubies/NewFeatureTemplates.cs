/*
 * Registers the templates of the upcoming features and runs their map buttons. Register walks the
 * Buttons table and stores two builders per row: the popup, under the path OpenPopup later asks
 * for, and the map button. The row's name is the shared key: it picks the popup template, the rest
 * timer, the saved opening day and the tutorial flag. On the map, Start decides whether the button
 * shows and whether it wears its badge, and OpenPopup handles the taps.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Shop.Offers;
using Brackenfold.Game.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.Shop.Rubies;

/// <summary>
/// A map button for a feature on its way: shown from its level, with a badge until first opened;
/// the first tap shows the feature's tutorial (when the game has one), later taps its popup.
/// </summary>
public sealed class ButtonNewFeaturesOnMap : Component, ILevelSceneAware
{
    public const string ThreeStepsTutorialPopup = "Popups/ThreeStepsTutorialPopup";

    public BaseScene? levelScene;
    public GameObject? alertIcon;
    /// <summary>
    /// Looks up the timer, while nameOfPopup picks the template and the saved keys. TimerOf
    /// registers the timer under nameOfPopup, so the two must be equal for the lookup in Start to
    /// find it; BuildButton gives both the same name.
    /// </summary>
    public string nameOfBlock = "";
    public string nameOfPopup = "";
    public int levelNumAvailable;
    /// <summary>
    /// Stays -1 when no timer is found; SetAlertIcon then leaves the badge as it was built.
    /// </summary>
    public int numberOfTimer = -1;

    public void OnLevelScene(LevelScene scene) => levelScene = scene;

    protected override void Start()
    {
        // The bound is inclusive: with level 8, a stored NextLevel of 7 hides the button and 8
        // shows it. The test is made here only, not again while the map stays open.
        gameObject.SetActive(World.Preferences.GetInt(StoredKeys.NextLevel) >= levelNumAvailable);
        // Called for its side effect: it registers the timer, which the lookup on the next line
        // needs.
        NewFeaturesRewardedPopup.TimerOf(World, nameOfPopup);
        numberOfTimer = TimerController.In(World)?.GetItemNum(nameOfBlock) ?? -1;
        SetAlertIcon();
    }

    public void SetAlertIcon()
    {
        // Only the presence of the entry counts here, not the day stored in it.
        if (numberOfTimer >= 0) alertIcon?.SetActive(!SavedGame.In(World).Has(StoredKeys.OpenDateTime(nameOfPopup)));
    }

    public void OpenPopup()
    {
        var scene = levelScene;
        if (scene == null) return;
        if (alertIcon != null && alertIcon.activeSelf)
        {
            alertIcon.SetActive(false);
            // Written only while the badge shows, so later taps keep the first day. Date drops the
            // time of day.
            SavedGame.In(World).SetText(StoredKeys.OpenDateTime(nameOfPopup), Clock.Now.Date.ToBinaryString());
        }
        var saved = SavedGame.In(World);
        if (!saved.Has(StoredKeys.FeatureTutorial(nameOfPopup)))
        {
            // The flag is set before the template check. In a game without the tutorial template,
            // the same first tap falls through to the popup.
            saved.SetInt(StoredKeys.FeatureTutorial(nameOfPopup), 1);
            if (World.Templates.Has(ThreeStepsTutorialPopup))
            {
                var feature = nameOfPopup;
                scene.OpenPopup<Popups.ThreeStepsTutorialPopup>(ThreeStepsTutorialPopup, p => p.Fill(feature, scene));
                return;
            }
        }
        // The popup gets the scene because it runs its reward coroutine there, which lets the
        // reward outlive the popup.
        scene.OpenPopup<NewFeaturesRewardedPopup>(BaseScene.PopupsPath + nameOfPopup, p => p.levelScene = scene);
    }
}

public static class NewFeatureTemplates
{
    private static readonly Vector2 Top = new(0.5f, 0);

    /// <summary>The four features, the level each button shows from and its picture.</summary>
    public static readonly (string Name, int Level, string Icon)[] Buttons =
    [
        ("collectable", 8, "Game/Collectable"),
        ("island", 14, "Map/Tree"),
        ("petshop", 20, "UI/Candy"),
        ("tournament", 26, "UI/Crown3"),
    ];

    public static void Register(World world)
    {
        RubyToCenterAnimationPopup.Register(world);
        for (var k = 0; k < Buttons.Length; k++)
        {
            // These locals are new in each pass, so each lambda keeps its own row. Capturing k
            // instead would share one variable, which is 4 by the time a template is built, past
            // the end of the table.
            var (name, level, icon) = Buttons[k];
            world.Templates.Register(BaseScene.PopupsPath + name, root => BuildPopup(root, name, icon));
            // The number is fixed at registration: the first row gives
            // "Map/Buttons/Left/60-Feature-collectable", the last one 63.
            world.Templates.Register("Map/Buttons/Left/" + (60 + k) + "-Feature-" + name, root => BuildButton(root, name, level, icon));
        }
    }

    private static (string Title, string Text) Words(string name)
    {
        // The words are looked up when a popup is built, not at registration. The default arm
        // serves "tournament", so a new row in Buttons needs its own arm or it shows the
        // tournament's words.
        return name switch
        {
            "collectable" => (LocalizationText.Say("amazingAdventure"), LocalizationText.Say("collectablePopupTopText")),
            "island" => (LocalizationText.Say("fantasyIsland"), LocalizationText.Say("islandPopupTopText")),
            "petshop" => (LocalizationText.Say("petShop"), LocalizationText.Say("petShopPopupTopText")),
            _ => (LocalizationText.Say("tournament"), LocalizationText.Say("tournamentPopupTopText")),
        };
    }

    private static void BuildPopup(GameObject root, string name, string icon)
    {
        var world = root.World;
        var (title, text) = Words(name);
        var kit = new PopupBuilder(root, new Vector2(900, 1120));
        var popup = root.AddComponent<NewFeaturesRewardedPopup>();
        popup.nameOfPopup = name;
        kit.Title(title);
        kit.CloseButton(popup.OnCloseButtonPressed);
        var face = kit.Face.transform;
        ShopKit.Shine(world, face, new Vector2(0, 250), 380, Top);
        UiKit.Icon(world, "Feature", face, icon, new Vector2(0, 250), new Vector2(220, 220), Top);
        var top = UiKit.Label(world, "TopText", face, text, 46, UiKit.Plum);
        UiKit.Rect(top.gameObject).Place(Top, new Vector2(0, 430), new Vector2(820, 90));
        var texts = new List<Text>();
        var ticks = new List<GameObject>();
        string[] pictures = ["UI/Ruby", "UI/CoinPile1"];
        // Card 0 is rubies and card 1 coins, the order in which NewFeaturesRewardedPopup fills and
        // pays them. The centres fall at -165 and +165, which leaves 30 units between cards 300
        // wide.
        for (var k = 0; k < 2; k++)
        {
            var card = UiKit.Image(world, "Reward" + k, face, k == 0 ? "UI/ShopRow" : "UI/ShopRow", Color.White, new Vector2((k - 0.5f) * 330, 620), new Vector2(300, 240), Top);
            card.raycastTarget = false;
            var picture = UiKit.Icon(world, "Picture", card.transform, pictures[k], new Vector2(0, -20), new Vector2(130, 130));
            if (k == 0) popup.rewardedItemBlockRubyGO = picture.gameObject;
            var amount = UiKit.Label(world, "Amount", card.transform, "", 56, UiKit.Sun, UiKit.PlumDark);
            amount.outlineWidth = 5;
            UiKit.Rect(amount.gameObject).Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(280, 70));
            texts.Add(amount);
            var tick = UiKit.Icon(world, "Tick", card.transform, "UI/Tick", new Vector2(0, 60), new Vector2(110, 110));
            // Ticks start hidden; the popup's CheckWatchedRewarded swaps a card's amount for its
            // tick once its video is paid.
            tick.gameObject.SetActive(false);
            ticks.Add(tick.gameObject);
        }
        popup.rewardedItemBlockTextGO = texts.ToArray();
        popup.rewardedItemBlockImageOkGO = ticks.ToArray();
        // The empty label and the sprite are filled in by the popup's SetButton. The label's left
        // margin of 120 clears the video icon, which is centred at 70 and 90 wide and so ends at
        // 115.
        var (button, label) = kit.PrimaryButton("", popup.ShowRewardedAd, "FeatureVideoButton");
        UiKit.Icon(world, "Video", button.transform, "UI/Video", new Vector2(70, -4), new Vector2(90, 90), new Vector2(0, 0.5f));
        UiKit.Rect(label.gameObject).Stretch(120, 8, 20, 16);
        label.fontSize = 46;
        popup.btnRewardedVideoGO = button;
        popup.btnRewardedVideoImage = button.GetComponent<Image>();
        popup.btnRewardedVideoText = label;
    }

    private static void BuildButton(GameObject root, string name, int level, string icon)
    {
        var world = root.World;
        UiKit.Rect(root).Place(Vector2.Zero, Vector2.Zero, new Vector2(190, 190), Vector2.Zero);
        var button = root.AddComponent(new ButtonNewFeaturesOnMap { nameOfBlock = name, nameOfPopup = name, levelNumAvailable = level });
        var plate = UiKit.Image(world, "Plate", root.transform, "UI/BoosterSlot", Color.White, Vector2.Zero, new Vector2(170, 170));
        plate.type = ImageType.Simple;
        plate.raycastTarget = true;
        plate.gameObject.AddComponent<AnimatedButton>().onClick += button.OpenPopup;
        UiKit.Icon(world, "Icon", plate.transform, icon, Vector2.Zero, new Vector2(120, 120));
        var badge = UiKit.Image(world, "Alert", root.transform, "UI/Badge", Color.White, new Vector2(60, -60), new Vector2(56, 56));
        // The badge overlaps the plate's corner, so it must let taps through to the button on the
        // plate.
        badge.raycastTarget = false;
        UiKit.Label(world, "Mark", badge.transform, "!", 40, Color.White, UiKit.PlumDark);
        button.alertIcon = badge.gameObject;
    }
}
