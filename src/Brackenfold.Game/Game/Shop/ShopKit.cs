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
