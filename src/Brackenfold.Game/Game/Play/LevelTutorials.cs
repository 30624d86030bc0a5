using System.Collections;
using System.Globalization;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Game.Common.Goals;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.UI.Hud;

namespace Brackenfold.Game.Play;

/// <summary>
/// The level tutorials: which one a level shows at its start (instead of the board, before the
/// first move), ending one, and the level-3 booster tutorial that walks the player through the
/// booster bar (<see cref="BoosterBar"/>) and its shop. The tutorial objects are the scene's,
/// bound by its template.
/// </summary>
public sealed class LevelTutorials
{
    public const string TextTutorialPopupName = "TextTutorialPopup";

    private readonly GameScene _scene;

    public LevelTutorials(GameScene scene) => _scene = scene;

    public GameObject? TutorialGroup;
    public GameObject? TutorialLvl1, TutorialLvl2, TutorialLvl3, TutorialLvl3P1, TutorialLvl3P2, TutorialLvl3P2Arrow;
    public GameObject? TutorialLvl4, TutorialLvl5, TutorialLvl6, TutorialLvl9, TutorialLvl11, TutorialLvl13, TutorialLvl17;

    /// <summary>The level-3 booster tutorial runs: set by its start, cleared by the first press with stock.</summary>
    public bool RunBoosterTutorial;

    /// <summary>Tutorial shown at this level's start, or null (tests and the level tool read it).</summary>
    public string? shownTutorial;

    private World World => _scene.World;

    /// <summary>Chooses the tutorial of the level, shown instead of the board before the first move.</summary>
    public void CheckTutor()
    {
        var saved = SavedGame.In(World);
        TutorialLevels.SeedMissing(saved);
        shownTutorial = null;
        var n = _scene.lastSelectedLevel;
        switch (n)
        {
            case 1:
                ShowTutorial(TutorialLvl1, nameof(TutorialLvl1));
                _scene.darro?.AnimationTutorial1P1();
                break;
            case 2: ShowTutorial(TutorialLvl2, nameof(TutorialLvl2)); break;
            case 3: CheckBoosterTutor(); break;
            case 4: ShowTutorial(TutorialLvl9, nameof(TutorialLvl9)); break;
            case 5: ShowTutorial(TutorialLvl4, nameof(TutorialLvl4)); break;
            case 7: ShowTutorial(TutorialLvl5, nameof(TutorialLvl5)); break;
            case 8: ShowTutorial(TutorialLvl6, nameof(TutorialLvl6)); break;
            default: CheckOtherTutor(n); break;
        }
        if (_scene.boardRoot != null && !_scene.boardRoot.activeSelf && shownTutorial != null)
            _scene.analytics.LogCustomEvent("AnalyticUserLife", "OpenTutorial", n.ToString(CultureInfo.InvariantCulture));
    }

    private void CheckBoosterTutor()
    {
        var saved = SavedGame.In(World);
        var firstTime = !saved.Has(StoredKeys.OpenTutorLvl3);
        if (firstTime)
        {
            saved.SetFlag(StoredKeys.OpenTutorLvl3);
            saved.SaveNow();
        }
        var owned = 0;
        for (var kind = 0; kind <= (int)BoosterType.ColorBomb; kind++) owned += saved.Int(StoredKeys.NumBoosters(kind));
        if (firstTime && owned <= 0)
        {
            ShowTutorial(TutorialLvl3, nameof(TutorialLvl3));
            TutorialLvl3P1?.SetActive(true);
            TutorialLvl3P2?.SetActive(false);
            RunBoosterTutorial = true;
        }
        else
        {
            // The board and its background, but the boosters stay for the levels that have no tutorial.
            _scene.boardRoot?.SetActive(true);
            _scene.CreateBackgroundTiles();
            _scene.DropInOnce();
            _scene.HighlightAllMatch();
        }
    }

    private void CheckOtherTutor(int n)
    {
        var saved = SavedGame.In(World);
        bool Is(string key) => saved.Has(key) && saved.Int(key) == n;
        if (Is(StoredKeys.NumLevelIceTutor)) { ShowTutorial(TutorialLvl11, nameof(TutorialLvl11)); return; }
        if (n == 6) { ShowTutorial(TutorialLvl13, nameof(TutorialLvl13)); return; }
        if (Is(StoredKeys.NumLevelCollectableTutor)) { ShowTutorial(TutorialLvl17, nameof(TutorialLvl17)); return; }
        foreach (var (key, id) in TutorialLevels.TextTutorials)
        {
            if (!Is(key)) continue;
            if (!World.Templates.Has(BaseScene.PopupsPath + TextTutorialPopupName)) break;
            _scene.boardRoot?.SetActive(false);
            shownTutorial = id;
            _scene.OpenPopup<TextTutorialPopup>(TextTutorialPopupName, popup => popup.SetTutorial(_scene, id));
            return;
        }
        _scene.BoardRootSetActiveFull();
    }

    private void ShowTutorial(GameObject? tutorial, string name)
    {
        if (tutorial == null)
        {
            // A scene without that tutorial still plays.
            _scene.BoardRootSetActiveFull();
            return;
        }
        _scene.boardRoot?.SetActive(false);
        TutorialGroup?.SetActive(true);
        tutorial.SetActive(true);
        shownTutorial = name;
    }

    /// <summary>A tutorial object's own controls end it and bring the board in.</summary>
    public void EndTutorial(GameObject? tutorial)
    {
        tutorial?.SetActive(false);
        if (tutorial == TutorialLvl3) RunBoosterTutorial = false;
        if (tutorial == TutorialLvl1) _scene.darro?.AnimationWait();
        _scene.BoardRootSetActive();
    }

    private GameObject?[] Tutorials => [TutorialLvl1, TutorialLvl2, TutorialLvl3, TutorialLvl4, TutorialLvl5, TutorialLvl6, TutorialLvl9, TutorialLvl11, TutorialLvl13, TutorialLvl17];

    /// <summary>A tutorial card is on screen.</summary>
    public bool TutorialShowing
    {
        get
        {
            // Asked every frame of a timed level: no list is made for it.
            if (TutorialGroup is not { activeInHierarchy: true }) return false;
            return On(TutorialLvl1) || On(TutorialLvl2) || On(TutorialLvl3) || On(TutorialLvl4) || On(TutorialLvl5)
                || On(TutorialLvl6) || On(TutorialLvl9) || On(TutorialLvl11) || On(TutorialLvl13) || On(TutorialLvl17);

            static bool On(GameObject? tutorial) => tutorial is { activeSelf: true };
        }
    }

    /// <summary>
    /// Ends the tutorial on screen the way its own control would; false when none shows. Replays
    /// and tests use it to get to the board.
    /// </summary>
    public bool SkipTutorial()
    {
        foreach (var tutorial in Tutorials)
        {
            if (tutorial == null || !tutorial.activeSelf) continue;
            EndTutorial(tutorial);
            return true;
        }
        var popups = _scene.currentPopups;
        if (popups.Count > 0 && popups[^1] is TextTutorialPopup text && !text.IsClosing)
        {
            text.OnOkPressed();
            return true;
        }
        return false;
    }

    // The level-3 booster tutorial, step by step as the booster bar reaches it.

    /// <summary>A booster button was pressed with stock (or no shop is there): the tutorial is over and the board comes in.</summary>
    public void EndBoosterTutorialOnPress()
    {
        if (!RunBoosterTutorial) return;
        RunBoosterTutorial = false;
        TutorialLvl3?.SetActive(false);
        _scene.BoardRootSetActive();
    }

    /// <summary>
    /// The booster shop opens from the tutorial: the player gets the coins the rocket costs if
    /// short of them, and the card moves on to its second step.
    /// </summary>
    public void GuideThePurchase(int price)
    {
        var owner = _scene.profile ?? Profile.Instance;
        if (owner != null && owner.Value<int>(StoredKeys.NumberCoins) < price) owner.ChangeValue(StoredKeys.NumberCoins, price);
        TutorialLvl3P1?.SetActive(false);
        TutorialLvl3P2?.SetActive(true);
    }

    /// <summary>
    /// The rocket is bought: the board comes in with it armed, and the tutorial stays only to point
    /// at a cube, where a tap puts the rocket. It steps aside once the rocket is placed or put away.
    /// </summary>
    public IEnumerator ContinueBoosterTutorial(BuyBoosterButton button)
    {
        yield return null;
        // Off to the coin shop first: the booster shop comes back, and this runs when it closes for good.
        if (!RunBoosterTutorial || _scene.BoosterBar.OwnedBoosters(button.boosterType) <= 0) yield break;
        RunBoosterTutorial = false;
        _scene.BoosterBar.EnableBoosterMode(button);
        _scene.BoardRootSetActive();
        yield return PointAtACube();
    }

    private IEnumerator PointAtACube()
    {
        // Once the pieces have poured in, so the hand points at a cube that stays put.
        while (_scene.boardRoot is { activeSelf: false } || !_scene.IsBoardIdle) yield return null;
        // Still armed and still showing: the player may have put the rocket away meanwhile.
        if (!_scene.boosterMode || TutorialLvl3 is not { activeSelf: true }) yield break;
        var cell = CentralCube();
        var panel = TutorialLvl3P2?.GetComponent<TutorialPanel>();
        var camera = _scene.sceneCamera ?? World.MainCamera;
        var canvas = _scene.canvas;
        if (cell < 0 || panel == null || camera == null || canvas == null) yield break;
        var viewport = camera.WorldToViewportPoint(new Vector3(_scene.tilePositions[cell], 0));
        var size = canvas.referenceResolution;
        // The hand's tip sits at its top: put it just below the cube's centre.
        panel.MoveHand(new Vector2((viewport.X - 0.5f) * size.X, (0.5f - viewport.Y) * size.Y + 90));
    }

    /// <summary>The cube without a blocker nearest the board's middle, or -1.</summary>
    private int CentralCube()
    {
        var (min, max) = _scene.BoardBounds();
        var middle = (min + max) / 2;
        var best = -1;
        var bestDistance = float.MaxValue;
        var cells = _scene.tileEntities;
        var positions = _scene.tilePositions;
        for (var i = 0; i < cells.Count && i < positions.Count; i++)
        {
            if (!GameScene.IsColorBlock(cells[i]) || _scene.blockers[i] != null) continue;
            var d = Vector2.DistanceSquared(positions[i], middle);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = i;
        }
        return best;
    }

    /// <summary>The booster tutorial's last step has done its work.</summary>
    public void EndBoosterTutorialPointer()
    {
        if (TutorialLvl3 is { activeSelf: true } && !RunBoosterTutorial) TutorialLvl3.SetActive(false);
    }
}
