/*
 * Runs a feature's reward popup from the video button to the payout. CheckRewarded reloads the
 * watched count from the saved entry and redraws the cards and the button; it runs at Start, when
 * the rest timer stops and after a payout. A tap asks the ad service for a video, whose close
 * event reaches OnRewardedClosed. That starts the static Reward coroutine on the scene, which
 * opens the animation and books the reward in its callback. The saved entry is the authority on
 * the count; numWatchedRewarded is this popup's copy.
 */
using System.Collections;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Shop.Offers;
using Brackenfold.Game.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.Shop.Rubies;

/// <summary>
/// A feature on its way ("collectable", "island", "petshop", "tournament"): two videos in a row,
/// 50 rubies then 15 coins, then a rest before the pair can be watched again. Each reward, its
/// count and (after the second) the rest are stored together at the reward animation's climax.
/// </summary>
public sealed class NewFeaturesRewardedPopup : Popup
{
    public const int RestHours = 8;
    public const string TimerPrefix = "new_feature_";

    public string nameOfPopup = "";
    public string blockBlueSprite = "UI/ShopRow";
    public string blockGreenSprite = "UI/PackCard";
    public string buttonGreySprite = "UI/ButtonGrey";
    public string buttonGreenSprite = "UI/ButtonGreen";
    public GameObject? rewardedItemBlockRubyGO;
    public Text[] rewardedItemBlockTextGO = [];
    public GameObject[] rewardedItemBlockImageOkGO = [];
    public Button? btnRewardedVideoGO;
    public Image? btnRewardedVideoImage;
    public Text? btnRewardedVideoText;
    public int numWatchedRewarded;
    public int numRewardedRubies = 50;
    public int numRewardedCoins = 15;
    public TimerItem? timer;
    public BaseScene? levelScene;

    private IRewardedAds? _ads;

    public static readonly string[] Features = ["collectable", "island", "petshop", "tournament"];

    /// <summary>
    /// The tag goes out with ShowRewarded and is compared again when the video closes, so a feature
    /// without an arm here has no tag of its own.
    /// </summary>
    public static string PopupNameToAdTag(string name) => name switch
    {
        "collectable" => "Coins_PopupCollectable",
        "island" => "Coins_PopupIsland",
        "petshop" => "Coins_PopupPetShop",
        "tournament" => "Coins_PopupTournament",
        _ => "",
    };

    public string AdTag => PopupNameToAdTag(nameOfPopup);

    /// <summary>The feature's rest timer, added to the registry the first time it is asked for.</summary>
    public static TimerItem? TimerOf(World world, string name) =>
        TimerController.In(world)?.Add(new TimerItem { nameTimer = name, nameInStorage = TimerPrefix + name, numberOfMaxCount = 2, hours = RestHours });

    protected override void Start()
    {
        base.Start();
        CheckRewarded();
    }

    protected override void OnEnable()
    {
        _ads = World.Services.Get<IRewardedAds>();
        if (_ads == null) return;
        _ads.RewardedLoaded += CheckAvailableButtonRewarded;
        _ads.RewardedClosed += OnRewardedClosed;
    }

    protected override void OnDisable()
    {
        if (_ads == null) return;
        _ads.RewardedLoaded -= CheckAvailableButtonRewarded;
        _ads.RewardedClosed -= OnRewardedClosed;
        _ads = null;
    }

    public void CheckRewarded()
    {
        timer = TimerOf(World, nameOfPopup);
        // Clamping keeps a damaged count within the 0 to 2 that the two cards can show; without a
        // timer the count is 0.
        numWatchedRewarded = timer == null ? 0 : Math.Clamp(World.Preferences.GetInt(timer.nameInStorage), 0, 2);
        numRewardedRubies = 50;
        numRewardedCoins = 15;
        if (rewardedItemBlockTextGO.Length > 1)
        {
            rewardedItemBlockTextGO[0].text = "+" + numRewardedRubies;
            rewardedItemBlockTextGO[1].text = "+" + numRewardedCoins;
        }
        CheckWatchedRewarded();
        CheckAvailableButtonRewarded();
    }

    private void CheckWatchedRewarded()
    {
        for (var k = 0; k < 2; k++)
        {
            // A card shows either its amount or its tick. With one video watched, card 0 (rubies)
            // has the tick and card 1 (coins) still shows "+15".
            if (k < rewardedItemBlockTextGO.Length) rewardedItemBlockTextGO[k].gameObject.SetActive(numWatchedRewarded <= k);
            if (k < rewardedItemBlockImageOkGO.Length) rewardedItemBlockImageOkGO[k].SetActive(numWatchedRewarded > k);
        }
    }

    public void CheckAvailableButtonRewarded()
    {
        // Also false when _ads is null, so a missing ad service looks like a video still loading.
        var ready = _ads is { RewardedAvailable: true, RewardedReady: true };
        if (ready && numWatchedRewarded < 2)
        {
            SetButton(true, LocalizationText.Say("free") + "\n" + numWatchedRewarded + "/2");
            return;
        }
        // "loading" stays only while a video is awaited; after two videos the countdown below
        // replaces it.
        SetButton(false, LocalizationText.Say("loading"));
        if (numWatchedRewarded >= 2 && timer != null)
        {
            // Both subscriptions come before CheckTimer, so a stop raised during that call can
            // reach CheckRewarded. The count would then be reloaded before the last line, and
            // OnCountdown tests it before touching the label.
            timer.SubscribeCountdownTimer(OnCountdown, this);
            timer.SubscribeTimerStoped(CheckRewarded, this);
            timer.CheckTimer();
            OnCountdown(timer.TimeLeft > TimeSpan.Zero ? timer.TimeLeft : timer.Length);
        }
    }

    private void OnCountdown(TimeSpan left)
    {
        if (numWatchedRewarded >= 2 && btnRewardedVideoText != null) btnRewardedVideoText.text = ButtonOpenSpecialOffer.Countdown(left);
    }

    private void SetButton(bool active, string text)
    {
        if (btnRewardedVideoGO != null) btnRewardedVideoGO.interactable = active;
        if (btnRewardedVideoImage != null) btnRewardedVideoImage.sprite = World.Resources.Sprite(active ? buttonGreenSprite : buttonGreySprite);
        if (btnRewardedVideoText != null) btnRewardedVideoText.text = text;
    }

    public void ShowRewardedAd()
    {
        if (numWatchedRewarded < 2) _ads?.ShowRewarded(AdTag);
    }

    private void OnRewardedClosed(bool success, string tag)
    {
        // The event is shared with the map's ruby button, hence the tag test. The count test
        // ignores further videos once the pair is complete.
        if (!success || tag != AdTag || numWatchedRewarded >= 2) return;
        // The reward runs on the map, so closing this popup meanwhile cannot lose it.
        var host = (Component?)levelScene ?? parentScene;
        // Name and count are passed as values, so the coroutine does not need the popup to stay
        // open; the popup goes along only to be redrawn.
        host?.StartCoroutine(Reward(World, nameOfPopup, numWatchedRewarded, levelScene ?? parentScene, this));
    }

    /// <summary>After the video: the animation, and at its climax the reward, the count and the rest, saved together.</summary>
    public static IEnumerator Reward(World world, string name, int watched, BaseScene? scene, NewFeaturesRewardedPopup? popup)
    {
        yield return new WaitForSecondsRealtime(0.5f);
        // The scene may have gone during the wait. Nothing has been booked yet, so the count stays
        // as it was.
        if (scene == null || !scene.Alive) yield break;
        var rubies = watched == 0;
        scene.OpenTemplate<RubyToCenterAnimationPopup>(RubyToCenterAnimationPopup.Path, animation =>
        {
            // The callback is attached before StartAnimation, so it is in place when the climax
            // comes.
            animation.onCallback += () =>
            {
                var timer = TimerOf(world, name);
                var profile = world.Services.Get<Profile>();
                var saved = SavedGame.In(world);
                // The count is read again at the climax, so one video step cannot be paid twice.
                // If two animations both began at 0, the first stores 1 and the second finds 1
                // instead of 0 and pays nothing.
                if (timer == null || saved.Int(timer.nameInStorage) != watched) return;
                if (rubies)
                {
                    // A static method cannot read the popup's amounts, so 50 here and 15 below
                    // must match numRewardedRubies and numRewardedCoins, which only feed the
                    // labels.
                    profile?.ChangeValue<int>(StoredKeys.NumberRubies, r => r + 50);
                    saved.SetInt(timer.nameInStorage, 1);
                }
                else
                {
                    profile?.ChangeValue<int>(StoredKeys.NumberCoins, c => c + 15);
                    // No count is written in this branch: CheckRewarded shows the rest only if
                    // StartTimer leaves the stored entry at 2.
                    timer.StartTimer();
                }
                SavedGame.In(world).SaveNow();
                // The booking is already saved, so a popup closed meanwhile misses only its
                // redraw.
                if (popup != null && popup.Alive) popup.CheckRewarded();
            };
            animation.StartAnimation(rubies ? "rubies" : "coins");
        });
    }

    public void OnCloseButtonPressed()
    {
        Close();
    }
}
