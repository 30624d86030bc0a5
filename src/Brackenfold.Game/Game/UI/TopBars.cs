using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;

namespace Brackenfold.Game.UI;

/// <summary>The three bars a screen shows along its top, as <see cref="TopBars.Row"/> builds them.</summary>
public sealed record TopBarsRow(GameObject Root, BuyLivesBar Lives, BuyCoinsBar Coins, RubiesBar Rubies);

/// <summary>
/// Builds the lives, coin and ruby bars: a dark pill with its picture at the left end and, for
/// lives and coins, a "+" at the right end. Each builder places one bar on any parent, so the map,
/// a popup or the play scene can host them where they want; <see cref="Row"/> lays out all three.
/// Sizes are canvas units of the 1080×1920 reference.
/// </summary>
public static class TopBars
{
    public const float PillHeight = 80;
    public const float PillWidth = 260;
    public const float RubiesPillWidth = 210;
    public const float IconSize = 116;
    public const float PlusSize = 84;
    public const float RowTop = 96;

    public const string PillSprite = "UI/BarPill";
    public const string PlusSprite = "UI/PlusButton";
    public const string PlusDisabledSprite = "UI/PlusButtonDisabled";

    /// <summary>Lives on the left, coins in the middle, rubies on the right, under the top edge of <paramref name="parent"/>.</summary>
    public static TopBarsRow Row(World world, Transform parent, BaseScene? scene, float top = RowTop)
    {
        var root = new GameObject(world, "TopBars", parent);
        UiKit.Rect(root).Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(1080, PillHeight + 40));
        var t = root.transform;
        // Spaced so each picture and "+" stays clear of its neighbour and of the screen's edges.
        var lives = Lives(world, t, new Vector2(-330, 0), scene);
        var coins = Coins(world, t, new Vector2(40, 0), scene);
        var rubies = Rubies(world, t, new Vector2(385, 0));
        return new TopBarsRow(root, lives, coins, rubies);
    }

    public static BuyLivesBar Lives(World world, Transform parent, Vector2 position, BaseScene? scene)
    {
        var (pill, value) = Pill(world, parent, "LivesBar", position, plus: true);
        var bar = pill.AddComponent(new BuyLivesBar
        {
            levelScene = scene,
            enabledLifeSprite = world.Resources.Sprite("UI/Heart"),
            disabledLifeSprite = world.Resources.Sprite("UI/HeartEmpty"),
            unlimitedLifeSprite = world.Resources.Sprite("UI/HeartInfinite"),
            enabledButtonSprite = world.Resources.Sprite(PlusSprite),
            disabledButtonSprite = world.Resources.Sprite(PlusDisabledSprite),
            timeToNextLifeText = value,
        });
        var heart = Icon(world, pill.transform, "Heart", "UI/Heart");
        bar.lifeImage = heart;
        var count = UiKit.Label(world, "LivesCount", heart.transform, "", 54, Color.White, Color.FromHex("7C0C1C"));
        UiKit.Rect(count.gameObject).Stretch(0, 8, 0, 14);
        bar.numLivesText = count;
        bar.buttonImage = Plus(world, pill.transform, bar.OnBuyButtonPressed);
        return bar;
    }

    public static BuyCoinsBar Coins(World world, Transform parent, Vector2 position, BaseScene? scene)
    {
        var (pill, value) = Pill(world, parent, "CoinsBar", position, plus: true);
        var bar = pill.AddComponent(new BuyCoinsBar
        {
            levelScene = scene,
            numCoinsText = value,
            enabledButtonSprite = world.Resources.Sprite(PlusSprite),
            disabledButtonSprite = world.Resources.Sprite(PlusDisabledSprite),
        });
        bar.icon = Icon(world, pill.transform, "Coin", "UI/Coin").gameObject;
        bar.buttonImage = Plus(world, pill.transform, bar.OnBuyButtonPressed);
        return bar;
    }

    public static RubiesBar Rubies(World world, Transform parent, Vector2 position)
    {
        var (pill, value) = Pill(world, parent, "RubiesBar", position, plus: false, width: RubiesPillWidth);
        var bar = pill.AddComponent(new RubiesBar { numRubiesText = value });
        bar.icon = Icon(world, pill.transform, "Ruby", "UI/Ruby").gameObject;
        return bar;
    }

    /// <summary>A coin counter without a "+", for a popup that shows what the player can spend.</summary>
    public static CoinsBar CoinCounter(World world, Transform parent, Vector2 position, Vector2? anchor = null)
    {
        var (pill, value) = Pill(world, parent, "CoinCounter", position, plus: false, anchor);
        var bar = pill.AddComponent(new CoinsBar { numCoinsText = value });
        bar.icon = Icon(world, pill.transform, "Coin", "UI/Coin").gameObject;
        return bar;
    }

    private static (GameObject pill, Text value) Pill(World world, Transform parent, string name, Vector2 position, bool plus, Vector2? anchor = null, float width = PillWidth)
    {
        var pill = UiKit.Image(world, name, parent, PillSprite, Color.White, position, new Vector2(width, PillHeight), anchor);
        pill.raycastTarget = false;
        // The number sits between the picture and the "+", in white on the dark pill.
        var value = UiKit.Label(world, "Value", pill.transform, "", 46, Color.White, Color.FromHex("140A30"));
        UiKit.Rect(value.gameObject).Stretch(IconSize * 0.62f, 6, plus ? PlusSize * 0.62f : 24, 10);
        return (pill.gameObject, value);
    }

    private static Image Icon(World world, Transform pill, string name, string sprite)
    {
        var icon = UiKit.Icon(world, name, pill, sprite, new Vector2(IconSize * 0.08f, 0), new Vector2(IconSize, IconSize), new Vector2(0, 0.5f));
        return icon;
    }

    private static Image Plus(World world, Transform pill, Action onClick)
    {
        var image = UiKit.Image(world, "PlusButton", pill, PlusSprite, Color.White, new Vector2(-PlusSize * 0.1f, 0), new Vector2(PlusSize, PlusSize), new Vector2(1, 0.5f));
        image.type = ImageType.Simple;
        image.preserveAspect = true;
        var button = image.gameObject.AddComponent<AnimatedButton>();
        button.onClick += onClick;
        return image;
    }
}
