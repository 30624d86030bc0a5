using System.Globalization;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.Popups.EndOfLevel;

/// <summary>
/// The limit ran out with goals left: buy five more moves for coins (each continue in a level
/// costs more and brings pre-level boosters with it), or give up.
/// </summary>
public sealed class NoMovesOrTimePopup : Popup, IContinuePopup
{
    public const int ExtraMovesForCoins = 5;
    public const int ExtraMovesForVideo = 3;
    public const string LoseWinsStreakPopup = "Popups/LoseWinsStreakPopup";
    public const string BuyCoinsPopup = "Popups/BuyCoinsPopup";
    public const string FortuneWheelInGame = "Popups/FortuneWheelInGame";

    public Text? numCoinsText;
    public GameObject? group;
    public GameObject? goalGroup;
    public Text? BtnBuyMovesPrice;
    public GameObject?[] BonusGoArray = [];
    public GameObject? btnPlay;
    /// <summary>The "+5 Moves" line that goes with the paid continue.</summary>
    public GameObject? offerLine;
    public GameObject? btnWheel;
    public GameObject? btnWheelShadow;
    public GameScene? gameScene;
    public int numberBuyMoves;
    public Profile? profile;

    private Profile? Owner => profile ?? gameScene?.profile ?? Profile.Instance;

    protected override void Start()
    {
        base.Start();
        ShowCoins();
    }

    /// <summary>Coins asked for the n-th paid continue of a level: 100, 200, 300, then 400 each.</summary>
    public static int Price(int n) => Math.Min(Math.Max(n, 1) * 100, 400);

    /// <summary>How many of the six bonus pictures a continue shows: none, then 2, 4 and 6.</summary>
    public static int BonusShown(int n) => n switch { 2 => 2, 3 => 4, >= 4 => 6, _ => 0 };

    public void SetGameScene(GameScene scene, int numberBuyMovesGameScene)
    {
        gameScene = scene;
        numberBuyMoves = numberBuyMovesGameScene;
        if (BtnBuyMovesPrice != null) BtnBuyMovesPrice.text = Price(numberBuyMoves).ToString(CultureInfo.InvariantCulture);
        var shown = BonusShown(numberBuyMoves);
        for (var i = 0; i < BonusGoArray.Length; i++) BonusGoArray[i]?.SetActive(i < shown);
        // Coins buy moves; a timed level has no paid continue.
        var paidContinue = scene.level?.limitType != LimitType.Time;
        btnPlay?.SetActive(paidContinue);
        offerLine?.SetActive(paidContinue);
        btnWheel?.SetActive(HasWheel);
        btnWheelShadow?.SetActive(HasWheel);
        CentrePlayButton(alone: !HasWheel);
        ShowCoins();
    }

    private float? _playButtonHomeX;

    /// <summary>Without the wheel beside it the paid continue takes the middle of the row, with its shadow.</summary>
    private void CentrePlayButton(bool alone)
    {
        if (btnPlay?.GetComponent<RectTransform>() is not { } rect) return;
        _playButtonHomeX ??= rect.anchoredPosition.X;
        var x = alone ? 0f : _playButtonHomeX.Value;
        rect.anchoredPosition = rect.anchoredPosition with { X = x };
        if (btnPlay.transform.parent?.Find(btnPlay.name + "Shadow")?.gameObject.GetComponent<RectTransform>() is { } shadow)
            shadow.anchoredPosition = shadow.anchoredPosition with { X = x };
    }

    public void SetGoals(GameObject? goals)
    {
        group = goals;
        EndGamePopup.CopyGoals(World, goals, goalGroup);
    }

    /// <summary>The paid continue: five more moves and, from the second one on, pre-level boosters.</summary>
    public void OnPlayButtonPressed()
    {
        var scene = gameScene;
        var owner = Owner;
        if (scene == null || scene.level == null || scene.level.limitType == LimitType.Time || owner == null) return;
        var price = Price(numberBuyMoves);
        var coins = owner.Value<int>(StoredKeys.NumberCoins);
        if (coins < price)
        {
            scene.PlaySound("Button");
            OpenCoinsPopup();
            return;
        }
        owner.ChangeValue(StoredKeys.NumberCoins, coins - price);
        scene.PlaySound("CoinsPopButton");
        GrantBonus(World, numberBuyMoves);
        var saved = SavedGame.In(World);
        saved.SetInt(StoredKeys.NumExtraMoves, ExtraMovesForCoins);
        // The coins are spent: the continue they bought must survive the window closing.
        saved.SaveNow();
        scene.Continue(numberBuyMoves);
        Close();
    }

    /// <summary>The reward of a watched video: three more moves, without the paid continue's bonus.</summary>
    public void GetRewardMoves()
    {
        var scene = gameScene;
        if (scene == null) return;
        var saved = SavedGame.In(World);
        saved.SetInt(StoredKeys.NumExtraMoves, ExtraMovesForVideo);
        saved.SaveNow();
        scene.Continue(numberBuyMoves);
        Close();
    }

    /// <summary>
    /// The boosters that come with the second and later continues: a line bomb, then a dynamite
    /// too, then a colour bomb as well. They are switched on for the board right away.
    /// </summary>
    public static void GrantBonus(World world, int n)
    {
        var boosters = n switch { 2 => 1, 3 => 2, > 3 => 3, _ => 0 };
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
        Close();
        if (scene == null) return;
        if (scene.numWinsStreakComboSave > 0 && World.Templates.Has(LoseWinsStreakPopup))
        {
            var n = numberBuyMoves;
            scene.OpenPopup<Popup>(LoseWinsStreakPopup, p => (p as IContinuePopup)?.SetGameScene(scene, n));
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
        if (scene == null || !World.Templates.Has(popupPath)) return;
        var n = numberBuyMoves;
        var goals = group;
        Close();
        scene.OpenPopup<Popup>(popupPath, p =>
        {
            (p as IContinuePopup)?.SetGameScene(scene, n);
            p.Closed += () =>
            {
                if (!scene.Alive || !scene.gameFinished) return;
                scene.OpenPopup<NoMovesOrTimePopup>(GameScene.NoMovesOrTimePopupName, again =>
                {
                    again.profile = profile;
                    again.SetGameScene(scene, n);
                    again.SetGoals(goals);
                });
            };
        });
    }

    private void ShowCoins()
    {
        var owner = Owner;
        if (numCoinsText != null && owner != null)
            numCoinsText.text = Brackenfold.Game.UI.CurrencyText.Format(owner.Value<int>(StoredKeys.NumberCoins), World.Services.Get<LocalizationText>()?.lang);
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
