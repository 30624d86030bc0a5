using System.Collections;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.UI;
using Brackenfold.Game.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.Scenes;

// The follow-us offer: a visit to the game's social page pays 100 coins and two boosters, once.
public sealed partial class LevelScene
{
    public const int SocialOfferCoins = 100;
    public const float SocialOfferDelay = 1f;

    private bool _socialOfferPending;

    /// <summary>Whether the offer shows: the page is set and the gift was not paid yet.</summary>
    public bool SocialOfferAvailable =>
        !SavedGame.In(World).Flag(StoredKeys.FacebookOfferClaimed) && AppSettings.Load(World.Resources.Texts, World.Log).socialPageUrl.Length > 0;

    public void FacebookOfferBtnPressed()
    {
        // Pays once: a second press while the visit is under way, or any press after it paid, does nothing.
        if (_socialOfferPending || SavedGame.In(World).Flag(StoredKeys.FacebookOfferClaimed)) return;
        var url = AppSettings.Load(World.Resources.Texts, World.Log).socialPageUrl;
        if (url.Length == 0) return;
        _socialOfferPending = true;
        World.Platform.OpenUrl(url);
        StartCoroutine(PaySocialOffer());
    }

    private IEnumerator PaySocialOffer()
    {
        yield return new WaitForSecondsRealtime(SocialOfferDelay);
        var saved = SavedGame.In(World);
        // The claim is written with the gift, so a restart can never pay it a second time.
        saved.SetFlag(StoredKeys.FacebookOfferClaimed);
        MapProfile.Of(World)?.ChangeValue<int>(StoredKeys.NumberCoins, c => c + SocialOfferCoins);
        saved.SetBoosters(0, saved.Boosters(0) + 1);
        saved.SetBoosters(1, saved.Boosters(1) + 1);
        saved.SaveNow();
        World.Services.Get<SoundManager>()?.PlaySound(SoundNames.Win);
        flashParticles?.Play();
        coinParticles?.Play();
        FacebookOfferGO?.SetActive(false);
        ButtonFacebookOfferGO?.SetActive(false);
        _socialOfferPending = false;
    }

    /// <summary>The offer's button in the map's right column: a gift with "+100" and a coin.</summary>
    internal static void BuildSocialOffer(World world, LevelScene scene, Transform column)
    {
        var button = UiKit.Image(world, "FacebookOfferButton", column, "UI/BoosterSlot", Color.White, Vector2.Zero, new Vector2(170, 170));
        button.type = ImageType.Simple;
        UiKit.Icon(world, "Gift", button.transform, "UI/Gift", new Vector2(0, -8), new Vector2(118, 118));
        var coin = UiKit.Icon(world, "Coin", button.transform, "UI/Coin", new Vector2(-46, 22), new Vector2(60, 60), new Vector2(0.5f, 1));
        coin.gameObject.AddComponent(new MapIdleMotion { pulse = 0.08f, pulseSpeed = 4 });
        var label = UiKit.Label(world, "Amount", button.transform, "+" + SocialOfferCoins.ToString(System.Globalization.CultureInfo.InvariantCulture), 40, Color.White, UiKit.CoralDark);
        UiKit.Rect(label.gameObject).Place(new Vector2(0.5f, 1), new Vector2(14, 22), new Vector2(120, 56));
        var press = button.gameObject.AddComponent<AnimatedButton>();
        press.onClick += scene.FacebookOfferBtnPressed;
        scene.FacebookOfferGO = button.gameObject;
        scene.ButtonFacebookOfferGO = button.gameObject;
    }
}
