using System.Collections;
using System.Globalization;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Goals;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Shop;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;
using Brackenfold.Map;

namespace Brackenfold.Game.MapRewards;

/// <summary>
/// The star chest at the map's side: it gathers the stars of levels 6 and up, shows how many are
/// still unspent out of 20, and opens for a reward once 20 are there. After a first win the stars
/// of the level just won fly into it before the count goes up.
/// </summary>
public sealed class ChestStarMap : Component, IStarChestMap, ILevelSceneAware
{
    public const string Path = "Map/Buttons/Left/05-StarChest";
    public const int LimitStars = 20;
    /// <summary>Stars of levels up to this one never count.</summary>
    public const int FirstCountedLevel = 6;

    /// <summary>The highest level the map can show, so the highest one a player can have won.</summary>
    public const int LastCountedLevel = LevelScene.MaxParts * MapLayout.LevelsPerPart;
    public const float StarFlightSeconds = 0.55f;
    public const float StarGap = 0.14f;

    public LevelScene? levelScene;
    public Image? chestIconGO;
    public string[] chestSrite = ["Map/StarChestClosed", "Map/StarChestReady"];
    public HudParticles? flashParticles;
    public GameObject? chestShineGO;
    public int nextLevel;
    public int limitStars = LimitStars;
    public Text? chestText;
    public bool isAnimationFunction;
    public Button? button;
    public RectTransform? starTarget;

    private bool _animating;

    /// <summary>Stars earned and not yet spent on a chest, never below 0.</summary>
    public int AvailableStars { get; private set; }
    public bool IsReady { get; private set; }

    // The count needs "next_level" before the map's own check on its first frame, so it is read
    // as soon as the chest exists and again when the map hands itself over.
    protected override void Awake() => ReadNextLevel();

    public void OnLevelScene(LevelScene scene)
    {
        levelScene = scene;
        scene.chestStarGO = gameObject;
        ReadNextLevel();
        if (scene.TutorStarChest == null && World.Templates.Has(TutorialOnMapPopup.Path) && scene.canvas != null)
        {
            var tutor = World.Instantiate(TutorialOnMapPopup.Path, scene.canvas.transform);
            if (tutor != null)
            {
                if (tutor.GetComponent<TutorialOnMapPopup>() is { } t) t.tutorialName = "StarChest";
                // A hand on the chest the words are about.
                var hand = UiKit.Icon(World, "Hand", tutor.transform, "UI/Hand", Vector2.Zero, new Vector2(130, 130), Vector2.Zero);
                hand.transform.localRotation = -30;
                hand.gameObject.AddComponent(new TutorialPointer { target = starTarget });
                tutor.SetActive(false);
                scene.TutorStarChest = tutor;
            }
        }
        CheckChestStar();
    }

    private void ReadNextLevel()
    {
        nextLevel = Math.Max(1, SavedGame.In(World).NextLevel);
        limitStars = LimitStars;
    }

    public void CheckChestStar()
    {
        ReadNextLevel();
        // Shown on an earlier check: it stays above the map's entry blocker, laid over it later.
        if (levelScene?.TutorStarChest is { activeSelf: true } shown) shown.transform.SetAsLastSibling();
        if (nextLevel > FirstCountedLevel - 1)
        {
            var saved = SavedGame.In(World);
            if (!saved.Flag(StoredKeys.TutorStarChestOpen))
            {
                var tutor = levelScene?.TutorStarChest;
                if (tutor == null) return;
                saved.SetFlag(StoredKeys.TutorStarChestOpen);
                saved.SaveNow();
                tutor.SetActive(true);
                // Above the map's entry blocker, so its OK can be pressed.
                tutor.transform.SetAsLastSibling();
                // The counter still shows behind the tutorial.
                CheckStarsForChest(true);
                return;
            }
            CheckIsUnlockNextLevel();
        }
        else
        {
            if (chestText != null) chestText.text = MapTexts.Level + " " + (FirstCountedLevel - 1).ToString(CultureInfo.InvariantCulture);
            SetReady(false);
        }
    }

    /// <summary>After a fresh win the recount waits for the stars' flight.</summary>
    public void CheckIsUnlockNextLevel() =>
        CheckStarsForChest(PuzzleMatchManager.InstanceIn(World) is not { unlockedNextLevel: true } || isAnimationFunction);

    public void CheckStarsForChest(bool calculateStars)
    {
        var saved = SavedGame.In(World);
        if (calculateStars) CalculateStars();
        AvailableStars = Math.Max(0, saved.Int(StoredKeys.AllLevelStars) - saved.Int(StoredKeys.UsedLevelStars));
        if (AvailableStars < limitStars)
        {
            if (chestText != null) chestText.text = AvailableStars.ToString(CultureInfo.InvariantCulture) + "/" + limitStars.ToString(CultureInfo.InvariantCulture);
            SetReady(false);
        }
        else
        {
            if (chestText != null) chestText.text = LocalizationText.Say("levelStarChestOpen");
            SetReady(true);
            isAnimationFunction = false;
        }
    }

    private void SetReady(bool ready)
    {
        IsReady = ready;
        if (chestIconGO != null) chestIconGO.sprite = World.Resources.Sprite(chestSrite[ready ? 1 : 0]);
        if (chestIconGO?.GetComponent<MapIdleMotion>() is { } wobble) wobble.pulse = ready ? 0.08f : 0;
        if (!ready && chestIconGO != null) chestIconGO.transform.localScale = Vector3.One;
        chestShineGO?.SetActive(ready);
        if (button != null) button.interactable = ready;
    }

    /// <summary>"AllLevelStars" = the best stars of levels 6 … next − 1.</summary>
    public void CalculateStars()
    {
        var saved = SavedGame.In(World);
        var all = 0L;
        // A damaged "next_level" can hold any number; no level past the map's last one can hold
        // stars, and walking two billion keys froze the map for minutes.
        var end = Math.Min(nextLevel, LastCountedLevel + 1);
        for (var i = FirstCountedLevel; i < end; i++) all += LevelStarsReader.Read(saved, i);
        var total = (int)Math.Min(all, int.MaxValue);
        saved.SetInt(StoredKeys.AllLevelStars, total);
        // Stars spent on chests of levels that a reset took away cannot stay spent beyond what
        // there is again: otherwise the counter would sit below zero until they were re-earned.
        if (saved.Int(StoredKeys.UsedLevelStars) > total) saved.SetInt(StoredKeys.UsedLevelStars, total);
        if (saved.Int(StoredKeys.UsedLevelStars) < 0) saved.SetInt(StoredKeys.UsedLevelStars, 0);
        saved.SaveNow();
    }

    public IEnumerator AnimateStars()
    {
        var manager = PuzzleMatchManager.InstanceIn(World);
        var next = SavedGame.In(World).NextLevel;
        if (manager is not { unlockedNextLevel: true } || next <= FirstCountedLevel) yield break;
        _animating = true;
        var won = LevelStarsReader.Read(SavedGame.In(World), next - 1);
        for (var i = 0; i < won; i++) FlyStar(i);
        if (won > 0) yield return new WaitForSeconds(StarFlightSeconds + StarGap * (won - 1));
        ShopKit.Play(World, SoundNames.ReachedGoal);
        flashParticles?.Play();
        if (chestIconGO != null)
        {
            chestIconGO.transform.localScale = new Vector3(1.25f, 1.25f, 1);
            World.Tweens.Scale(chestIconGO.gameObject, 1f, 0.35f, Ease.OutBack);
        }
        isAnimationFunction = true;
        CheckStarsForChest(true);
        _animating = false;
        Time.timeScale = 1;
    }

    private void FlyStar(int i)
    {
        MapFlight.FromWonLevel(World, levelScene, starTarget, i, new MapFlightLook("FlyingStar", "UI/StarOn", 60, 90, StarGap, StarFlightSeconds, 160, Spins: false, TakesTaps: false));
        ShopKit.Play(World, SoundNames.FlyingBox);
    }

    /// <summary>The chest's button: a ready chest pays its reward and starts counting again.</summary>
    public void OnChestPressed()
    {
        if (!IsReady || levelScene == null || levelScene.IsEntryRunning) return;
        levelScene.OpenStarChestClick();
        RecalculateChestForNextGoal();
    }

    public void RecalculateChestForNextGoal()
    {
        var saved = SavedGame.In(World);
        saved.SetInt(StoredKeys.UsedLevelStars, saved.Int(StoredKeys.AllLevelStars));
        saved.SaveNow();
        AvailableStars = 0;
        if (chestText != null) chestText.text = "0/" + limitStars.ToString(CultureInfo.InvariantCulture);
        SetReady(false);
    }

    protected override void Update()
    {
        if (_animating && Input.GetPointerDown()) Time.timeScale = LevelScene.FastForwardScale;
    }

    public static void Register(World world) => world.Templates.Register(Path, Build);

    private static void Build(GameObject root)
    {
        var world = root.World;
        UiKit.Rect(root).Place(Vector2.Zero, Vector2.Zero, new Vector2(190, 190), Vector2.Zero);
        var glow = UiKit.Icon(world, "Shine", root.transform, "UI/Shine", new Vector2(0, -10), new Vector2(250, 250));
        glow.color = new Color(1, 0.9f, 0.55f, 0.9f);
        glow.raycastTarget = false;
        glow.gameObject.AddComponent(new MapIdleMotion { spinSpeed = 35 });
        glow.gameObject.SetActive(false);
        var plate = UiKit.Image(world, "Plate", root.transform, "UI/BoosterSlot", Color.White, new Vector2(0, -10), new Vector2(170, 170));
        plate.type = ImageType.Simple;
        var icon = UiKit.Icon(world, "ChestIcon", plate.transform, "Map/StarChestClosed", new Vector2(0, -6), new Vector2(130, 130));
        icon.raycastTarget = false;
        icon.gameObject.AddComponent(new MapIdleMotion { pulseSpeed = 4 });
        var pill = UiKit.Image(world, "CountPill", root.transform, "UI/BarPill", Color.White, new Vector2(0, 72), new Vector2(176, 58));
        pill.raycastTarget = false;
        var text = UiKit.Label(world, "ChestText", pill.transform, "0/20", 38, Color.White, UiKit.PlumDark);
        text.outlineWidth = 4;
        UiKit.Rect(text.gameObject).Stretch(8, 4, 8, 6);
        var button = plate.gameObject.AddComponent<AnimatedButton>();
        button.interactable = false;
        var flash = SparkleBurst.Build(world, root.transform, "Flash", "Fx/Star", UiKit.Sun, 20, 600f, 44f, new Vector2(0, -10), SparkleBurst.Reward);
        var chest = root.AddComponent(new ChestStarMap
        {
            chestIconGO = icon,
            chestShineGO = glow.gameObject,
            chestText = text,
            button = button,
            flashParticles = flash,
            starTarget = UiKit.Rect(plate.gameObject),
        });
        button.onClick += chest.OnChestPressed;
    }
}
