using System.Globalization;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Popups.EndOfLevel;

/// <summary>
/// Giving up a level with a win streak running: the warning shows the streak's step and the
/// boosters the next level would start with, which a loss throws away, and sells the same paid
/// continue as the out-of-moves offer.
/// </summary>
public sealed class LoseWinsStreakPopup : Popup, IContinuePopup
{
    public const string Path = NoMovesOrTimePopup.LoseWinsStreakPopup;

    public GameObject? dynamiteGO;
    /// <summary>The streak's step, then how many rockets it gives.</summary>
    public Text?[] numberOfBonusGO = [];
    public HudParticles? coinParticles;
    public Text? priceBtnText;
    public Image? crownImage;
    public GameObject? btnPlay;
    public GameScene? gameScene;
    public int numberBuyMoves;
    public Profile? profile;
    /// <summary>The HUD's goals, handed back to the out-of-moves offer if the player comes back to it.</summary>
    public GameObject? goals;

    /// <summary>The streak step at stake (1–3).</summary>
    public int Step { get; private set; }

    public void SetGameScene(GameScene scene, int numberBuyMovesGameScene)
    {
        gameScene = scene;
        numberBuyMoves = numberBuyMovesGameScene;
        // A damaged step outside 1–3 shows as the nearest one rather than an empty crown.
        Step = Math.Clamp(scene.numWinsStreakComboSave, 1, 3);
        var (first, second, dynamite) = WinsStreak.AtStakeBonus(Step);
        dynamiteGO?.SetActive(dynamite);
        if (numberOfBonusGO.Length > 0 && numberOfBonusGO[0] != null) numberOfBonusGO[0]!.text = first.ToString(CultureInfo.InvariantCulture);
        if (numberOfBonusGO.Length > 1 && numberOfBonusGO[1] != null) numberOfBonusGO[1]!.text = "×" + second.ToString(CultureInfo.InvariantCulture);
        if (crownImage != null) crownImage.sprite = World.Resources.Sprite("UI/Crown" + Step);
        if (priceBtnText != null) priceBtnText.text = NoMovesOrTimePopup.Price(numberBuyMoves).ToString(CultureInfo.InvariantCulture);
        var paid = scene.level?.limitType != LimitType.Time;
        btnPlay?.SetActive(paid);
        if (btnPlay?.transform.parent?.Find(btnPlay.name + "Shadow")?.gameObject is { } shadow) shadow.SetActive(paid);
    }

    public void OnPlayButtonPressed()
    {
        if (gameScene == null || IsClosing) return;
        if (NoMovesOrTimePopup.BuyContinue(World, gameScene, profile ?? gameScene.profile ?? World.Services.Get<Profile>(), numberBuyMoves, OpenCoinsPopup))
        {
            coinParticles?.Play();
            Close();
        }
    }

    /// <summary>Giving up after all: the streak goes and the lose popup follows.</summary>
    public void OnExitButtonPressed()
    {
        if (IsClosing) return;
        var scene = gameScene;
        Close();
        scene?.OpenLosePopup();
    }

    // Closed on its own it would leave a board with no moves and no way on.
    public override void OnBackPressed() => OnExitButtonPressed();

    /// <summary>The coin shop, and this warning again when it closes.</summary>
    public void OpenCoinsPopup()
    {
        var scene = gameScene;
        if (scene == null || !World.Templates.Has(NoMovesOrTimePopup.BuyCoinsPopup) || IsClosing) return;
        var n = numberBuyMoves;
        var owner = profile;
        var goalRow = goals;
        Close();
        Shop.BuyCoinsPopup.Open(scene, AnalyticsPlacement.NoMovesOrTimePopup, wheelAlreadyOpen: true, closed: () =>
        {
            if (!scene.Alive || !scene.gameFinished) return;
            scene.OpenPopup<LoseWinsStreakPopup>(Path, again =>
            {
                again.profile = owner;
                again.goals = goalRow;
                again.SetGameScene(scene, n);
            });
        });
    }
}
