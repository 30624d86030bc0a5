using System.Globalization;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Engine.Animation;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Shop;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Popups.EndOfLevel;

/// <summary>
/// The limit ran out with goals left: buy five more moves for coins (each continue in a level
/// costs more and brings pre-level boosters with it), watch a video for a few more moves (or
/// seconds), spin the wheel, or give up. From level 20 on, a player who has lost a few levels
/// since the last one is also offered a pack of in-game boosters for coins at a quarter of its price.
/// </summary>
public sealed class NoMovesOrTimePopup : Popup, IContinuePopup
{
    public const int ExtraMovesForCoins = 5;
    public const int ExtraMovesForVideo = 3;
    /// <summary>What a video continue adds on a timed level, as the offer's line promises.</summary>
    public const int ExtraSecondsForVideo = 30;
    /// <summary>The video replaces the wheel at the first continue of the early levels.</summary>
    public const int LastLevelWithVideoContinue = 9;
    public const string MovesTag = "Moves_EndLevel";
    public const string WheelSpinState = "WheelOfFortuneMapRotation";
    public const string LoseWinsStreakPopup = BaseScene.PopupsPath + "LoseWinsStreakPopup";
    public const string BuyCoinsPopup = BaseScene.PopupsPath + "BuyCoinsPopup";
    public const string FortuneWheelInGame = BaseScene.PopupsPath + "FortuneWheelInGame";
    /// <summary>The booster pack offer shows from this "next_level" on.</summary>
    public const int SpecialOfferFirstLevel = 20;
    /// <summary>Levels lost since the last pack bought before it is offered again ("DiedNumsOffer" starts there).</summary>
    public const int SpecialOfferLosses = 5;
    public const int SpecialOfferBaseBoosters = 12;
    public const int SpecialOfferCoinsPerBooster = 20;
    /// <summary>The struck-through price per booster, against which the pack is a quarter.</summary>
    public const int SpecialOfferFullCoinsPerBooster = 80;
    /// <summary>
    /// What the pack is sized on. The pack grows by a booster for every 20 coins of this value and
    /// always costs 240 more than it, so sized on the player's own coins it could never be bought
    /// with them; the game offers the smallest pack, twelve boosters for 240 coins.
    /// </summary>
    public const int SpecialOfferCoins = 0;

    public Text? numCoinsText;
    public GameObject? group;
    public GameObject? goalGroup;
    public HudParticles? coinParticles;
    public GameObject? btnRewardedVideo;
    public GameObject? btnRewardedVideoShadow;
    public Text? btnRewardedVideoText;
    public Sprite? videoSprite;
    public Sprite? videoWaitingSprite;
    public GameObject? textNoRewardedObj;
    public Text? textNoRewarded;
    public Text? titleText;
    public GameObject? btnWheel;
    public GameObject? btnWheelShadow;
    public GameObject? wheelCircleSpin;
    public Text? BtnBuyMovesPrice;
    /// <summary>The bonus of a paid continue, in pairs: the booster's picture, then its "+1".</summary>
    public GameObject?[] BonusGoArray = [];
    public GameObject? bonusCaption;
    public GameObject? btnPlay;
    /// <summary>The "+5 Moves" line that goes with the paid continue.</summary>
    public GameObject? offerLine;
    public GameScene? gameScene;
    public int numberBuyMoves;
    public Profile? profile;

    /// <summary>The booster pack offer under the continues; the card grows by <see cref="specialOfferHeight"/> to hold it.</summary>
    public GameObject? SpecialOfferObject;
    public Text? PriceOfferText;
    public Text? PriceOfferDiscountText;
    public Text? AmountBoosterFirstText;
    public Text? AmountBoosterSecondText;
    public Image? BoosterImageFirst;
    public Image? BoosterImageSecond;
    public HudParticles? particlesSpecialOffer;
    public RectTransform? card;
    public RectTransform? cardShadow;
    public float specialOfferHeight;
    public int PriceOffer;
    public int PriceOfferDiscount;
    public int AmountBoosterFirst;
    public int AmountBoosterSecond;
    public int AmountAllBoosters;
    public int TypeBoosterFirst;
    public int TypeBoosterSecond;
    private float _cardHeight = -1;

    private Core.Ads? _ads;
    private bool _videoShowing;

    private Profile? Owner => profile ?? gameScene?.profile ?? World.Services.Get<Profile>();
    private bool TimeLevel => gameScene?.level?.limitType == LimitType.Time;

    /// <summary>True while the video continue is offered (instead of the wheel).</summary>
    public bool OffersVideo => btnRewardedVideo is { activeSelf: true };

    protected override void Start()
    {
        base.Start();
        ShowCoins();
    }

    protected override void OnEnable()
    {
        _ads = Core.Ads.In(World);
        if (_ads == null) return;
        _ads.RewardedClosed += OnRewardedClosed;
        _ads.RewardedLoaded += OnRewardedLoaded;
    }

    protected override void OnDisable()
    {
        if (_ads == null) return;
        _ads.RewardedClosed -= OnRewardedClosed;
        _ads.RewardedLoaded -= OnRewardedLoaded;
        _ads = null;
    }

    private bool VideoReady => _ads is { RewardedAvailable: true, RewardedReady: true };

    private void OnRewardedLoaded(bool success, string tag, AdInfo? info, AdError? error)
    {
        if (OffersVideo) ShowVideoButton(true);
    }

    /// <summary>Coins asked for the n-th paid continue of a level: 100, 200, 300, then 400 each.</summary>
    public static int Price(int n) => Math.Min(Math.Max(n, 1) * 100, 400);

    /// <summary>How many of the bonus objects a continue shows: none, then one pair per booster it gives.</summary>
    public static int BonusShown(int n) => 2 * BonusBoosters(n);

    /// <summary>Pre-level boosters that come with the n-th paid continue: a line bomb, then a dynamite too, then a colour bomb as well.</summary>
    public static int BonusBoosters(int n) => n switch { 2 => 1, 3 => 2, > 3 => 3, _ => 0 };

    /// <summary>
    /// The video continue replaces the wheel at the first continue of the early levels when a
    /// video is ready. A timed level has no paid continue and the wheel sells moves, so there the
    /// video is always the way on (its button waits, greyed, for a video to load).
    /// </summary>
    public static bool VideoReplacesWheel(int levelId, bool timeLevel, bool videoReady, int n) =>
        timeLevel || (videoReady && n <= 1 && levelId <= LastLevelWithVideoContinue);

    public void SetGameScene(GameScene scene, int numberBuyMovesGameScene)
    {
        gameScene = scene;
        numberBuyMoves = numberBuyMovesGameScene;
        wheelCircleSpin?.GetComponent<Animator>()?.Play(WheelSpinState);
        var timeLevel = TimeLevel;
        if (titleText != null) titleText.text = timeLevel ? EndOfLevelTexts.OutOfTime : EndOfLevelTexts.OutOfMoves;
        if (BtnBuyMovesPrice != null) BtnBuyMovesPrice.text = Price(numberBuyMoves).ToString(CultureInfo.InvariantCulture);
        var shown = BonusShown(numberBuyMoves);
        for (var i = 0; i < BonusGoArray.Length; i++) BonusGoArray[i]?.SetActive(i < shown);
        bonusCaption?.SetActive(shown > 0 && !timeLevel);
        // Alone the offer takes the middle of its panel; with a bonus it makes room for it below.
        if (offerLine?.GetComponent<RectTransform>() is { } line) line.anchoredPosition = line.anchoredPosition with { Y = shown > 0 ? 75 : 130 };
        if (bonusCaption?.transform.parent?.gameObject.GetComponent<LayoutGroup>() is { } row) row.LayoutNow();
        // Coins buy moves; a timed level has no paid continue.
        btnPlay?.SetActive(!timeLevel);
        SetShadow(btnPlay, !timeLevel);
        offerLine?.SetActive(!timeLevel);
        if (btnRewardedVideoText != null)
            btnRewardedVideoText.text = "+" + (timeLevel ? ExtraSecondsForVideo + " " + EndOfLevelTexts.Seconds : ExtraMovesForVideo + " " + EndOfLevelTexts.Moves);
        var video = VideoReplacesWheel(scene.lastSelectedLevel, timeLevel, VideoReady, numberBuyMoves);
        ShowVideoButton(video);
        var wheel = !video && HasWheel && !timeLevel;
        btnWheel?.SetActive(wheel);
        btnWheelShadow?.SetActive(wheel);
        if (timeLevel) ShowTextNoRewarded();
        ArrangeButtons();
        ShowSpecialOffer(SpecialOfferCoins);
        ShowCoins();
    }

    /// <summary>
    /// The booster pack offer, for a player from level 20 on who has lost five levels since the
    /// last pack: (coins / 20 + 12) in-game boosters of two random kinds for 20 coins each,
    /// shown against 80 each.
    /// </summary>
    public void ShowSpecialOffer(int coins)
    {
        var saved = SavedGame.In(World);
        if (saved.Int(StoredKeys.NextLevel) < SpecialOfferFirstLevel || saved.Int(StoredKeys.DiedNumsOffer) < SpecialOfferLosses)
        {
            SetSpecialOfferShown(false);
            return;
        }
        AmountAllBoosters = Math.Max(0, coins) / SpecialOfferCoinsPerBooster + SpecialOfferBaseBoosters;
        PriceOffer = AmountAllBoosters * SpecialOfferCoinsPerBooster;
        PriceOfferDiscount = AmountAllBoosters * SpecialOfferFullCoinsPerBooster;
        AmountBoosterFirst = (AmountAllBoosters + 1) / 2;
        AmountBoosterSecond = AmountAllBoosters / 2;
        TypeBoosterFirst = World.Random.Range(0, 3);
        TypeBoosterSecond = World.Random.Range(0, 3);
        if (TypeBoosterSecond == TypeBoosterFirst) TypeBoosterSecond++;
        var lang = World.Services.Get<LocalizationText>()?.lang;
        if (PriceOfferText != null) PriceOfferText.text = UI.CurrencyText.Format(PriceOffer, lang);
        if (PriceOfferDiscountText != null) PriceOfferDiscountText.text = UI.CurrencyText.Format(PriceOfferDiscount, lang);
        if (AmountBoosterFirstText != null) AmountBoosterFirstText.text = "x" + AmountBoosterFirst.ToString(CultureInfo.InvariantCulture);
        if (AmountBoosterSecondText != null) AmountBoosterSecondText.text = "x" + AmountBoosterSecond.ToString(CultureInfo.InvariantCulture);
        if (BoosterImageFirst != null) BoosterImageFirst.sprite = World.Resources.Sprite(PieceTemplates.SpritePrefix + (BoosterType)TypeBoosterFirst);
        if (BoosterImageSecond != null) BoosterImageSecond.sprite = World.Resources.Sprite(PieceTemplates.SpritePrefix + (BoosterType)TypeBoosterSecond);
        SetSpecialOfferShown(true);
    }

    /// <summary>True while the booster pack is offered.</summary>
    public bool OffersSpecialOffer => SpecialOfferObject is { activeSelf: true };

    /// <summary>Buys the booster pack; short of coins, the coin shop opens (and this offer comes back after it).</summary>
    public void OnBuySpecialOfferButtonPressed()
    {
        var scene = gameScene;
        var owner = Owner;
        if (scene == null || owner == null || !OffersSpecialOffer || IsClosing) return;
        var coins = owner.Value<int>(StoredKeys.NumberCoins);
        if (coins < PriceOffer)
        {
            scene.PlaySound(SoundNames.Button);
            OpenCoinsPopup();
            return;
        }
        owner.ChangeValue(StoredKeys.NumberCoins, coins - PriceOffer);
        scene.PlaySound(SoundNames.ReachedGoal);
        ShopKit.AddBoosters(World, TypeBoosterFirst, AmountBoosterFirst);
        ShopKit.AddBoosters(World, TypeBoosterSecond, AmountBoosterSecond);
        var saved = SavedGame.In(World);
        saved.SetInt(StoredKeys.DiedNumsOffer, 0);
        // The coins are spent: the boosters they bought must survive the window closing.
        saved.SaveNow();
        scene.BoosterBar.UpdateBoostersAmount();
        particlesSpecialOffer?.Play();
        SetSpecialOfferShown(false);
        ShowCoins();
    }

    private void SetSpecialOfferShown(bool shown)
    {
        SpecialOfferObject?.SetActive(shown);
        if (card == null) return;
        if (_cardHeight < 0) _cardHeight = card.sizeDelta.Y;
        var height = _cardHeight + (shown ? specialOfferHeight : 0);
        card.sizeDelta = card.sizeDelta with { Y = height };
        if (cardShadow != null) cardShadow.sizeDelta = cardShadow.sizeDelta with { Y = height };
    }

    public void SetGoals(GameObject? goals)
    {
        group = goals;
        EndGamePopup.CopyGoals(World, goals, goalGroup);
    }

    /// <summary>The offer's line: five more moves to go on, or thirty more seconds on a timed level.</summary>
    public void ShowTextNoRewarded()
    {
        textNoRewardedObj?.SetActive(true);
        if (textNoRewarded != null) textNoRewarded.text = TimeLevel ? EndOfLevelTexts.NoRewardedTime : EndOfLevelTexts.NoRewardedMoves;
    }

    public void ShowAdForMoves()
    {
        if (_videoShowing || gameScene == null || _ads == null) return;
        if (!_ads.ShowRewarded(MovesTag)) return;
        _videoShowing = true;
        SetInteractable(btnRewardedVideo, false);
    }

    private void OnRewardedClosed(bool success, string tag, AdInfo? info, AdError? error)
    {
        if (tag != MovesTag || !_videoShowing) return;
        _videoShowing = false;
        if (success) GetRewardMoves();
        else ShowVideoButton(true);
    }

    /// <summary>The reward of a watched video: three more moves (thirty seconds on a timed level), without the paid continue's bonus.</summary>
    public void GetRewardMoves()
    {
        var scene = gameScene;
        if (scene == null) return;
        var saved = SavedGame.In(World);
        if (TimeLevel) saved.SetInt(StoredKeys.NumExtraTime, ExtraSecondsForVideo);
        else saved.SetInt(StoredKeys.NumExtraMoves, ExtraMovesForVideo);
        saved.SaveNow();
        scene.Continue(numberBuyMoves);
        Close();
    }

    /// <summary>The paid continue: five more moves and, from the second one on, pre-level boosters.</summary>
    public void OnPlayButtonPressed()
    {
        if (gameScene == null) return;
        if (BuyContinue(World, gameScene, Owner, numberBuyMoves, OpenCoinsPopup))
        {
            coinParticles?.Play();
            Close();
        }
    }

    /// <summary>
    /// Sells the n-th continue of the level for its price: the bonus boosters, five moves, and the
    /// level goes on. Short of coins, the coin shop opens instead. False when nothing was sold.
    /// </summary>
    public static bool BuyContinue(World world, GameScene scene, Profile? owner, int n, Action openCoinsPopup)
    {
        if (scene.level == null || scene.level.limitType == LimitType.Time || owner == null) return false;
        var price = Price(n);
        var coins = owner.Value<int>(StoredKeys.NumberCoins);
        if (coins < price)
        {
            scene.PlaySound(SoundNames.Button);
            openCoinsPopup();
            return false;
        }
        owner.ChangeValue(StoredKeys.NumberCoins, coins - price);
        scene.PlaySound(SoundNames.CoinsPopButton);
        GrantBonus(world, n);
        var saved = SavedGame.In(world);
        saved.SetInt(StoredKeys.NumExtraMoves, ExtraMovesForCoins);
        // The coins are spent: the continue they bought must survive the window closing.
        saved.SaveNow();
        scene.Continue(n);
        return true;
    }

    /// <summary>
    /// The boosters that come with the second and later continues. They are added to the stock
    /// and switched on for the board, which places one of each at once.
    /// </summary>
    public static void GrantBonus(World world, int n)
    {
        var boosters = BonusBoosters(n);
        var manager = PuzzleMatchManager.InstanceIn(world);
        for (var i = 0; i < boosters; i++)
        {
            SavedGame.In(world).Add(StoredKeys.NumBoosters((int)BoosterType.PreLineBomb + i), 1);
            if (manager != null) manager.PreBoosterChecked[i] = true;
        }
    }

    /// <summary>The coin shop, from which the player comes back to this offer.</summary>
    public void OpenCoinsPopup() => Detour(BuyCoinsPopup);

    /// <summary>A spin of the in-game wheel, from which the player comes back to this offer.</summary>
    public void OpenWheelPopup() => Detour(FortuneWheelInGame);

    public bool HasWheel => World.Templates.Has(FortuneWheelInGame);

    // Closed on its own it would leave a board with no moves and no way on; back is the close button.
    public override void OnBackPressed() => OnExitButtonPressed();

    /// <summary>Giving up; with a win streak running the player is warned first.</summary>
    public void OnExitButtonPressed()
    {
        var scene = gameScene;
        if (IsClosing) return;
        Close();
        if (scene == null) return;
        if (scene.numWinsStreakComboSave > 0 && World.Templates.Has(LoseWinsStreakPopup))
        {
            var n = numberBuyMoves;
            var goals = group;
            scene.OpenPopup<LoseWinsStreakPopup>(LoseWinsStreakPopup, p =>
            {
                p.profile = profile;
                p.goals = goals;
                p.SetGameScene(scene, n);
            });
        }
        else
        {
            scene.OpenLosePopup();
        }
    }

    /// <summary>
    /// Closes this offer for another popup and opens it again with the same state when that one
    /// closes, unless the level went on meanwhile (the wheel can grant a continue).
    /// </summary>
    private void Detour(string popupPath)
    {
        var scene = gameScene;
        if (scene == null || !World.Templates.Has(popupPath) || IsClosing) return;
        var n = numberBuyMoves;
        var goals = group;
        var owner = profile;
        Close();
        void Reopen()
        {
            if (!scene.Alive || !scene.gameFinished) return;
            scene.OpenPopup<NoMovesOrTimePopup>(GameScene.NoMovesOrTimePopupName, again =>
            {
                again.profile = owner;
                again.SetGameScene(scene, n);
                again.SetGoals(goals);
            });
        }
        if (popupPath == BuyCoinsPopup)
        {
            Shop.BuyCoinsPopup.Open(scene, AnalyticsPlacement.NoMovesOrTimePopup, wheelAlreadyOpen: true, closed: Reopen);
            return;
        }
        scene.OpenPopup<Popup>(popupPath, p =>
        {
            (p as IContinuePopup)?.SetGameScene(scene, n);
            p.Closed += Reopen;
        });
    }

    private void ShowVideoButton(bool shown)
    {
        btnRewardedVideo?.SetActive(shown);
        btnRewardedVideoShadow?.SetActive(shown);
        var ready = shown && !_videoShowing && VideoReady;
        SetInteractable(btnRewardedVideo, ready);
        if (btnRewardedVideo?.GetComponent<Image>() is { } face && videoSprite != null && videoWaitingSprite != null)
            face.sprite = ready ? videoSprite : videoWaitingSprite;
    }

    private static void SetInteractable(GameObject? go, bool interactable)
    {
        if (go?.GetComponent<Button>() is { } button) button.interactable = interactable;
    }

    private static void SetShadow(GameObject? button, bool shown)
    {
        if (button?.transform.parent?.Find(button.name + "Shadow")?.gameObject is { } shadow) shadow.SetActive(shown);
    }

    private readonly Dictionary<GameObject, float> _homeX = new();

    /// <summary>The row's buttons share it: two side by side, one alone in the middle.</summary>
    private void ArrangeButtons()
    {
        var left = btnRewardedVideo is { activeSelf: true } ? btnRewardedVideo : btnWheel is { activeSelf: true } ? btnWheel : null;
        var right = btnPlay is { activeSelf: true } ? btnPlay : null;
        Place(left, right == null);
        Place(right, left == null);
    }

    private void Place(GameObject? button, bool alone)
    {
        if (button?.GetComponent<RectTransform>() is not { } rect) return;
        if (!_homeX.TryGetValue(button, out var home)) _homeX[button] = home = rect.anchoredPosition.X;
        var x = alone ? 0f : home;
        rect.anchoredPosition = rect.anchoredPosition with { X = x };
        if (button.transform.parent?.Find(button.name + "Shadow")?.gameObject.GetComponent<RectTransform>() is { } shadow)
            shadow.anchoredPosition = shadow.anchoredPosition with { X = x };
    }

    private void ShowCoins()
    {
        var owner = Owner;
        if (numCoinsText != null && owner != null)
            numCoinsText.text = UI.CurrencyText.Format(owner.Value<int>(StoredKeys.NumberCoins), World.Services.Get<LocalizationText>()?.lang);
    }
}

/// <summary>
/// A popup that can continue the level: the out-of-moves offer, the win-streak warning and the
/// in-game wheel are given the play scene and which paid continue would come next.
/// </summary>
public interface IContinuePopup
{
    void SetGameScene(GameScene scene, int numberBuyMoves);
}
