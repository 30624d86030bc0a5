using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.UI;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Scenes;

// The four booster buttons under the board: arm one, then tap a piece to put the booster there.
public partial class GameScene
{
    public const string BuyBoostersPopupName = "BuyBoostersPopup";
    public const float BoosterPanelFadeIn = 0.4f;
    public const float BoosterPanelFadeOut = 0.2f;
    /// <summary>Boosters a due subscription gift adds to one kind.</summary>
    public const int SubscriptionGift = 3;

    public BuyBoosterButton? buyBooster1Button, buyBooster2Button, buyBooster3Button, buyBooster4Button;
    public BuyBoosterButton? currentBoosterButton;
    public CanvasGroup? ingameBoosterPanel;
    public CanvasGroup? ingameBoosterText;
    public int ingameBoosterBgTweenId = -1;
    public bool RunBoosterTutorial;
    /// <summary>The panel that shows a booster the subscription granted; template-bound.</summary>
    public GameObject? reward;
    public Image? rewardImage;
    /// <summary>Asks the reward timers whether the subscription's free boosters are due; they set the stored flag.</summary>
    public Action? checkSubscriptionWeapons;

    private int _boosterFadeOutId = -1;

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
        if (currentlyAwardingBoosters) return;
        if (OwnedBoosters(button.boosterType) > 0)
        {
            if (RunBoosterTutorial)
            {
                RunBoosterTutorial = false;
                TutorialLvl3?.SetActive(false);
                BoardRootSetActive();
            }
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
            if (RunBoosterTutorial)
            {
                RunBoosterTutorial = false;
                TutorialLvl3?.SetActive(false);
                BoardRootSetActive();
            }
            return;
        }
        var tutorial = RunBoosterTutorial;
        if (tutorial)
        {
            var owner = profile ?? Profile.Instance;
            var price = gameConfig.ingameBoosterCost.TryGetValue(BoosterType.HorizontalBomb, out var p) ? p : 0;
            if (owner != null && owner.Value<int>(StoredKeys.NumberCoins) < price) owner.ChangeValue(StoredKeys.NumberCoins, price);
            TutorialLvl3P1?.SetActive(false);
            TutorialLvl3P2?.SetActive(true);
        }
        OpenPopup<Popup>(BuyBoostersPopupName, popup =>
        {
            if (popup is not IBuyBoostersPopup shop) return;
            shop.SetBooster(button);
            if (!tutorial) return;
            shop.DisableExitBtn();
            // The shop closes first and pays out after, so the tutorial looks a frame later.
            popup.Closed += () => StartCoroutine(ContinueBoosterTutorial(button));
        });
    }

    /// <summary>
    /// The rocket is bought: the board comes in with it armed, and the tutorial stays only to point
    /// at a cube, where a tap puts the rocket. It steps aside once the rocket is placed or put away.
    /// </summary>
    private System.Collections.IEnumerator ContinueBoosterTutorial(BuyBoosterButton button)
    {
        yield return null;
        // Off to the coin shop first: the booster shop comes back, and this runs when it closes for good.
        if (!RunBoosterTutorial || OwnedBoosters(button.boosterType) <= 0) yield break;
        RunBoosterTutorial = false;
        EnableBoosterMode(button);
        BoardRootSetActive();
        yield return PointAtACube();
    }

    private System.Collections.IEnumerator PointAtACube()
    {
        // Once the pieces have poured in, so the hand points at a cube that stays put.
        while (boardRoot is { activeSelf: false } || !IsBoardIdle) yield return null;
        // Still armed and still showing: the player may have put the rocket away meanwhile.
        if (!boosterMode || TutorialLvl3 is not { activeSelf: true }) yield break;
        var cell = CentralCube();
        var panel = TutorialLvl3P2?.GetComponent<TutorialPanel>();
        var camera = sceneCamera ?? World.MainCamera;
        if (cell < 0 || panel == null || camera == null || canvas == null) yield break;
        var viewport = camera.WorldToViewportPoint(new Vector3(tilePositions[cell], 0));
        var size = canvas.referenceResolution;
        // The hand's tip sits at its top: put it just below the cube's centre.
        panel.MoveHand(new Vector2((viewport.X - 0.5f) * size.X, (0.5f - viewport.Y) * size.Y + 90));
    }

    /// <summary>The cube without a blocker nearest the board's middle, or -1.</summary>
    private int CentralCube()
    {
        var (min, max) = BoardBounds();
        var middle = (min + max) / 2;
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < tileEntities.Count && i < tilePositions.Count; i++)
        {
            if (!IsColorBlock(tileEntities[i]) || blockers[i] != null) continue;
            var d = Vector2.DistanceSquared(tilePositions[i], middle);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = i;
        }
        return best;
    }

    /// <summary>The booster tutorial's last step has done its work.</summary>
    private void EndBoosterTutorialPointer()
    {
        if (TutorialLvl3 is { activeSelf: true } && !RunBoosterTutorial) TutorialLvl3.SetActive(false);
    }

    /// <summary>Arms booster mode for a button and fades the banner in.</summary>
    public void EnableBoosterMode(BuyBoosterButton button)
    {
        boosterMode = true;
        currentBoosterButton = button;
        World.Tweens.Cancel(_boosterFadeOutId);
        var from = ingameBoosterPanel?.alpha ?? 0;
        var tween = World.Tweens.Value(gameObject, from, 1f, BoosterPanelFadeIn * (1 - from), SetBoosterPanelAlpha)
            .OnComplete(() => { if (ingameBoosterPanel != null) ingameBoosterPanel.blocksRaycasts = true; });
        ingameBoosterBgTweenId = tween.Id;
    }

    public void DisableBoosterMode()
    {
        EndBoosterTutorialPointer();
        boosterMode = false;
        currentBoosterButton = null;
        World.Tweens.Cancel(ingameBoosterBgTweenId);
        var from = ingameBoosterPanel?.alpha ?? 0;
        var tween = World.Tweens.Value(gameObject, from, 0f, BoosterPanelFadeOut * from, SetBoosterPanelAlpha)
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
    partial void HandleBoosterModePress(Vector2 worldPoint)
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
        var index = IndexOf(entity);
        if (button == null || index < 0 || blockers[index] != null) return;
        var type = button.boosterType;
        TypeBlockChangeBooster(index);
        ClearCell(index);
        ReturnToPool(entity);
        idBooster = (int)type;
        // A bought line bomb or dynamite shows its placed look; a colour bomb takes the cube's colour.
        CreateBoosterFromBoosterBar(type, index);
        var saved = SavedGame.In(World);
        var left = Math.Max(0, saved.Boosters((int)type) - 1);
        saved.SetBoosters((int)type, left);
        button.UpdateAmount(left);
        DisableBoosterMode();
        ResetAllTiles();
        HighlightAllMatch();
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
                var offered = level.IsBoosterAvailable(button.boosterType);
                button.gameObject.SetActive(offered);
                if (offered) button.UpdateAmount(OwnedBoosters(button.boosterType));
            }
            return;
        }
        foreach (var button in BoosterButtons) button.gameObject.SetActive(true);
        checkSubscriptionWeapons?.Invoke();
        if (saved.Int(StoredKeys.AvailableSubscriptionWeapons) != 1) return;
        boardRoot?.SetActive(false);
        var kind = Random.Range(0, 3);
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

/// <summary>What the play scene asks of the booster shop it opens from a button.</summary>
public interface IBuyBoostersPopup
{
    void SetBooster(BuyBoosterButton button);
    void DisableExitBtn();
}
