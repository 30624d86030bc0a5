using System.Collections;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Animation;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.Tweens;
using Brackenfold.Game.Common;
using Brackenfold.Game.Popups;
using Brackenfold.Game.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.Scenes;

// The entry sequence: what the map plays, in a fixed order, each time the player comes back to it.
public sealed partial class LevelScene
{
    public const float AvatarPause = 0.5f;
    public const float AvatarWalkSeconds = 0.8f;
    public const float AvatarRoutineSeconds = 1.3f;
    /// <summary>A tap during the map's animations runs them this much faster.</summary>
    public const float FastForwardScale = 3f;
    public const string WheelRotationState = "WheelOfFortuneMapRotation";
    public const string WheelIdleState = "WheelOfFortuneMap";

    /// <summary>Each step of the entry sequence as it ran, in order.</summary>
    public readonly List<string> entrySteps = new();

    /// <summary>True while the entry sequence runs (taps on the map are blocked).</summary>
    public bool IsEntryRunning { get; private set; }

    private void Step(string name) => entrySteps.Add(name);

    // Popups that open by themselves on the way in (the offers) wait here for the entry sequence,
    // so the level's results and the daily gift come first and only one popup shows at a time.
    private readonly List<Action> _popupsInTurn = new();
    private bool _entryOver;

    /// <summary>
    /// Opens a popup that was not asked for by the player once the map's entry sequence is over,
    /// after any popup that waited before it; at once when the sequence is already over.
    /// </summary>
    public void OpenInTurn(Action open)
    {
        if (_entryOver) open();
        else _popupsInTurn.Add(open);
    }

    private IEnumerator OpenPopupsInTurn()
    {
        if (_popupsInTurn.Count > 0) Step("PopupsInTurn");
        while (_popupsInTurn.Count > 0)
        {
            var open = _popupsInTurn[0];
            _popupsInTurn.RemoveAt(0);
            open();
            yield return null;
            yield return WaitForClosingPopups();
        }
        _entryOver = true;
    }

    // A map with nothing to play its sequence over still shows what waited.
    private void EndEntryWithoutSequence() => StartCoroutine(OpenPopupsInTurnOnceClear());

    public void AnimationStackScenario() =>
        StartCoroutine(nextLevel < 4 ? AnimationStackOnlyPlayer() : AnimationStack());

    private void Block(bool on)
    {
        IsEntryRunning = on;
        _blockPanel?.SetActive(on);
        if (on) return;
        Time.timeScale = 1;
        // A sequence that ended under a popup of the player's (a replay) shows what waited after it.
        if (!_entryOver) StartCoroutine(OpenPopupsInTurnOnceClear());
    }

    private IEnumerator OpenPopupsInTurnOnceClear()
    {
        yield return WaitForClosingPopups();
        yield return OpenPopupsInTurn();
    }

    protected override void Update()
    {
        // The map's animations run faster while the finger is down on them; popups are not sped up.
        if (IsEntryRunning && !HasOpenPopup && Input.GetPointerDown()) Time.timeScale = FastForwardScale;
    }

    /// <summary>Levels 1–3: the avatar walks on and the next level's start popup opens by itself.</summary>
    public IEnumerator AnimationStackOnlyPlayer()
    {
        Block(true);
        Step("AnimationAvatar");
        yield return AnimationAvatar();
        // A replay popup asked for on the way in stays the one on screen.
        if (!HasOpenPopup) yield return OpenPopupsInTurn();
        if (!HasOpenPopup)
        {
            Step("OpenLevelPopup");
            OpenLevelPopup();
        }
        Block(false);
    }

    public IEnumerator AnimationStack()
    {
        var manager = PuzzleMatchManager.InstanceIn(World);
        Block(true);
        var rubyFly = rubyAnimationTopGO?.GetComponent<RubyAnimationToStore>();
        rubyFly?.HoldCounter(topBar?.gameObject.GetComponentsInChildren<RubiesBar>().FirstOrDefault());
        Step("WaitForPopups");
        // A frame first: the replay popup of the way in is asked for right after this starts.
        yield return null;
        yield return WaitForClosingPopups();

        Step("TutorStarChest");
        while (TutorStarChest != null && TutorStarChest.activeInHierarchy) yield return null;

        Step("AnimateRuby");
        if (rubyFly != null) yield return rubyFly.AnimateRuby();

        Step("AnimateStars");
        if (Find<IStarChestMap>(chestStarGO) is { } starChest) yield return starChest.AnimateStars();

        Step("UpdateWinsStreak");
        var streak = Find<IWinsStreakMap>(btnWinsStreak);
        if (streak != null) yield return streak.StartAnimationUpdateWinsStreak();
        yield return WaitForClosingPopups();

        if (manager is { isWinsStreakPrizeActive: true } && streak != null)
        {
            Step("WinsStreakReward");
            yield return streak.GenerateRewardedPopup();
            yield return WaitForClosingPopups();
        }

        if (manager is { isLevelChestReadyToOpen: true })
        {
            var chest = manager.levelChestToOpen;
            if (chest != null && chest.IsLive() && chest.GetComponentInChildren<IChestOnMap>(true) is { } levelChest)
            {
                Step("LevelChest");
                yield return levelChest.StartAnimationChestReward();
                yield return WaitForClosingPopups();
            }
            else
            {
                // A chest of an earlier visit of the map: it is gone, so its flag goes with it.
                manager.isLevelChestReadyToOpen = false;
                manager.levelChestToOpen = null;
            }
        }

        if (manager is { isShadowOfWarReadyToMove: true })
        {
            var fog = manager.shadowOfWarToMove;
            if (fog != null && fog.IsLive() && fog.GetComponent<ShadowOfWar>() is { } cloud)
            {
                Step("ShadowOfWar");
                yield return cloud.AnimateShadowOfWar();
                yield return WaitForClosingPopups();
            }
            else
            {
                manager.isShadowOfWarReadyToMove = false;
                manager.shadowOfWarToMove = null;
            }
        }

        Step("AnimationAvatar");
        yield return AnimationAvatar();

        Step("CheckWheelOfFortune");
        CheckWheelOfFortune();
        yield return null;
        while (tutorWheelOfFortune != null && tutorWheelOfFortune.activeInHierarchy) yield return null;

        Step("CheckDailyPrize");
        CheckDailyPrize();
        yield return null;
        yield return WaitForClosingPopups();
        yield return OpenPopupsInTurn();

        Step("ShowApplicationReview");
        ShowApplicationReview();
        Block(false);
    }

    private T? Find<T>(GameObject? go) where T : class =>
        go != null && go.IsLive() ? go.GetComponentInChildren<T>(true) : World.FindObjectOfType<T>(true);

    /// <summary>Waits, frame by frame, while any popup is loading or open.</summary>
    public IEnumerator WaitForClosingPopups()
    {
        while (HasOpenPopup) yield return null;
    }

    /// <summary>After a win the avatar walks from the level just won to the next one and the new button greets it.</summary>
    public IEnumerator AnimationAvatar()
    {
        var manager = PuzzleMatchManager.InstanceIn(World);
        if (manager is not { unlockedNextLevel: true })
        {
            yield return null;
            yield break;
        }
        if (avatar == null || !avatar.IsLive())
        {
            World.Log.Warning("Avatar object is null.");
            yield return null;
            yield break;
        }
        var walker = avatar;
        var from = ContentPoint(walker);
        var to = targetPos;
        var won = prevButton;
        var next = FindButton(nextLevel);
        // The stars of the level just won drop in while the avatar waits to set off.
        if (won != null) PopStars(won);
        World.Tweens.Sequence(walker)
            .AppendInterval(AvatarPause)
            .AppendCallback(() => World.Services.Get<SoundManager>()?.PlaySound(SoundNames.FlyingBox))
            .Append(() => World.Tweens.Value(walker, 0, 1, AvatarWalkSeconds, t => PlaceOnContent(walker, Walk(from, to, t))))
            .AppendCallback(() =>
            {
                if (walker.GetComponent<LevelAvatar>() is { } figure) figure.StartFloatingAnimation();
                else World.Log.Warning("LevelAvatar component not found on avatar object.");
                if (next != null) Greet(next);
                if (scrollRect != null) scrollRect.locked = false;
            })
            .Play();
        yield return new WaitForSeconds(AvatarRoutineSeconds);
    }

    // A straight walk with a hop in it, so the figure visibly steps along rather than slides.
    private static Vector2 Walk(Vector2 from, Vector2 to, float t) =>
        Vector2.Lerp(from, to, t) + new Vector2(0, 70 * MathF.Sin(t * MathF.PI));

    private void PopStars(LevelButton button)
    {
        var stars = new[] { button.star1, button.star2, button.star3 };
        for (var i = 0; i < stars.Length; i++)
        {
            var star = stars[i];
            if (star == null || !star.activeSelf) continue;
            star.transform.localScale = new Vector3(0, 0, 1);
            World.Tweens.Scale(star, 1f, 0.35f, Ease.OutBack).SetDelay(0.12f * i);
        }
    }

    private void Greet(LevelButton button)
    {
        button.transform.localScale = new Vector3(0.6f, 0.6f, 1);
        World.Tweens.Scale(button.gameObject, 1f, 0.45f, Ease.OutElastic);
        World.Services.Get<SoundManager>()?.PlaySound(SoundNames.GoalAchieved);
    }

    /// <summary>From level 12 the wheel's map button shows; its first showing hands out the free first spin with a tutorial.</summary>
    public void CheckWheelOfFortune()
    {
        var saved = SavedGame.In(World);
        if (nextLevel > 11 && btnWheelOfFortune != null)
        {
            btnWheelOfFortune.SetActive(true);
            if (!saved.Has(StoredKeys.IsTutorWheelOfFortuneActivated))
            {
                tutorWheelOfFortune?.SetActive(true);
                saved.SetInt(StoredKeys.IsTutorWheelOfFortuneActivated, 1);
                saved.SetInt(StoredKeys.IsFreeTurnWheelOfFortuneEnabled, 1);
                if (btnWheelOfFortune.GetComponentInChildren<IWheelOfFortuneMapButton>(true) is { } wheel)
                {
                    wheel.isTutorActivate = true;
                    wheel.levelScene = this;
                }
            }
        }
        var free = saved.Int(StoredKeys.IsFreeTurnWheelOfFortuneEnabled) == 1;
        if (btnWheelOfFortuneBackgroundGO?.GetComponent<Animator>() is { } animator && animator.HasState(free ? WheelRotationState : WheelIdleState))
            animator.Play(free ? WheelRotationState : WheelIdleState);
        btnWheelOfFortuneShineGO?.SetActive(free);
        tutorWheelOfFortuneAlertGO?.SetActive(free);
    }

    /// <summary>From its first level on, the daily gift opens on the way in until today's gift was taken.</summary>
    public void CheckDailyPrize()
    {
        if (nextLevel < DailyGiftLevelStart) return;
        // Without the daily gift in the game the keys stay as they are, so the first gift is not used up unseen.
        if (!World.Templates.Has(PopupsPath + DailyGiftPopupName)) return;
        var saved = SavedGame.In(World);
        if (!saved.Has(StoredKeys.NumDailyGiftGet))
        {
            saved.SetInt(StoredKeys.NumDailyGiftGet, 0);
            MapProfile.Of(World)?.ChangeValue(StoredKeys.DailyGiftDay, 1);
        }
        else if (saved.Int(StoredKeys.NumDailyGiftGet) == 1) return;
        OpenPopup<Popup>(DailyGiftPopupName, p => (p as IDailyGiftPopup)?.StartPopup());
    }

    public void ShowApplicationReview()
    {
        var a = ReviewLevelSetting();
        if (a >= 1 && nextLevel >= a && nextLevel % a == 1) World.FindObjectOfType<IApplicationReview>(true)?.RequestReview();
    }

    private int ReviewLevelSetting()
    {
        var profile = MapProfile.Of(World);
        var settings = profile != null && profile.HasProperty(StoredKeys.RemoteGameSettings)
            ? profile.Value<RemoteGameSettings>(StoredKeys.RemoteGameSettings)
            : RemoteGameSettings.Default;
        return settings.gameSettings.showAppReviewLevel;
    }

    /// <summary>"Try again" on an end popup left a level to replay: its start popup opens first, before the map's animations.</summary>
    public void CheckRestartLevel()
    {
        var manager = PuzzleMatchManager.InstanceIn(World);
        if (manager is not { isRepeatLevelActivate: true }) return;
        manager.isRepeatLevelActivate = false;
        if (!Alive) return;
        if (!MapProfile.CanStartLevel(World)) OpenPopup<Popup>(BuyLivesPopupName);
        else
        {
            var level = manager.numberRepeatLevel > 0 ? manager.numberRepeatLevel : NextLevel;
            OpenPopup<StartGamePopup>(StartGamePopupName, p => p.LoadLevelDataNA(level));
        }
    }

    // Leaving the map while its sequence waited (Play in a replay popup) must not leave the next
    // visit pointing at objects of this one.
    private void ForgetStaleMapObjects()
    {
        var manager = PuzzleMatchManager.InstanceIn(World);
        if (manager == null) return;
        if (manager.shadowOfWarToMove != null && IsMine(manager.shadowOfWarToMove))
        {
            manager.isShadowOfWarReadyToMove = false;
            manager.shadowOfWarToMove = null;
        }
        if (manager.levelChestToOpen != null && IsMine(manager.levelChestToOpen))
            manager.levelChestToOpen = null;
    }

    private bool IsMine(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t == scrollView?.transform) return true;
        return false;
    }
}
