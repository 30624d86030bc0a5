/*
 * Runs the lives popup, from its countdown and hearts to the choice between a video and a coin
 * refill. Start subscribes to LivesSystem, whose callbacks write the timer and fill the hearts,
 * while OnEnable and OnDisable tie the popup to the rewarded ads service. ChooseButtons picks the
 * one button group to show from the lives, the day's videos and the ad's readiness, and runs again
 * when an ad loads or has paid out. A refill without enough coins closes this popup and opens the
 * coin shop, whose closing opens a new one.
 */
using System.Globalization;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Shop;

/// <summary>
/// Lives: the five hearts and the time to the next one, all lives back for coins, or one life
/// for a video while the day's allowance of videos lasts. Short of coins, the coin shop opens and
/// this popup returns after it.
/// </summary>
public sealed class BuyLivesPopup : Popup
{
    public const string Path = "Popups/BuyLivesPopup";
    public const string AdTag = "Lives_Popup";

    public string lifeSprite = "UI/Heart";
    public string emptyLifeSprite = "UI/HeartEmpty";
    public List<Image> lifeImages = new();
    public Text? refillCostText;
    public Text? timeToNextLifeText;
    public HudParticles? lifeParticles;
    public Button? refillButton;
    public Image? refillButtonImage;
    public string refillButtonDisabledSprite = "UI/ButtonGrey";
    public string refillButtonActiveSprite = "UI/ButtonGreen";
    public GameObject? btnLivesRewardedActiveObj;
    public GameObject? btnLivesRewardedDisableObj;
    public GameObject? btnLivesBuyObj;
    public GameObject? InfoTextAllLivesObj;
    public GameObject? InfoTextOneLivesObj;

    /// <summary>
    /// Set in OnEnable and cleared in OnDisable, so the handlers come off the same service they
    /// were added to. While it is null no video is offered.
    /// </summary>
    private IRewardedAds? _ads;

    private LivesSystem? Lives => LivesSystem.In(World);
    private Profile? Owner => World.Services.Get<Profile>();

    protected override void Start()
    {
        base.Start();
        // FillHearts only turns hearts full and never empties one, so all of them have to start
        // empty, before the countdown callbacks can run.
        foreach (var heart in lifeImages) heart.sprite = World.Resources.Sprite(emptyLifeSprite);
        Lives?.Subscribe(OnCountdownUpdated, OnCountdownFinished, this);
        ChooseButtons();
        var cost = PuzzleMatchManager.InstanceIn(World)?.gameConfig?.livesRefillCost ?? 0;
        if (refillCostText != null) refillCostText.text = ShopKit.Plain(cost);
    }

    protected override void OnEnable()
    {
        _ads = World.Services.Get<IRewardedAds>();
        if (_ads == null) return;
        _ads.RewardedLoaded += ChooseButtons;
        _ads.RewardedClosed += OnRewardedClosed;
    }

    protected override void OnDisable()
    {
        if (_ads == null) return;
        _ads.RewardedLoaded -= ChooseButtons;
        _ads.RewardedClosed -= OnRewardedClosed;
        _ads = null;
    }

    protected override void OnDestroy()
    {
        // Pairs with the Subscribe in Start, not with OnEnable, so disabling the popup leaves the
        // countdown subscribed until it is destroyed.
        Lives?.Unsubscribe(OnCountdownUpdated, OnCountdownFinished);
        base.OnDestroy();
    }

    private int VideosLeft => SavedGame.In(World).Int(StoredKeys.RemainsLivesAdRewardedVideos);

    /// <summary>
    /// Full lives come first, so a ready video is never offered when there is nothing to gain. With
    /// 3 of 5 lives, 2 videos left and an ad ready, the video shows; with no ad ready, the refill
    /// shows until RewardedLoaded brings this method back.
    /// </summary>
    public void ChooseButtons()
    {
        var lives = Lives;
        // Without a lives system the answer is "not full", which leads on to the video or the
        // refill.
        var full = lives != null && lives.Lives >= lives.MaxLives;
        if (full)
        {
            Show(video: false, disabledVideo: true, refill: false, oneLifeInfo: true);
        }
        else if (VideosLeft > 0 && _ads is { RewardedAvailable: true, RewardedReady: true })
        {
            Show(video: true, disabledVideo: false, refill: false, oneLifeInfo: true);
        }
        else
        {
            Show(video: false, disabledVideo: false, refill: true, oneLifeInfo: false);
            SetRefillActive(true);
        }
    }

    /// <summary>
    /// The two info texts are always opposites, so one flag drives both and they never show
    /// together.
    /// </summary>
    private void Show(bool video, bool disabledVideo, bool refill, bool oneLifeInfo)
    {
        btnLivesRewardedActiveObj?.SetActive(video);
        btnLivesRewardedDisableObj?.SetActive(disabledVideo);
        btnLivesBuyObj?.SetActive(refill);
        InfoTextOneLivesObj?.SetActive(oneLifeInfo);
        InfoTextAllLivesObj?.SetActive(!oneLifeInfo);
    }

    private void SetRefillActive(bool active)
    {
        if (refillButtonImage != null) refillButtonImage.sprite = World.Resources.Sprite(active ? refillButtonActiveSprite : refillButtonDisabledSprite);
        if (refillButton != null) refillButton.interactable = active;
    }

    private void OnCountdownUpdated(TimeSpan left, int lives)
    {
        // Uses total minutes, not the minutes part, so a wait over an hour keeps its hours: 1 h 5
        // min 9 s reads 65:09.
        if (timeToNextLifeText != null)
            timeToNextLifeText.text = LocalizationText.Say("livesNextIn") + " " + string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", (int)left.TotalMinutes, left.Seconds);
        FillHearts(lives);
    }

    private void OnCountdownFinished(int lives)
    {
        if (timeToNextLifeText != null) timeToNextLifeText.text = LocalizationText.Say("full");
        FillHearts(lives);
    }

    private void FillHearts(int lives)
    {
        // The smaller of the two counts keeps the index inside the list: 7 lives with 5 images
        // fill 5 hearts, and 0 lives fill none.
        for (var i = 0; i < Math.Min(lives, lifeImages.Count); i++) lifeImages[i].sprite = World.Resources.Sprite(lifeSprite);
    }

    public void OnRefillButtonPressed()
    {
        var lives = Lives;
        var owner = Owner;
        // Kept in a local because the callback below uses it after this popup has closed.
        var scene = parentScene;
        if (lives == null || owner == null || scene == null || IsClosing) return;
        var cost = PuzzleMatchManager.InstanceIn(World)?.gameConfig?.livesRefillCost ?? 0;
        if (owner.Value<int>(StoredKeys.NumberCoins) >= cost)
        {
            lives.RefillLives();
            lifeParticles?.Play();
            ShopKit.Play(World, SoundNames.BuyPopButton);
            // The popup stays open after a refill, so the button is switched off to stop a second
            // press.
            SetRefillActive(false);
            InfoTextAllLivesObj?.SetActive(true);
            InfoTextOneLivesObj?.SetActive(false);
            return;
        }
        Close();
        BuyCoinsPopup.Open(scene, AnalyticsPlacement.LivesPopup, closed: () => scene.OpenPopup<BuyLivesPopup>(Path));
    }

    public void ShowNonSkippableAd() => _ads?.ShowRewarded(AdTag);

    private void OnRewardedClosed(bool success, string tag)
    {
        // The ads service reports closed videos by tag, so only a completed one started with this
        // popup's AdTag earns a life here.
        if (!success || tag != AdTag) return;
        var lives = Lives;
        if (lives == null) return;
        lives.AddLife();
        lifeParticles?.Play();
        ShopKit.Play(World, SoundNames.BuyPopButton);
        // Never drops below zero. Going from 3 videos to 2 starts no timer, going from 2 to 1
        // does.
        var left = Math.Max(0, VideosLeft - 1);
        SavedGame.In(World).SetInt(StoredKeys.RemainsLivesAdRewardedVideos, left);
        // The allowance comes back a while after the last but one video.
        if (left == 1) PuzzleMatchManager.InstanceIn(World)?.timerSystem?.StartTimerLivesAdRewardedVideos();
        if (left <= 0) Show(video: false, disabledVideo: true, refill: false, oneLifeInfo: true);
        // Saves only after both the life and the lowered allowance are in place, so the two go
        // into the same save.
        SavedGame.In(World).SaveNow();
        ChooseButtons();
    }

    public void OnCloseButtonPressed()
    {
        Close();
    }

    public void OnHelpButtonPressed() => TermsTemplate.Open(parentScene);
}
