using System.Collections;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Shop;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;
using Brackenfold.Map;

namespace Brackenfold.Game.MapRewards;

/// <summary>
/// A chest on the path after every tenth level. The first win of its level makes it ready; on the
/// next visit of the map it shakes, bursts open and pays through the map's reward popup. Chests of
/// passed levels are gone; the ones ahead wait, closed.
/// </summary>
public sealed class ChestOnMap : Component, IChestOnMap
{
    public const string Path = "Map/ChestOnMap";
    /// <summary>How long the chest shakes before it opens, at normal speed.</summary>
    public const float ShakeSeconds = 0.7f;
    public const float OpenSeconds = 0.45f;

    public LevelScene? LevelScene;
    public bool isFirstChest;
    public int numLevel { get; set; }
    public Image? chestImage;
    public GameObject? shine;
    public HudParticles? burst;
    public string closedSprite = "Map/ChestClosed";
    public string openSprite = "Map/ChestOpen";

    private bool _animating;
    public bool IsAnimating => _animating;

    /// <summary>What the chest shows now, for the map's tests.</summary>
    public bool IsReady { get; private set; }

    public void CheckChest() => CheckChestOnMap();

    public void CheckChestOnMap()
    {
        var saved = SavedGame.In(World);
        var next = saved.NextLevel;
        var manager = PuzzleMatchManager.InstanceIn(World);
        // Won just now, or won on a visit that ended before the chest could open (the player left
        // the map through a replay, or the game was closed): either way it opens now.
        var due = saved.Has(StoredKeys.LevelChestDue) && saved.Int(StoredKeys.LevelChestDue) == numLevel && next > numLevel;
        if (due || (next == numLevel + 1 && manager is { unlockedNextLevel: true }))
        {
            SetAnimationChestReward();
            gameObject.SetActive(true);
            return;
        }
        IsReady = false;
        shine?.SetActive(false);
        gameObject.SetActive(next - 1 < numLevel);
    }

    /// <summary>Its level was just won for the first time: the map opens it on the way in.</summary>
    public void SetAnimationChestReward()
    {
        IsReady = true;
        shine?.SetActive(true);
        var saved = SavedGame.In(World);
        if (saved.Int(StoredKeys.LevelChestDue, -1) != numLevel)
        {
            saved.SetInt(StoredKeys.LevelChestDue, numLevel);
            saved.SaveNow();
        }
        var manager = PuzzleMatchManager.InstanceIn(World);
        if (manager == null) return;
        manager.levelChestToOpen = gameObject;
        manager.isLevelChestReadyToOpen = true;
    }

    public IEnumerator StartAnimationChestReward()
    {
        _animating = true;
        var manager = PuzzleMatchManager.InstanceIn(World);
        if (manager != null)
        {
            manager.levelChestToOpen = null;
            manager.isLevelChestReadyToOpen = false;
        }
        ShopKit.Play(World, SoundNames.FlyingBox);
        var chest = chestImage != null ? chestImage.gameObject : gameObject;
        // A shake that grows, a squash, then the lid bursts open.
        World.Tweens.Value(chest, 0, 1, ShakeSeconds, t => chest.transform.localRotation = 14f * t * MathF.Sin(t * 40f));
        yield return new WaitForSeconds(ShakeSeconds);
        chest.transform.localRotation = 0;
        if (chestImage != null) chestImage.sprite = World.Resources.Sprite(openSprite);
        chest.transform.localScale = new Vector3(1.35f, 0.75f, 1);
        World.Tweens.Scale(chest, 1f, OpenSeconds, Ease.OutElastic);
        burst?.Play();
        ShopKit.Play(World, SoundNames.BoosterAward);
        yield return new WaitForSeconds(OpenSeconds);
        OpenChestReward();
        _animating = false;
        Time.timeScale = 1;
    }

    public void OpenChestReward()
    {
        var map = LevelScene ?? World.FindObjectOfType<LevelScene>();
        if (map == null) return;
        if (isFirstChest) map.isFirstChest = true;
        map.OpenLvlChestClick();
        IsReady = false;
        shine?.SetActive(false);
    }

    public void SetActiveFalse() => gameObject.SetActive(false);

    /// <summary>A tap on a chest still ahead says what it is for.</summary>
    public void OnChestPressed()
    {
        var map = LevelScene ?? World.FindObjectOfType<LevelScene>();
        if (map == null || _animating || IsReady || map.IsEntryRunning || map.HasOpenPopup) return;
        // Alerts sit outside the popup stack: one card at a time.
        if (World.FindObjectOfType<AlertPopup>() != null) return;
        map.OpenAlertPopup(LocalizationText.Say("bonus"), LocalizationText.Say("tutorChestLvl"));
    }

    protected override void Update()
    {
        if (_animating && Input.GetPointerDown()) Time.timeScale = LevelScene.FastForwardScale;
    }

    public static void Register(World world) => world.Templates.Register(Path, Build);

    private static void Build(GameObject root)
    {
        var world = root.World;
        UiKit.Rect(root).Stretch();
        var glow = UiKit.Icon(world, "Shine", root.transform, "UI/Shine", Vector2.Zero, new Vector2(260, 260));
        glow.color = new Color(1, 0.9f, 0.55f, 0.9f);
        glow.raycastTarget = false;
        glow.gameObject.AddComponent(new MapIdleMotion { spinSpeed = 30 });
        glow.gameObject.SetActive(false);
        var shadow = UiKit.Icon(world, "Shadow", root.transform, "Fx/Round", new Vector2(0, 62), new Vector2(120, 30));
        shadow.preserveAspect = false;
        shadow.color = new Color(0.1f, 0.05f, 0.2f, 0.3f);
        shadow.raycastTarget = false;
        var image = UiKit.Icon(world, "Chest", root.transform, "Map/ChestClosed", Vector2.Zero, new Vector2(150, 150));
        image.raycastTarget = true;
        var button = image.gameObject.AddComponent<AnimatedButton>();
        image.gameObject.AddComponent(new MapIdleMotion { bobHeight = 5, bobSpeed = 1.7f });
        var burst = SparkleBurst.Build(world, root.transform, "Burst", "Fx/Star", UiKit.Sun, 24, 700f, 50f, Vector2.Zero, SparkleBurst.Reward);
        var chest = root.AddComponent(new ChestOnMap { chestImage = image, shine = glow.gameObject, burst = burst });
        button.onClick += chest.OnChestPressed;
    }
}
