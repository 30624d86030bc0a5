/*
 * Runs one wheel popup in two settings, chosen by isFortuneWheelInGame. A press enters through
 * TurnWheelWithType, which settles the payment, and a watched video enters through
 * OnRewardedClosed; both reach TurnWheel, which draws the winning sector before anything moves.
 * Update then drives Spin until the wheel rests, and the sector's RewardCallback opens the prize
 * panel and loads the claim button. ClosePrizePanel ends the round and CheckButtonSpinAvailable
 * sets the buttons up again. IsBusy guards nearly every entry, so its two flags must be cleared
 * before the buttons are refreshed.
 */
using System.Globalization;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Popups.EndOfLevel;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;
using Brackenfold.Map;

namespace Brackenfold.Game.Shop.Wheel;

/// <summary>
/// The fortune wheel, in the coin shop (paid, a daily free spin and a daily video spin) and in a
/// level that ran out of moves (paid, or one video a level; its moves prize continues the level).
/// A spin turns four seconds onto the drawn sector; its prize waits in a panel until claimed.
/// Nothing else can be pressed from the spin until the prize is claimed, so no tap pays twice
/// and no prize is lost to a close.
/// </summary>
public sealed class FortuneWheelManager : Popup, IContinuePopup
{
    public const string InShopPath = "Popups/FortuneWheelInShop";
    public const string InGamePath = "Popups/FortuneWheelInGame";
    public const string GameAdTag = "FreeSpin_WheelOfFortune_Game";
    public const string StoreAdTag = "FreeSpin_WheelOfFortune_Store";
    public const float SpinSeconds = 4f;
    /// <summary>
    /// Three full turns added to every spin, a multiple of 360 so that it does not change where the
    /// wheel rests.
    /// </summary>
    public const float ExtraTurns = 1080f;
    public const int SuperCoins = 100;

    public GameScene? gameScene;
    public GameObject? particleSystemGO;
    public GameObject? btnWatchVideoSpinGO;
    public Image? btnWatchVideoImage;
    public Text? btnWatchVideoText;
    public Button? btnWatchVideoButton;
    public GameObject? btnBuySpinGO;
    public Button? btnBuySpinButton;
    public WheelBtnClaimPrize? prizeClaimBtnGO;
    public GameObject? prizeMovesGO;
    public Text? prizeMovesText;
    /// <summary>Prize pictures: 0–6 the booster types, 7 coins, 8 a free spin.</summary>
    public string[] prizeSprite = [];
    public Text? prizeTextGo;
    public Image? prizeObjectGo;
    public GameObject? prizeSuperGroupGo;
    public GameObject? prizeGroup;
    public Text? priceBtnText;
    public GameObject? coinIcon;
    public Text? titleBtnText;
    public Transform? Circle;
    public Transform? pointer;
    public Text? CurrentCoinsText;
    public HudParticles? winFlash;
    public GameObject? closeButton;
    public int TurnCost = 100;
    public FortuneWheelSector[] Sectors = [];

    /// <summary>
    /// The in-level copy of the video limit: Start reads it from the scene and OnRewardedClosed
    /// writes it back, so a wheel reopened in the same scene still knows the video was used.
    /// </summary>
    public bool isWatchRewarded;
    public int numberBuyMoves;
    /// <summary>A spin won on the wheel (a spin or super prize), waiting to be used.</summary>
    public bool isFreeSpinAvailable;
    public bool isFortuneWheelInGame;
    public bool isStarted;
    /// <summary>
    /// Absolute target of the current spin, extra turns included, so it is normally above 1080.
    /// </summary>
    public float _finalAngle;
    /// <summary>
    /// Resting angle the next spin begins from, brought below 360 when a spin ends.
    /// </summary>
    public float _startAngle;
    public float _currentLerpRotationTime;
    public int _finalSector = -1;
    /// <summary>
    /// True while the shop's video button is grey and counting down; ShowAdInStore refuses to play
    /// during that time.
    /// </summary>
    public bool isAdTimerActive;

    /// <summary>
    /// Kept from OnEnable so that OnDisable unsubscribes from the same object it subscribed to;
    /// null means no video button is shown.
    /// </summary>
    private IRewardedAds? _ads;
    private ProfileProperty<int>? _coins;
    /// <summary>
    /// Number of the last peg that passed the pointer; a change in it triggers the click and the
    /// flick.
    /// </summary>
    private int _lastPeg;
    /// <summary>
    /// How far the pointer is pushed aside, in degrees; zero when at rest.
    /// </summary>
    private float _pointerKick;
    private bool _prizeShown;

    /// <summary>True from a spin's start until its prize has been claimed and the panel has gone.</summary>
    public bool IsBusy => isStarted || _prizeShown;

    /// <summary>The wheel's rotation now, in degrees (what the player sees).</summary>
    public float Rotation => Circle?.localRotation ?? 0f;

    /// <summary>
    /// The level's own profile comes first, then the shared service. It is looked up at each use,
    /// so it follows a scene set later; null means nothing can be bought and the coin text shows 0.
    /// </summary>
    private Profile? Owner => gameScene?.profile ?? World.Services.Get<Profile>();
    private TimerSystem? Timers => PuzzleMatchManager.InstanceIn(World)?.timerSystem;

    /// <summary>
    /// Call this before Start, which copies the scene's video limit; RewardMoves later passes both
    /// values on to the claim button.
    /// </summary>
    public void SetGameScene(GameScene scene, int numberBuyMovesGameScene)
    {
        gameScene = scene;
        numberBuyMoves = numberBuyMovesGameScene;
    }

    protected override void Awake()
    {
        base.Awake();
        if (priceBtnText != null) priceBtnText.text = ShopKit.Plain(TurnCost);
        foreach (var s in Sectors)
            if (s.ValueTextObject != null) s.ValueTextObject.text = ShopKit.Plain(s.RewardValue);
        prizeGroup?.SetActive(false);
    }

    protected override void Start()
    {
        base.Start();
        if (gameScene != null) isWatchRewarded = gameScene.isWatchRewarded;
        CheckButtonSpinAvailable();
        WriteCoins();
    }

    /// <summary>
    /// Subscribes to ads and to the coin balance. OnDisable mirrors each step, so a hidden wheel
    /// neither spins on a finished video nor writes coins.
    /// </summary>
    protected override void OnEnable()
    {
        _ads = World.Services.Get<IRewardedAds>();
        if (_ads != null)
        {
            _ads.RewardedLoaded += CheckButtonSpinAvailable;
            _ads.RewardedClosed += OnRewardedClosed;
        }
        _coins = Owner?.Property<int>(StoredKeys.NumberCoins);
        if (_coins != null) _coins.Changed += OnCoinsChanged;
    }

    protected override void OnDisable()
    {
        if (_ads != null)
        {
            _ads.RewardedLoaded -= CheckButtonSpinAvailable;
            _ads.RewardedClosed -= OnRewardedClosed;
        }
        _ads = null;
        if (_coins != null) _coins.Changed -= OnCoinsChanged;
        _coins = null;
    }

    private void OnCoinsChanged(int _) => WriteCoins();

    private void WriteCoins()
    {
        if (CurrentCoinsText != null) CurrentCoinsText.text = ShopKit.Number(Owner?.Value<int>(StoredKeys.NumberCoins) ?? 0);
    }

    /// <summary>
    /// Time until the shop's video spin returns. A timer that is not running or has already passed
    /// gives zero, never a negative span.
    /// </summary>
    private TimeSpan ShopAdTimeLeft =>
        Timers is { runningCountdownTimeWheelInShopAd: true } t && t.remainTimeWheelInShopAd > Clock.UtcNow ? t.remainTimeWheelInShopAd - Clock.UtcNow : TimeSpan.Zero;

    private bool VideoReady => _ads is { RewardedAvailable: true, RewardedReady: true };
    private bool TimedFreeSpin => World.Preferences.GetInt(StoredKeys.IsFreeTurnWheelOfFortuneEnabled) == 1;

    /// <summary>
    /// Decides which spin buttons show and how they look. It runs at start, when a video loads and
    /// after each round, and does nothing while busy so that buttons stay hidden during a spin or
    /// an open prize.
    /// </summary>
    public void CheckButtonSpinAvailable()
    {
        if (IsBusy) return;
        if (isFortuneWheelInGame)
        {
            // In a level the button needs a loaded video and an unused limit; there is no
            // countdown here.
            ShowButton(btnWatchVideoSpinGO, _ads != null && VideoReady && !isWatchRewarded);
        }
        else
        {
            var cooling = World.Preferences.GetInt(StoredKeys.IsAdWheelInShopAvailable) != 1;
            // During the cooldown the shop shows the button even without a loaded video, because
            // it then carries the countdown.
            var show = _ads != null && (VideoReady || cooling);
            ShowButton(btnWatchVideoSpinGO, show);
            if (show && cooling)
            {
                // From here Update rewrites the countdown each frame and turns the button blue
                // again when the wait is over.
                isAdTimerActive = true;
                SetVideoButton(active: false);
                WriteAdCountdown();
            }
            else if (show) SetVideoButton(active: true);
        }
        if (TimedFreeSpin || isFreeSpinAvailable) ShowFreeSpin(true);
        else ShowFreeSpin(false);
        ShowButton(btnBuySpinGO, true);
        // Alone, the spin button takes the middle of the row.
        if (btnBuySpinGO?.GetComponent<RectTransform>() is { } rect)
            rect.anchoredPosition = rect.anchoredPosition with { X = btnWatchVideoSpinGO is { activeSelf: true } ? -SpinButtonOffset : 0 };
    }

    public const float SpinButtonOffset = 225;

    /// <summary>
    /// Each call that shows a button fades it in from transparent, which also undoes the zero alpha
    /// left by FadeOutButtons. A button without a CanvasGroup simply appears.
    /// </summary>
    private void ShowButton(GameObject? button, bool show)
    {
        if (button == null) return;
        button.SetActive(show);
        if (show && button.GetComponent<CanvasGroup>() is { } group)
        {
            group.alpha = 0;
            World.Tweens.Value(button, 0f, 1f, 0.25f, a => group.alpha = a);
        }
    }

    /// <summary>
    /// Switches the spin button between its free and paid looks. The paid title leaves 190 units on
    /// the right for the coin and price; the free one has neither, so it is centred across the
    /// face.
    /// </summary>
    private void ShowFreeSpin(bool free)
    {
        if (priceBtnText != null) priceBtnText.text = free ? "" : ShopKit.Plain(TurnCost);
        coinIcon?.SetActive(!free);
        if (titleBtnText != null)
        {
            titleBtnText.text = free ? LocalizationText.Say("fortuneWheelShopBtnFreeSpin") : LocalizationText.Say("fortuneWheelShopBtnBuySpin");
            titleBtnText.alignment = free ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
            if (free) titleBtnText.rectTransform.Stretch(24, 10, 24, 18);
            else titleBtnText.rectTransform.Stretch(44, 10, 190, 18);
        }
    }

    private void SetVideoButton(bool active)
    {
        if (btnWatchVideoImage != null) btnWatchVideoImage.sprite = World.Resources.Sprite(active ? "UI/ButtonBlue" : "UI/ButtonGrey");
        if (btnWatchVideoButton != null) btnWatchVideoButton.interactable = active;
        // The inactive text is left alone because WriteAdCountdown owns it.
        if (active && btnWatchVideoText != null) btnWatchVideoText.text = LocalizationText.Say("fortuneWheelShopBtnAdsFreeSpin");
    }

    /// <summary>
    /// Hours come from the total, so a wait longer than a day does not wrap: 1 day, 2 h, 3 min and
    /// 4 s reads 26:03:04.
    /// </summary>
    private void WriteAdCountdown()
    {
        var left = ShopAdTimeLeft;
        if (btnWatchVideoText != null)
            btnWatchVideoText.text = string.Format(CultureInfo.InvariantCulture, "{0}\n{1:D2}:{2:D2}:{3:D2}",
                LocalizationText.Say("fortuneWheelShopBtnAdsFreeSpin"), (int)left.TotalHours, left.Minutes, left.Seconds);
    }

    protected override void Update()
    {
        if (isAdTimerActive)
        {
            // The countdown ends on whichever comes first, the stored flag returning to 1 or the
            // time running out.
            if (World.Preferences.GetInt(StoredKeys.IsAdWheelInShopAvailable) != 1 && ShopAdTimeLeft > TimeSpan.Zero) WriteAdCountdown();
            else
            {
                isAdTimerActive = false;
                SetVideoButton(active: true);
            }
        }
        if (pointer != null && _pointerKick != 0)
        {
            // A kick of 18 degrees fading at 120 degrees a second is gone after 0.15 seconds.
            // Unscaled time keeps the pointer and wheel moving even when game time is slowed or
            // stopped.
            _pointerKick = MathF.Max(0, _pointerKick - 120f * Time.unscaledDeltaTime);
            pointer.localRotation = -_pointerKick;
        }
        if (isStarted) Spin(Time.unscaledDeltaTime);
    }

    /// <summary>The spin button (false) and the video spins (true).</summary>
    public void TurnWheelWithType(bool isAdSpin)
    {
        if (IsBusy || IsClosing) return;
        if (isAdSpin)
        {
            // The caller, OnRewardedClosed, fades the buttons itself on this path.
            TurnWheel();
            return;
        }
        if (isFreeSpinAvailable || TimedFreeSpin)
        {
            // A won spin goes first and leaves the daily free spin and its cooldown alone.
            if (isFreeSpinAvailable) isFreeSpinAvailable = false;
            else
            {
                // The daily spin is marked as used and its timer started before the wheel turns,
                // so leaving during the spin does not give it back.
                SavedGame.In(World).SetInt(StoredKeys.IsFreeTurnWheelOfFortuneEnabled, 0);
                Timers?.StartTimerWheelOfFortune();
            }
            TurnWheel();
            FadeOutButtons();
            // Relabels the button while it is fading out. If a won spin was used and the daily one
            // is still waiting, it stays free.
            Invoke(() => ShowFreeSpin(isFreeSpinAvailable || TimedFreeSpin), 0.3f);
            return;
        }
        var owner = Owner;
        if (owner == null) return;
        // Exactly the cost is enough: with a cost of 100, 100 coins leave 0, while 99 open the
        // coin shop and take nothing.
        if (owner.Value<int>(StoredKeys.NumberCoins) < TurnCost)
        {
            OpenCoinShop();
            return;
        }
        owner.ChangeValue<int>(StoredKeys.NumberCoins, c => c - TurnCost);
        TurnWheel();
        FadeOutButtons();
    }

    /// <summary>
    /// Offers coins when the player is short. The shop is told that a wheel is already open;
    /// outside a level the particles are hidden until it closes, and the Alive check covers a wheel
    /// that has gone by then.
    /// </summary>
    private void OpenCoinShop()
    {
        if (isFortuneWheelInGame)
        {
            if (gameScene != null) BuyCoinsPopup.Open(gameScene, AnalyticsPlacement.NoMovesOrTimePopup, wheelAlreadyOpen: true);
            return;
        }
        particleSystemGO?.SetActive(false);
        var scene = parentScene;
        if (scene != null) BuyCoinsPopup.Open(scene, AnalyticsPlacement.WheelOfFortunePopup, wheelAlreadyOpen: true,
            closed: () => { if (Alive) particleSystemGO?.SetActive(true); });
    }

    /// <summary>
    /// Fades both spin buttons and then deactivates them. Hidden buttons and those without a
    /// CanvasGroup are skipped.
    /// </summary>
    private void FadeOutButtons()
    {
        foreach (var button in new[] { btnBuySpinGO, btnWatchVideoSpinGO })
        {
            if (button == null || !button.activeSelf || button.GetComponent<CanvasGroup>() is not { } group) continue;
            World.Tweens.Value(button, group.alpha, 0f, 0.4f, a => group.alpha = a).OnComplete(() => button.SetActive(false));
        }
    }

    /// <summary>Draws the sector by weight and sets the wheel turning onto it.</summary>
    public void TurnWheel()
    {
        var n = Sectors.Length;
        // Negative weights count as zero here and in the loop below, so the total and the running
        // sum agree.
        var total = Sectors.Sum(s => Math.Max(0, s.Probability));
        if (n == 0 || total <= 0)
        {
            World.Log.Error("The wheel has no sector that can win.");
            return;
        }
        ShopKit.Play(World, SoundNames.WheelOfFortune);
        _currentLerpRotationTime = 0;
        // Draws from 1 to the total and takes the first sector whose running sum reaches it. With
        // weights 10, 0 and 30, a draw of 10 picks the first and 11 picks the third; the zero
        // weight adds nothing to the sum, so it can't be chosen.
        var r = Random.Range(1, total + 1);
        var sum = 0;
        _finalSector = n - 1;
        for (var i = 0; i < n; i++)
        {
            sum += Math.Max(0, Sectors[i].Probability);
            if (sum < r) continue;
            _finalSector = i;
            break;
        }
        // The index is 0-based and SectorAngle counts from 1, hence the + 1. With 8 sectors, index
        // 2 rests at 45 · 3 = 135, so the target is 1215.
        _finalAngle = SectorAngle(_finalSector + 1, n) + ExtraTurns;
        // Starting from the current peg prevents a false click on the first frame.
        _lastPeg = Peg(_startAngle, n);
        isStarted = true;
    }

    /// <summary>Where sector <paramref name="i"/> (1-based) of <paramref name="n"/> rests: (360 div n)·i degrees.</summary>
    public static float SectorAngle(int i, int n) => 360 / n * i;

    /// <summary>6u⁵ − 15u⁴ + 10u³: starts and ends with no jolt.</summary>
    public static float Smootherstep(float u) => u * u * u * (u * (u * 6 - 15) + 10);

    /// <summary>
    /// Numbers the peg under the pointer, with the change half a sector away from each resting
    /// angle. With 8 sectors it goes from 0 to 1 at 22.5 degrees, midway between rests at 0 and 45,
    /// so a resting wheel is never on a boundary.
    /// </summary>
    private static int Peg(float angle, int n) => (int)MathF.Floor((angle + 180f / n) / (360f / n));

    /// <summary>
    /// Advances the turn by dt seconds and finishes it once the time is up. The angle is computed
    /// from the elapsed time, not added up frame by frame, so the frame rate does not affect where
    /// it stops.
    /// </summary>
    private void Spin(float dt)
    {
        _currentLerpRotationTime += dt;
        var t = _currentLerpRotationTime;
        var done = t > SpinSeconds;
        // Pinning the time makes the last frame land exactly on the target, however long that
        // frame was.
        if (done) t = _currentLerpRotationTime = SpinSeconds;
        var angle = _startAngle + (_finalAngle - _startAngle) * Smootherstep(Math.Clamp(t / SpinSeconds, 0, 1));
        if (Circle != null) Circle.localRotation = angle;
        // The pointer flicks as each peg passes under it.
        var peg = Peg(angle, Math.Max(1, Sectors.Length));
        if (peg != _lastPeg)
        {
            _lastPeg = peg;
            _pointerKick = 18f;
            ShopKit.Play(World, SoundNames.Button);
        }
        if (!done) return;
        // Must be cleared before the refresh below, which returns at once while busy.
        isStarted = false;
        // Drops the full turns but keeps the direction: a target of 1215 becomes 135, which looks
        // the same and is where the next spin starts.
        _startAngle = _finalAngle % 360f;
        var sector = Sectors[_finalSector];
        ShopKit.Play(World, SoundNames.Win);
        winFlash?.Play();
        if (sector.RewardCallback == null)
        {
            // A sector without a prize: the buttons come back as after a claim.
            CheckButtonSpinAvailable();
            return;
        }
        // The Reward methods raise _prizeShown within this same call, so no press can slip in
        // between the spin and its prize.
        sector.RewardCallback();
    }

    /// <summary>
    /// Common opening for every prize: resets the panel so nothing of the last prize remains, then
    /// arms the claim button and returns it for the caller to fill in. A null picture hides the
    /// picture; a null result means there is no claim button to fill.
    /// </summary>
    private WheelBtnClaimPrize? ShowPrize(string? picture)
    {
        _prizeShown = true;
        prizeGroup?.SetActive(true);
        if (prizeGroup?.GetComponent<CanvasGroup>() is { } group)
        {
            group.alpha = 0;
            World.Tweens.Value(prizeGroup, 0f, 1f, 0.25f, a => group.alpha = a);
        }
        particleSystemGO?.SetActive(false);
        prizeMovesGO?.SetActive(false);
        prizeSuperGroupGo?.SetActive(false);
        prizeObjectGo?.gameObject.SetActive(picture != null);
        if (prizeObjectGo != null && picture != null) prizeObjectGo.sprite = World.Resources.Sprite(picture);
        if (prizeTextGo != null) prizeTextGo.text = "";
        var claim = prizeClaimBtnGO;
        if (claim != null)
        {
            claim.fortuneWheel = this;
            claim.Arm();
        }
        return claim;
    }

    /// <summary>
    /// An index outside the list gives null, which leaves the prize without a picture.
    /// </summary>
    private string? Picture(int index) => index >= 0 && index < prizeSprite.Length ? prizeSprite[index] : null;

    public void RewardCoins(int amount)
    {
        var claim = ShowPrize(Picture(7));
        if (prizeTextGo != null) { prizeTextGo.gameObject.SetActive(true); prizeTextGo.text = "+" + ShopKit.Plain(amount); }
        if (claim == null) return;
        claim.typeOfPrize = WheelPrizeType.coins;
        claim.numberOfCoins = amount;
    }

    public void RewardBooster(int boosterType)
    {
        var claim = ShowPrize(Picture(boosterType));
        // The clamp keeps the name lookup within the booster types, while the claim button
        // receives the number as given.
        if (prizeTextGo != null) { prizeTextGo.gameObject.SetActive(true); prizeTextGo.text = HudTexts.Booster((BoosterType)Math.Clamp(boosterType, 0, 6)).Name; }
        if (claim == null) return;
        claim.typeOfPrize = WheelPrizeType.booster;
        claim.typeOfBooster = boosterType;
    }

    public void RewardFreeSpin()
    {
        var claim = ShowPrize(Picture(8));
        if (prizeTextGo != null) { prizeTextGo.gameObject.SetActive(true); prizeTextGo.text = LocalizationText.Say("fortuneWheelShopBtnFreeSpin"); }
        if (claim != null) claim.typeOfPrize = WheelPrizeType.spin;
    }

    public void RewardSuperPresent()
    {
        var claim = ShowPrize(null);
        prizeSuperGroupGo?.SetActive(true);
        if (claim != null) claim.typeOfPrize = WheelPrizeType.super;
    }

    public void RewardMoves(int moves)
    {
        var claim = ShowPrize(null);
        prizeMovesGO?.SetActive(true);
        if (prizeMovesText != null)
            prizeMovesText.text = "<size=200>+" + ShopKit.Plain(moves) + "</size>\n" + (moves == 3 ? LocalizationText.Say("move") : LocalizationText.Say("moves"));
        if (claim == null) return;
        claim.typeOfPrize = WheelPrizeType.moves;
        claim.numOfPrize = moves;
        // A moves prize continues the level, so the claim button also needs the scene and its
        // count of bought moves.
        claim.numberBuyMoves = numberBuyMoves;
        claim.gameScene = gameScene;
    }

    /// <summary>After a claim: the panel folds away and the buttons come back.</summary>
    public void ClosePrizePanel(float showPictureAgainAfter = -1)
    {
        if (prizeGroup?.GetComponent<CanvasGroup>() is { } group)
            World.Tweens.Value(prizeGroup, group.alpha, 0f, 0.25f, a => group.alpha = a);
        particleSystemGO?.SetActive(true);
        // Waits for the fade to finish. The flag has to drop before the check, or the check would
        // see a busy wheel and leave the buttons hidden.
        Invoke(() =>
        {
            prizeGroup?.SetActive(false);
            _prizeShown = false;
            CheckButtonSpinAvailable();
        }, 0.25f);
        // The default of -1 skips this step; zero or more restores the picture and hides the super
        // group after that many seconds.
        if (showPictureAgainAfter >= 0)
            Invoke(() =>
            {
                prizeObjectGo?.gameObject.SetActive(true);
                prizeSuperGroupGo?.SetActive(false);
            }, showPictureAgainAfter);
    }

    public void ShowAdInGame()
    {
        if (!IsBusy && !isWatchRewarded) _ads?.ShowRewarded(GameAdTag);
    }

    public void ShowAdInStore()
    {
        if (!IsBusy && !isAdTimerActive) _ads?.ShowRewarded(StoreAdTag);
    }

    public bool CheckIsRewardedActive() => !isWatchRewarded;

    /// <summary>
    /// Only a video watched to success pays a spin. The tag must match this wheel's setting,
    /// because the ads service is shared and may be reporting another screen's video.
    /// </summary>
    private void OnRewardedClosed(bool success, string tag)
    {
        if (!success || IsBusy) return;
        if (tag == GameAdTag && isFortuneWheelInGame)
        {
            isWatchRewarded = true;
            // Stored on the scene as well, so closing and reopening the wheel in this level does
            // not bring the video back.
            if (gameScene != null) gameScene.isWatchRewarded = true;
            TurnWheelWithType(true);
            FadeOutButtons();
        }
        else if (tag == StoreAdTag && !isFortuneWheelInGame)
        {
            TurnWheelWithType(true);
            FadeOutButtons();
            // The cooldown starts only after a successful video, so one that was broken off costs
            // the player nothing.
            Timers?.StartTimerWheelInShopAd();
            isAdTimerActive = true;
        }
    }

    public void OnCloseButtonPressed()
    {
        if (IsBusy) return;
        Close();
    }

    // The back key waits for the prize like the close button does.
    public override void OnBackPressed() => OnCloseButtonPressed();

    /// <summary>
    /// Checks IsBusy again because code can call Close directly, without going through the button
    /// or the back key.
    /// </summary>
    public override void Close()
    {
        if (IsBusy) return;
        base.Close();
        // Closing the shop's wheel tells the map to look at its button again; in a level there is
        // no need.
        if (!isFortuneWheelInGame) CheckFortuneWheelInLevelScene();
    }

    /// <summary>
    /// Searches by interface, so this class needs no reference to the map scene; nothing happens
    /// when none is found.
    /// </summary>
    public void CheckFortuneWheelInLevelScene() => World.FindObjectOfType<IWheelOfFortuneCheck>()?.CheckWheelOfFortune();
}
