using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Play;

/// <summary>
/// The four booster buttons under the board: a press with stock arms one (booster mode, with its
/// banner), the next press on a piece puts the booster there and spends one; without stock the
/// booster shop opens. At the level start it sets the buttons up and hands out a subscription's
/// booster gift. The level-3 booster tutorial that runs through these buttons is
/// <see cref="LevelTutorials"/>'s.
/// </summary>
public sealed class BoosterBar
{
    public const string BuyBoostersPopupName = "BuyBoostersPopup";
    public const float BoosterPanelFadeIn = 0.4f;
    public const float BoosterPanelFadeOut = 0.2f;
    /// <summary>Boosters a due subscription gift adds to one kind.</summary>
    public const int SubscriptionGift = 3;

    private readonly GameScene _scene;

    public BoosterBar(GameScene scene) => _scene = scene;

    public BuyBoosterButton? buyBooster1Button, buyBooster2Button, buyBooster3Button, buyBooster4Button;

    /// <summary>A booster is armed: the next press on the board places it.</summary>
    public bool boosterMode;

    /// <summary>The armed button.</summary>
    public BuyBoosterButton? currentBoosterButton;

    public CanvasGroup? ingameBoosterPanel;
    public CanvasGroup? ingameBoosterText;
    public int ingameBoosterBgTweenId = -1;

    /// <summary>The panel that shows a booster the subscription granted; template-bound.</summary>
    public GameObject? reward;
    public Image? rewardImage;

    /// <summary>Asks the reward timers whether the subscription's free boosters are due; they set the stored flag.</summary>
    public Action? checkSubscriptionWeapons;

    private int _boosterFadeOutId = -1;

    private World World => _scene.World;
    private LevelTutorials Tutorials => _scene.Tutorials;

    public IEnumerable<BuyBoosterButton> BoosterButtons
    {
        get
        {
            if (buyBooster1Button != null) yield return buyBooster1Button;
            if (buyBooster2Button != null) yield return buyBooster2Button;
            if (buyBooster3Button != null) yield return buyBooster3Button;
            if (buyBooster4Button != null) yield return buyBooster4Button;
        }
    }

    public void OnBooster1ButtonPressed() { if (buyBooster1Button != null) OnBoosterButtonPressed(buyBooster1Button); }
    public void OnBooster2ButtonPressed() { if (buyBooster2Button != null) OnBoosterButtonPressed(buyBooster2Button); }
    public void OnBooster3ButtonPressed() { if (buyBooster3Button != null) OnBoosterButtonPressed(buyBooster3Button); }
    public void OnBooster4ButtonPressed() { if (buyBooster4Button != null) OnBoosterButtonPressed(buyBooster4Button); }

    /// <summary>Owned boosters of a kind; a damaged negative count reads as none.</summary>
    public int OwnedBoosters(BoosterType type) => Math.Max(0, SavedGame.In(World).Int(StoredKeys.NumBoosters((int)type)));

    public void OnBoosterButtonPressed(BuyBoosterButton button)
    {
        if (_scene.currentlyAwardingBoosters) return;
        if (OwnedBoosters(button.boosterType) > 0)
        {
            Tutorials.EndBoosterTutorialOnPress();
            if (boosterMode)
            {
                DisableBoosterMode();
                return;
            }
            EnableBoosterMode(button);
            return;
        }
        if (!World.Templates.Has(BaseScene.PopupsPath + BuyBoostersPopupName))
        {
            World.Log.Warning("No booster shop to open.");
            // Without a shop the booster tutorial could never end, and the board would stay hidden.
            Tutorials.EndBoosterTutorialOnPress();
            return;
        }
        var tutorial = Tutorials.RunBoosterTutorial;
        if (tutorial) Tutorials.GuideThePurchase(_scene.gameConfig.ingameBoosterCost.TryGetValue(BoosterType.HorizontalBomb, out var p) ? p : 0);
        _scene.OpenPopup<Popup>(BuyBoostersPopupName, popup =>
        {
            if (popup is not IBuyBoostersPopup shop) return;
            shop.SetBooster(button);
            if (!tutorial) return;
            shop.DisableExitBtn();
            // The shop closes first and pays out after, so the tutorial looks a frame later.
            popup.Closed += () => _scene.StartCoroutine(Tutorials.ContinueBoosterTutorial(button));
        });
    }

    /// <summary>Arms booster mode for a button and fades the banner in.</summary>
    public void EnableBoosterMode(BuyBoosterButton button)
    {
        boosterMode = true;
        currentBoosterButton = button;
        World.Tweens.Cancel(_boosterFadeOutId);
        var from = ingameBoosterPanel?.alpha ?? 0;
        var tween = World.Tweens.Value(_scene.gameObject, from, 1f, BoosterPanelFadeIn * (1 - from), SetBoosterPanelAlpha)
            .OnComplete(() => { if (ingameBoosterPanel != null) ingameBoosterPanel.blocksRaycasts = true; });
        ingameBoosterBgTweenId = tween.Id;
    }

    public void DisableBoosterMode()
    {
        Tutorials.EndBoosterTutorialPointer();
        boosterMode = false;
        currentBoosterButton = null;
        World.Tweens.Cancel(ingameBoosterBgTweenId);
        var from = ingameBoosterPanel?.alpha ?? 0;
        var tween = World.Tweens.Value(_scene.gameObject, from, 0f, BoosterPanelFadeOut * from, SetBoosterPanelAlpha)
            .OnComplete(() => { if (ingameBoosterPanel != null) ingameBoosterPanel.blocksRaycasts = false; });
        _boosterFadeOutId = tween.Id;
    }

    private void SetBoosterPanelAlpha(float alpha)
    {
        if (ingameBoosterPanel != null) ingameBoosterPanel.alpha = alpha;
        if (ingameBoosterText != null) ingameBoosterText.alpha = alpha;
    }

    /// <summary>
    /// The press of booster mode: a piece that is free to take one becomes the armed booster,
    /// ready to fire with a normal tap. It uses no move. A booster tapped instead disarms.
    /// </summary>
    public void PlaceArmedBooster(System.Numerics.Vector2 worldPoint)
    {
        var hit = World.Physics.OverlapPoint(worldPoint);
        if (hit == null || !hit.gameObject.CompareTag(TileEntity.BlockTag)) return;
        var entity = hit.gameObject.GetComponent<TileEntity>();
        if (entity == null) return;
        if (entity is Booster)
        {
            DisableBoosterMode();
            return;
        }
        var button = currentBoosterButton;
        var index = _scene.IndexOf(entity);
        if (button == null || index < 0 || _scene.blockers[index] != null) return;
        var type = button.boosterType;
        _scene.TypeBlockChangeBooster(index);
        _scene.ClearCell(index);
        GameScene.ReturnToPool(entity);
        _scene.idBooster = (int)type;
        // A bought line bomb or dynamite shows its placed look; a colour bomb takes the cube's colour.
        _scene.CreateBoosterFromBoosterBar(type, index);
        var saved = SavedGame.In(World);
        var left = Math.Max(0, saved.Boosters((int)type) - 1);
        saved.SetBoosters((int)type, left);
        button.UpdateAmount(left);
        DisableBoosterMode();
        _scene.ResetAllTiles();
        _scene.HighlightAllMatch();
    }

    /// <summary>At the level start: which buttons the level offers, and the subscription's gift.</summary>
    public void SetPurchasableBoostersData()
    {
        var saved = SavedGame.In(World);
        var subscribed = saved.Int(StoredKeys.SubFull) == 1;
        if (!subscribed)
        {
            foreach (var button in BoosterButtons)
            {
                var offered = _scene.level.IsBoosterAvailable(button.boosterType);
                button.gameObject.SetActive(offered);
                if (offered) button.UpdateAmount(OwnedBoosters(button.boosterType));
            }
            return;
        }
        foreach (var button in BoosterButtons) button.gameObject.SetActive(true);
        checkSubscriptionWeapons?.Invoke();
        if (saved.Int(StoredKeys.AvailableSubscriptionWeapons) != 1) return;
        _scene.boardRoot?.SetActive(false);
        var kind = _scene.Random.Range(0, 3);
        // The gift and the mark that it was given are saved together, so closing the game now can
        // neither lose it nor hand it out twice.
        saved.Add(StoredKeys.NumBoosters(kind), SubscriptionGift);
        saved.SetInt(StoredKeys.AvailableSubscriptionWeapons, 0);
        saved.SaveNow();
        if (rewardImage != null) rewardImage.sprite = World.Resources.Sprite(PieceTemplates.SpritePrefix + (BoosterType)kind);
        reward?.SetActive(true);
        UpdateBoostersAmount();
    }

    public void UpdateBoostersAmount()
    {
        foreach (var button in BoosterButtons) button.UpdateAmount(OwnedBoosters(button.boosterType));
    }
}
