using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Particles;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Shop;

/// <summary>The pieces the shop's popups share: sounds, bursts, a coin counter, a price button.</summary>
public static class ShopKit
{
    /// <summary>Plays a sound on the game's sound player, if there is one.</summary>
    public static void Play(World world, string sound) =>
        ((ISoundPlayer?)world.Services.Get<SoundManager>() ?? world.FindObjectOfType<ISoundPlayer>())?.PlaySound(sound);

    /// <summary>A ring of sparkles thrown out from a point; canvas units.</summary>
    public static HudParticles Burst(World world, Transform parent, string name, string sprite, Color colour, int count, float speed, float size, Vector2 position) =>
        SparkleBurst.Build(world, parent, name, sprite, colour, count, speed, size, position, SparkleBurst.Reward);

    /// <summary>A cream pill with a coin and the number beside it; returns the number's label.</summary>
    public static Text CoinCounter(World world, Transform parent, Vector2 position, Vector2 size, Vector2? anchor = null, string icon = "UI/Coin")
    {
        var pill = UiKit.Image(world, "CoinCounter", parent, "UI/BarPill", Color.White, position, size, anchor);
        pill.raycastTarget = false;
        UiKit.Icon(world, "Coin", pill.transform, icon, new Vector2(size.Y * 0.5f, 0), new Vector2(size.Y * 1.1f, size.Y * 1.1f), new Vector2(0, 0.5f));
        var label = UiKit.Label(world, "Amount", pill.transform, "", size.Y * 0.6f, Color.White, UiKit.PlumDark);
        UiKit.Rect(label.gameObject).Stretch(size.Y * 1.05f, 4, 24, 8);
        return label;
    }

    /// <summary>A rounded badge with a short word ("-70%", "POPULAR") tilted a little.</summary>
    public static GameObject Badge(World world, Transform parent, string name, string text, string sprite, Vector2 position, Vector2 size, Vector2 anchor, float tilt = -8f)
    {
        var image = UiKit.Image(world, name, parent, sprite, Color.White, position, size, anchor);
        image.raycastTarget = false;
        image.transform.localRotation = tilt;
        var label = UiKit.Label(world, "Text", image.transform, text, size.Y * 0.5f, Color.White, UiKit.PlumDark);
        UiKit.Rect(label.gameObject).Stretch(12, 4, 12, 8);
        return image.gameObject;
    }

    /// <summary>The warm rays that turn behind a prize or a booster (0 degrees a second: the owner turns them).</summary>
    public static Image Shine(World world, Transform parent, Vector2 position, float size, Vector2 anchor, float degreesPerSecond = 20)
    {
        var shine = UiKit.Icon(world, "Shine", parent, "UI/Shine", position, new Vector2(size, size), anchor);
        shine.color = new Color(1, 0.9f, 0.57f, 0.92f);
        if (degreesPerSecond != 0) shine.gameObject.AddComponent(new Offers.Spin { degreesPerSecond = degreesPerSecond });
        return shine;
    }

    /// <summary>A price in coins on a candy button: the coin rides at <paramref name="coinX"/> from the left, the number beside it.</summary>
    public static void CoinPrice(World world, Button button, Text label, float coinX, float coinSize = 84)
    {
        UiKit.Icon(world, "PriceCoin", button.transform, "UI/Coin", new Vector2(coinX, -4), new Vector2(coinSize, coinSize), new Vector2(0, 0.5f));
        UiKit.Rect(label.gameObject).Stretch(coinX + coinSize / 2 + 13, 10, 24, 18);
        label.alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>
    /// A list that scrolls inside a popup's face (the space left by <paramref name="top"/> and the side and bottom
    /// margins); returns the scroll view and the content to fill, laid out by <paramref name="layout"/>.
    /// </summary>
    public static (ScrollRect Scroll, GameObject Content) ScrollList(World world, Transform face, float top, float width, LayoutGroup layout, Color? tint = null)
    {
        var viewImage = UiKit.Image(world, "Viewport", face, UiKit.PanelSprite, tint ?? Color.Clear, Vector2.Zero, Vector2.Zero);
        UiKit.Rect(viewImage.gameObject).Stretch(24, top, 24, 28);
        viewImage.gameObject.AddComponent<RectMask>();
        var scroll = viewImage.gameObject.AddComponent(new ScrollRect { bounds = ScrollBounds.Elastic, horizontal = false, vertical = true });
        var content = new GameObject(world, "Content", viewImage.transform);
        UiKit.Rect(content).Place(Vector2.Zero, Vector2.Zero, new Vector2(width, 100), Vector2.Zero);
        layout.fitContent = true;
        content.AddComponent(layout);
        scroll.content = UiKit.Rect(content);
        return (scroll, content);
    }

    /// <summary>
    /// The root of a popup that covers the whole screen with a shade that takes every tap (a wait, a
    /// reward); the shade is a child, because the popup's fade drives the root's alpha.
    /// </summary>
    public static T Overlay<T>(GameObject root, float shade) where T : Popup, new()
    {
        var world = root.World;
        UiKit.Rect(root).Stretch();
        root.AddComponent<CanvasGroup>();
        root.AddComponent(PopupAnimations.CreateAnimator());
        var popup = root.AddComponent<T>();
        var shadeObject = new GameObject(world, "Shade", root.transform);
        UiKit.Rect(shadeObject).Stretch();
        shadeObject.AddComponent(new Image { color = new Color(0.12f, 0.03f, 0.16f, shade), raycastTarget = true });
        return popup;
    }

    /// <summary>Adds boosters of one kind to the saved count (a damaged negative count starts from 0); returns the new count.</summary>
    public static int AddBoosters(World world, int boosterType, int count)
    {
        var saved = SavedGame.In(world);
        var owned = (int)Math.Min((long)Math.Max(0, saved.Boosters(boosterType)) + count, int.MaxValue);
        saved.SetBoosters(boosterType, owned);
        return owned;
    }

    public static string Number(int n) => n.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    public static string Plain(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
