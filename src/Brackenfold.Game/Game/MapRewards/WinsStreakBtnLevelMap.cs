/*
 * Draws the win-streak button from the WinsStreak state and plays the candies of a fresh win.
 * Start has the win counted and keeps the result in _pendingGain; while that is set,
 * UpdateWinsStreakBtn shows the state from before the win. StartAnimationUpdateWinsStreak flies
 * the candies, clears the gain and redraws, so the new count appears only then. A shown count that
 * reaches the prize raises isWinsStreakPrizeActive on the match manager, and GenerateRewardedPopup
 * lowers it, claims the prize and asks the level scene for the popup.
 */
using System.Collections;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Shop;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;
using Brackenfold.Map;

namespace Brackenfold.Game.MapRewards;

/// <summary>
/// The win-streak button on the map: the crown of the step in force and the candies out of 30.
/// After a first win from level 27 on the step's candies fly in and the crown grows; at 30 the
/// prize opens in the map's reward popup on the same visit.
/// </summary>
public sealed class WinsStreakBtnLevelMap : Component, IWinsStreakMap, ILevelSceneAware
{
    public const string Path = "Map/Buttons/Left/10-WinsStreak";
    public const float CandyFlightSeconds = 0.6f;
    public const float CandyGap = 0.15f;
    public const float PrizeWait = 1.5f;

    public LevelScene? levelScene;
    public Image? crownImageGo;
    public string[] crownSprite = ["UI/Crown0", "UI/Crown1", "UI/Crown2", "UI/Crown3"];
    public Text? candyCountText;
    public HudParticles? flashParticles;
    public GameObject? lollyPopGO;
    public GameObject? circleRotationGO;
    public GameObject? candyIconGO;
    public Button? button;
    public RectTransform? candyTarget;
    /// <summary>
    /// The step the button shows now, which lags behind the saved one while a gain is pending; the
    /// field below keeps the step from before the last animated win.
    /// </summary>
    public int winsStreakComboNum;
    public int winsStreakComboNumPrev;

    /// <summary>
    /// True while the candies fly and the crown settles. It lets a tap speed time up and holds back
    /// the prize pulse, which writes the same crown scale.
    /// </summary>
    private bool _animating;
    private bool _prizePulse;

    /// <summary>
    /// Links both ways: the scene learns of this button, and the button can open popups. Until
    /// levelScene is set, OpenWinsStreakPopup does nothing.
    /// </summary>
    public void OnLevelScene(LevelScene scene)
    {
        levelScene = scene;
        scene.btnWinsStreak = gameObject;
    }

    // The win is counted (and saved) as soon as the map opens; only its animation waits for the
    // entry sequence. A player who leaves the map before it gets there keeps the candies.
    private WinsStreakGain? _pendingGain;

    protected override void Start()
    {
        // Counting comes before the unlock check, so a streak that the check itself unlocks brings
        // no gain on this visit. It also comes before the redraw, which needs the gain to hold
        // back the new count.
        if (Streak.IsUnlocked)
            _pendingGain = Streak.CountWin(PuzzleMatchManager.InstanceIn(World) is { unlockedNextLevel: true }, NextLevel);
        CheckIsAvailableWinsStreak();
    }

    private WinsStreak Streak => WinsStreak.In(World);
    /// <summary>
    /// At least 1, even if the saved value is zero or negative.
    /// </summary>
    private int NextLevel => Math.Max(1, SavedGame.In(World).NextLevel);

    public void CheckIsAvailableWinsStreak()
    {
        // The popup opens by itself only when Unlock answers true; the button is redrawn either
        // way.
        if (Streak.Unlock(NextLevel)) OpenWinsStreakPopup();
        UpdateWinsStreakBtn();
    }

    public void UpdateWinsStreakBtn()
    {
        var streak = Streak;
        // NextLevel is the level still to be won, so the text names UnlockLevel - 1, the one whose
        // win brings the button to life.
        if (NextLevel < WinsStreak.UnlockLevel)
        {
            lollyPopGO?.SetActive(false);
            candyIconGO?.SetActive(false);
            if (candyCountText != null) candyCountText.text = MapTexts.Level + " " + (WinsStreak.UnlockLevel - 1);
            if (button != null) button.interactable = false;
            SetCrown(0);
            circleRotationGO?.SetActive(false);
            return;
        }
        lollyPopGO?.SetActive(true);
        candyIconGO?.SetActive(true);
        circleRotationGO?.SetActive(true);
        if (button != null) button.interactable = true;
        // Until the candies have flown in, the button shows the count from before the win.
        var pending = _pendingGain;
        winsStreakComboNum = pending?.stepBefore ?? streak.Step;
        // Takes the new candies off again: a gain with 12 candies, 3 of them added, shows 9 until
        // they have landed.
        var candies = pending is { } g ? g.candies - g.candiesAdded : streak.Candies;
        SetCrown(winsStreakComboNum);
        // Capped for display only: 32 candies read as 30 out of 30, while the check below uses the
        // full number.
        if (candyCountText != null) candyCountText.text = Math.Min(candies, WinsStreak.PrizeCandies) + "/" + WinsStreak.PrizeCandies;
        // Judged on the shown count, so a prize reached by this win waits for the flight: going
        // from 28 to 31, the first draw is not due and the redraw after landing is.
        var due = candies >= WinsStreak.PrizeCandies;
        _prizePulse = due;
        if (due && PuzzleMatchManager.InstanceIn(World) is { } manager) manager.isWinsStreakPrizeActive = true;
    }

    private void SetCrown(int step)
    {
        // Clamped to the sprites there are, so a step above 3 keeps the last crown and a negative
        // one shows the first.
        if (crownImageGo != null) crownImageGo.sprite = World.Resources.Sprite(crownSprite[Math.Clamp(step, 0, crownSprite.Length - 1)]);
    }

    public void OpenWinsStreakPopup()
    {
        levelScene?.OpenPopup<WinsStreakPopup>(WinsStreakPopup.Name);
    }

    private void OnPressed()
    {
        // Presses are ignored while the map's entry sequence runs, so the popup can't open in the
        // middle of it.
        if (levelScene is { IsEntryRunning: true }) return;
        OpenWinsStreakPopup();
    }

    public IEnumerator StartAnimationUpdateWinsStreak()
    {
        // One frame passes before the gain is read, so a gain that Start stores meanwhile is still
        // seen.
        yield return null;
        if (_pendingGain is not { } g) yield break;
        winsStreakComboNumPrev = g.stepBefore;
        _animating = true;
        for (var i = 0; i < g.candiesAdded; i++) FlyCandy(i);
        // Candy i lands at 0.6 + 0.15 * i seconds. With three candies the last lands at 0.9 and
        // the wait is 0.8, so the flash and new count come just ahead of it.
        if (g.candiesAdded > 0) yield return new WaitForSeconds(CandyFlightSeconds + CandyGap * (g.candiesAdded - 1) - 0.1f);
        // Has to be cleared before the redraw, or the button would show the old count again.
        _pendingGain = null;
        UpdateCountCandy();
        if (g.stepAfter != g.stepBefore && crownImageGo != null)
        {
            // A new crown: it jumps in bigger and settles.
            crownImageGo.transform.localScale = new Vector3(1.5f, 1.5f, 1);
            World.Tweens.Scale(crownImageGo.gameObject, 1f, 0.45f, Ease.OutElastic);
        }
        yield return new WaitForSeconds(0.3f);
        _animating = false;
        // Undoes the fast-forward a tap may have set in Update; without this the map would go on
        // running fast.
        Time.timeScale = 1;
    }

    public void UpdateCountCandy()
    {
        flashParticles?.Play();
        ShopKit.Play(World, SoundNames.ReachedGoal);
        UpdateWinsStreakBtn();
    }

    public IEnumerator GenerateRewardedPopup()
    {
        // Lowered before the wait, so the request counts as taken up; UpdateWinsStreakBtn raises
        // it again if the count still reaches the prize.
        if (PuzzleMatchManager.InstanceIn(World) is { } manager) manager.isWinsStreakPrizeActive = false;
        yield return new WaitForSeconds(PrizeWait);
        // The scene may have gone or the prize been settled during the wait, so both are checked
        // again before anything is claimed.
        if (levelScene == null || !levelScene.Alive || !Streak.PrizeDue) yield break;
        Streak.ClaimPrize();
        levelScene.GenerateRewardedPopup();
        // Redrawn after the claim, so the count, crown and pulse come from the state the claim
        // left behind.
        UpdateWinsStreakBtn();
    }

    /// <summary>
    /// The sound belongs to the landing; with no scene, canvas or target, MapFlight makes no icon
    /// and no sound follows.
    /// </summary>
    private void FlyCandy(int i) =>
        MapFlight.FromWonLevel(World, levelScene, candyTarget, i, new MapFlightLook("FlyingCandy", "UI/Candy", 70, 96, CandyGap, CandyFlightSeconds, 200, Spins: true, TakesTaps: true),
            () => ShopKit.Play(World, SoundNames.Bubble));

    /// <summary>
    /// Clock of the prize pulse, in unscaled time so that a fast-forward doesn't quicken it.
    /// </summary>
    private float _time;

    protected override void Update()
    {
        if (_animating && Input.GetPointerDown()) Time.timeScale = LevelScene.FastForwardScale;
        if (_prizePulse && crownImageGo != null && !_animating)
        {
            _time += Time.unscaledDeltaTime;
            // Swings the crown between 1 and 1.1 times its size, with a peak about every 0.63
            // seconds (pi / 5).
            var s = 1 + 0.1f * MathF.Abs(MathF.Sin(_time * 5));
            crownImageGo.transform.localScale = new Vector3(s, s, 1);
        }
    }

    public static void Register(World world) => world.Templates.Register(Path, Build);

    /// <summary>
    /// Sets up the parts only; which of them show, and whether the button can be pressed, is left
    /// to UpdateWinsStreakBtn.
    /// </summary>
    private static void Build(GameObject root)
    {
        var world = root.World;
        UiKit.Rect(root).Place(Vector2.Zero, Vector2.Zero, new Vector2(190, 190), Vector2.Zero);
        // Made before the plate so that it lies behind it; the negative speed turns it the
        // opposite way to the star chest's shine.
        var ring = UiKit.Icon(world, "Ring", root.transform, "UI/Shine", new Vector2(0, -10), new Vector2(230, 230));
        ring.color = new Color(1f, 0.7f, 0.9f, 0.8f);
        ring.gameObject.AddComponent(new MapIdleMotion { spinSpeed = -25 });
        var plate = UiKit.Image(world, "Plate", root.transform, "UI/BoosterSlot", Color.White, new Vector2(0, -10), new Vector2(170, 170));
        plate.type = ImageType.Simple;
        var lolly = UiKit.Icon(world, "Lollipop", plate.transform, "UI/Lollipop", new Vector2(-52, 40), new Vector2(70, 70));
        lolly.transform.localRotation = -20;
        var crown = UiKit.Icon(world, "Crown", plate.transform, "UI/Crown0", new Vector2(0, -10), new Vector2(124, 124));
        var pill = UiKit.Image(world, "CountPill", root.transform, "UI/BarPill", Color.White, new Vector2(0, 72), new Vector2(176, 58));
        pill.raycastTarget = false;
        var candyIcon = UiKit.Icon(world, "Candy", pill.transform, "UI/Candy", new Vector2(-70, 0), new Vector2(58, 58));
        var text = UiKit.Label(world, "CandyCountText", pill.transform, "0/30", 36, Color.White, UiKit.PlumDark);
        text.outlineWidth = 4;
        UiKit.Rect(text.gameObject).Stretch(40, 4, 6, 6);
        var button = plate.gameObject.AddComponent<AnimatedButton>();
        var flash = SparkleBurst.Build(world, root.transform, "Flash", "Fx/Sparkle", Color.FromHex("FF8AD0"), 20, 600f, 44f, new Vector2(0, -10), SparkleBurst.Reward);
        // The fields are filled before the component is added, so they are already set when its
        // Start draws the button. Candies aim at the plate's centre.
        var streak = root.AddComponent(new WinsStreakBtnLevelMap
        {
            crownImageGo = crown,
            candyCountText = text,
            flashParticles = flash,
            lollyPopGO = lolly.gameObject,
            circleRotationGO = ring.gameObject,
            candyIconGO = candyIcon.gameObject,
            button = button,
            candyTarget = UiKit.Rect(plate.gameObject),
        });
        button.onClick += streak.OnPressed;
    }
}
