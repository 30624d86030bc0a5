using System.Collections;
using System.Globalization;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Core.Platform;
using Brackenfold.Engine;
using Brackenfold.Engine.Animation;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Goals;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Popups.EndOfLevel;

/// <summary>
/// The won level: the score counts up, the stars pop in one by one, and on a first win the rubies
/// it pays fly into the ruby counter; a video can double them from level 4 on. Going on leads
/// back to the map, which opens the next level's start popup.
/// </summary>
public sealed class WinPopup : EndGamePopup
{
    public const string LevelsVersion = Brackenfold.Game.Common.Levels.LevelLoader.LocalLevelsVersion;
    public const string DoubleRubiesTag = "DoubleCoins_EndLevel";
    public const string RubyShakeState = "RubyParticlesShake";
    /// <summary>The first level whose win pays can be doubled by a video.</summary>
    public const int FirstLevelWithVideo = 4;
    public const float StarGap = 0.38f;
    public const float ScoreCountSeconds = 0.8f;
    public const float RubyFlightSeconds = 0.6f;
    public static readonly string[] StarSounds = [SoundNames.WinStar1, SoundNames.WinStar2, SoundNames.WinStar3];
    // Made with the popup (built while the level loads) rather than as statics, which would be
    // built the moment the popup first celebrates.
    private readonly WaitForSecondsRealtime OpenWait = new(PopupAnimations.OpenSeconds);
    private readonly WaitForSecondsRealtime StarGapWait = new(StarGap);
    private readonly WaitForSecondsRealtime RubyGapWait = new(0.08f);

    /// <summary>The sound of the n-th star (the same as <see cref="StarSounds"/>).</summary>
    public static string StarSound(int i) => i switch
    {
        0 => SoundNames.WinStar1,
        1 => SoundNames.WinStar2,
        _ => SoundNames.WinStar3,
    };

    public Image[] starsImage = [];
    public HudParticles?[] starParticles = [];
    public GameObject?[] starWhiteParticles = [];
    public Sprite? enableStarSprite;
    public Text? rewardedMoneyNumText;
    public int rewardedMoneyNum;
    public HudParticles? rubiesParticles;
    public GameObject? RewardedBtnGO;
    public GameObject? rewardedBtnShadow;
    public Text? RewardedBtnText;
    public Sprite? RewardedBtnEnableSprite;
    public Sprite? RewardedBtnDisableSprite;
    public HudParticles? coinParticles;
    public int levelId;
    /// <summary>The won level's stored keys, when the level handed them over (it makes them while it loads).</summary>
    public LevelKeys? levelKeys;
    public GameObject? rubyBlock;
    public bool _rewardGot;
    public int stars;
    public int score;
    public Profile? profile;
    public IAnalytics? analytics;
    /// <summary>The levels version of the won level, as the analytics name it.</summary>
    public string levelsVersion = LevelsVersion;

    /// <summary>The ruby counter the reward flies into, and the ruby the flight starts from.</summary>
    public Text? rubiesCounterText;
    public GameObject? rubiesCounterIcon;
    public GameObject? rubyIcon;
    public GameObject? rubyShine;
    /// <summary>"Your reward" or nothing to win: the caption over the rubies.</summary>
    public Text? rewardCaption;

    /// <summary>Rubies shown in the counter: what the player had before the win, then each landing.</summary>
    public int CounterShown { get; private set; }
    /// <summary>True once the stars, the score and the first rubies have all arrived.</summary>
    public bool Celebrated { get; private set; }

    private Core.Ads? _ads;
    private bool _videoShowing;
    private bool _videoCardUp;
    private int _rubiesBefore;
    private Profile? Owner => profile ?? World.Services.Get<Profile>();

    // The celebration's bodies, made with the popup (built while the level loads): one win, one of each.
    private readonly IEnumerator _celebrate;
    private readonly IEnumerator _countScore;
    private readonly IEnumerator _firstFlight;
    private int _flightAmount;

    public WinPopup()
    {
        _celebrate = Celebrate();
        _countScore = CountScore();
        _firstFlight = FlyRubies();
    }

    protected override void Start()
    {
        base.Start();
        StartRoutine(_celebrate);
    }

    protected override void OnEnable()
    {
        _ads = Core.Ads.In(World);
        if (_ads == null) return;
        _ads.RewardedLoaded += OnRewardedLoaded;
        _ads.RewardedClosed += OnRewardedClosed;
    }

    protected override void OnDisable()
    {
        if (_ads == null) return;
        _ads.RewardedLoaded -= OnRewardedLoaded;
        _ads.RewardedClosed -= OnRewardedClosed;
        _ads = null;
    }

    public void SetStars(int count)
    {
        stars = Math.Clamp(count, 0, starsImage.Length);
        for (var i = 0; i < starsImage.Length; i++)
        {
            if (i < stars && enableStarSprite != null) starsImage[i].sprite = enableStarSprite;
            // An earned star waits unseen over its empty slot for its turn to pop in.
            starsImage[i].transform.localScale = Vector3.Zero;
        }
    }

    /// <summary>The score line counts up from zero once the popup is up.</summary>
    public override void SetScore(int value)
    {
        score = value;
        base.SetScore(0);
    }

    /// <summary>Rubies for a first win, by the stars the level was just won with.</summary>
    public int RewardedRubies()
    {
        var saved = SavedGame.In(World);
        var justWon = saved.Int(StoredKeys.NextLevel) - 1;
        var starsKey = levelKeys is { } keys && keys.Level == justWon ? keys.Stars : StoredKeys.LevelStars(justWon);
        return saved.Int(starsKey) switch
        {
            0 => 10,
            1 => 30,
            2 => 50,
            _ => 70,
        };
    }

    public void SetRewardedRuby(bool isReward)
    {
        var owner = Owner;
        _rubiesBefore = owner?.Value<int>(StoredKeys.NumberRubies) ?? 0;
        ShowCounter(_rubiesBefore);
        if (!isReward)
        {
            rewardedMoneyNum = 0;
            ShowRubies(0);
            ShowVideoButton(false);
            rubyShine?.SetActive(false);
            if (rewardCaption != null) rewardCaption.text = EndOfLevelTexts.NoReward;
            return;
        }
        var manager = PuzzleMatchManager.InstanceIn(World);
        if (manager != null) manager.rubiesNumBeforeWin = _rubiesBefore;
        rewardedMoneyNum = RewardedRubies();
        // The rubies are the player's from this moment; the counter catches up as they fly in.
        ShowRubies(rewardedMoneyNum);
        if (owner != null) owner.ChangeValue(StoredKeys.NumberRubies, owner.Value<int>(StoredKeys.NumberRubies) + rewardedMoneyNum);
        SavedGame.In(World).SaveNow();
        if (levelId >= FirstLevelWithVideo)
        {
            ShowVideoButton(true);
            UpdateRewardedButton(_ads is { RewardedAvailable: true, RewardedReady: true });
        }
        else
        {
            ShowVideoButton(false);
        }
        PlaceRubyBlock();
    }

    public void ShowVideoButton(bool shown)
    {
        RewardedBtnGO?.SetActive(shown);
        rewardedBtnShadow?.SetActive(shown);
    }

    /// <summary>The video button takes presses only while a video is ready, and never again once it has paid.</summary>
    public void UpdateRewardedButton(bool enabled)
    {
        if (RewardedBtnGO == null) return;
        enabled &= !_rewardGot && !_videoShowing;
        if (RewardedBtnGO.GetComponent<Button>() is { } button) button.interactable = enabled;
        var sprite = enabled ? RewardedBtnEnableSprite : RewardedBtnDisableSprite;
        if (sprite != null && RewardedBtnGO.GetComponent<Image>() is { } image) image.sprite = sprite;
        if (RewardedBtnText != null) RewardedBtnText.text = enabled ? EndOfLevelTexts.DoubleIt : EndOfLevelTexts.Loading;
    }

    public void ShowRewardedAd()
    {
        if (_rewardGot || _videoShowing || rewardedMoneyNum <= 0 || _ads == null) return;
        if (!_ads.ShowRewarded(DoubleRubiesTag))
        {
            UpdateRewardedButton(false);
            return;
        }
        _videoShowing = true;
        _videoCardUp = true;
        UpdateRewardedButton(false);
    }

    private void OnRewardedLoaded(bool success, string tag, AdInfo? info, AdError? error)
    {
        if (RewardedBtnGO is { activeSelf: true }) UpdateRewardedButton(success);
    }

    private void OnRewardedClosed(bool success, string tag, AdInfo? info, AdError? error)
    {
        // A watched video reports its tag, then closes with none when its card goes; a skipped one closes with its tag.
        if (!success && (tag.Length == 0 || tag == DoubleRubiesTag)) _videoCardUp = false;
        if (tag != DoubleRubiesTag || !_videoShowing) return;
        _videoShowing = false;
        if (!success || _rewardGot)
        {
            UpdateRewardedButton(_ads is { RewardedAvailable: true, RewardedReady: true });
            return;
        }
        _rewardGot = true;
        UpdateRewardedButton(false);
        StartRoutine(DoubleRubies());
    }

    private IEnumerator DoubleRubies()
    {
        var owner = Owner;
        var extra = rewardedMoneyNum;
        owner?.ChangeValue<int>(StoredKeys.NumberRubies, r => r + extra);
        SavedGame.In(World).SaveNow();
        // The counter must end on the doubled amount, even if this starts before the first flight has landed.
        while (!Celebrated) yield return null;
        // The reward is earned before the video's card goes; the player should see the rubies double.
        while (_videoCardUp && _ads != null) yield return null;
        var animator = rubyBlock?.GetComponent<Animator>();
        animator?.Play(RubyShakeState);
        Sound(SoundNames.BoosterCombo);
        var length = animator != null && animator.TryGetClipLength(RubyShakeState, out var l) ? l : 0;
        yield return new WaitForSecondsRealtime(Math.Max(0, length - 0.1f));
        rubiesParticles?.Play();
        ShowRubies(2 * rewardedMoneyNum);
        ShowVideoButton(false);
        PlaceRubyBlock();
        Sound(SoundNames.CoinsPopButton);
        _flightAmount = extra;
        yield return FlyRubies();
    }

    // Closed on its own it would leave a finished board that takes no taps; back means go on.
    public override void OnBackPressed() => OpenNextLevel();

    /// <summary>The map opens the next level's start popup once this closes.</summary>
    public void OpenNextLevel()
    {
        var saved = SavedGame.In(World);
        saved.SetInt(StoredKeys.OpenRepeatLevelPopup, 1);
        saved.SaveNow();
        analytics?.LogWinAndCloseLevelEvent(levelsVersion, levelId);
        ShowInterstitialAd();
        GoToMap();
    }

    /// <summary>Every few won levels a house ad plays while the map comes in; a player who just watched a video is spared it.</summary>
    public void ShowInterstitialAd()
    {
        if (_rewardGot) return;
        Core.Ads.In(World)?.ShowInterstitialAfterLevelCompletion();
    }

    private IEnumerator Celebrate()
    {
        // The card settles first.
        yield return OpenWait;
        StartRoutine(_countScore);
        for (var i = 0; i < stars; i++)
        {
            PopStar(i);
            yield return StarGapWait;
        }
        if (rewardedMoneyNum > 0)
        {
            Sound(SoundNames.CoinsPopButton);
            _flightAmount = rewardedMoneyNum;
            yield return _firstFlight;
        }
        Celebrated = true;
    }

    private IEnumerator CountScore()
    {
        var elapsed = 0f;
        while (elapsed < ScoreCountSeconds)
        {
            elapsed += Time.unscaledDeltaTime;
            var t = Math.Min(1, elapsed / ScoreCountSeconds);
            ShowScore((int)MathF.Round(score * (1 - (1 - t) * (1 - t))));
            yield return null;
        }
        ShowScore(score);
    }

    private void ShowScore(int value) => scoreText?.SetNumber(value, ScorePrefix);

    private void PopStar(int i)
    {
        var star = starsImage[i].gameObject;
        World.Tweens.Cancel(star);
        star.transform.localScale = Vector3.Zero;
        World.Tweens.BouncePooled(star, 1.3f, 0.18f, Ease.OutQuad, 0.22f, Ease.OutBack, ignoreTimeScale: true);
        if (i < starParticles.Length) starParticles[i]?.Play();
        if (i < starWhiteParticles.Length) starWhiteParticles[i]?.SetActive(true);
        Sound(StarSound(i));
    }

    /// <summary>The rubies that fly, built with the popup and hidden until they do.</summary>
    public FlyingRuby[] rubyFlyers = [];

    private int _rubiesLanded;
    private int _rubiesFlying;
    private int _rubyAmount;
    private int _counterStart;

    /// <summary>A handful of rubies (<see cref="_flightAmount"/> of them in all) arc from the reward up to the counter; each one that lands adds its share there.</summary>
    private IEnumerator FlyRubies()
    {
        var amount = _flightAmount;
        var from = CanvasCentre(rubyIcon);
        var to = CanvasCentre(rubiesCounterIcon);
        var count = Math.Min(Math.Clamp(amount / 10, 3, 7), rubyFlyers.Length);
        _counterStart = CounterShown;
        _rubyAmount = amount;
        _rubiesFlying = count;
        _rubiesLanded = 0;
        for (var i = 0; i < count; i++)
        {
            // A curve through a point above the reward, so each ruby takes its own arc.
            var lift = new Vector2((i - count / 2f) * 60, -260);
            rubyFlyers[i].Launch(this, from, from + lift, to, RubyFlightSeconds);
            yield return RubyGapWait;
        }
        while (_rubiesLanded < count && Alive) yield return null;
        ShowCounter(_counterStart + amount);
    }

    /// <summary>A flying ruby reached the counter.</summary>
    internal void RubyLanded()
    {
        if (_rubiesFlying == 0) return;
        _rubiesLanded++;
        ShowCounter(_counterStart + _rubyAmount * _rubiesLanded / _rubiesFlying);
        Bounce(rubiesCounterIcon);
        Sound(SoundNames.ReachedGoal);
    }

    private Vector2 CanvasCentre(GameObject? go)
    {
        var target = go?.GetComponent<RectTransform>()?.canvasRect.center ?? Vector2.Zero;
        var origin = GetComponent<RectTransform>()?.canvasRect ?? default;
        return target - new Vector2(origin.x, origin.y);
    }

    private void Bounce(GameObject? icon)
    {
        if (icon == null) return;
        World.Tweens.Cancel(icon, complete: true);
        icon.transform.localScale = Vector3.One;
        World.Tweens.BouncePooled(icon, 1.25f, 0.1f, Ease.OutQuad, 0.18f, Ease.OutBack, ignoreTimeScale: true);
    }

    // Without the video button beside it the reward takes the middle of its panel.
    private void PlaceRubyBlock()
    {
        if (rubyBlock?.GetComponent<RectTransform>() is not { } rect) return;
        var withButton = RewardedBtnGO is { activeSelf: true };
        rect.anchoredPosition = rect.anchoredPosition with { X = withButton ? -170 : 0 };
    }

    private void ShowRubies(int value)
    {
        rewardedMoneyNumText?.SetNumber(value, value > 0 ? "+" : null);
    }

    private void ShowCounter(int value)
    {
        CounterShown = value;
        if (rubiesCounterText != null) CurrencyText.Show(rubiesCounterText, value, World.Services.Get<LocalizationText>()?.lang);
    }

    private void Sound(string name)
    {
        if (parentScene is Scenes.GameScene game) game.PlaySound(name);
        else Shop.ShopKit.Play(World, name);
    }

    /// <summary>The reward shakes before a video doubles it.</summary>
    public static AnimatorController CreateRubyBlockController()
    {
        var shake = new AnimationClip(RubyShakeState)
            .Rotation("", new Keyframe<float>(0, 0), new Keyframe<float>(0.08f, -9), new Keyframe<float>(0.16f, 9), new Keyframe<float>(0.24f, -7),
                new Keyframe<float>(0.32f, 7), new Keyframe<float>(0.4f, -4), new Keyframe<float>(0.48f, 0))
            .Scale("", new Keyframe<float>(0, 1f), new Keyframe<float>(0.4f, 1.15f, Ease.OutQuad), new Keyframe<float>(0.6f, 1f, Ease.OutBack));
        var controller = new AnimatorController();
        controller.AddState("Idle", null);
        controller.AddState(RubyShakeState, shake);
        return controller;
    }
}
