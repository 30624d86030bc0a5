/*
 * Gives the scene's callers one surface for boosters while a single BoosterPlay, built with this
 * scene, does the work. Methods pass their arguments straight on, and properties read and write
 * that object's state, so the scene keeps no second copy that could drift from it. The first use
 * of any instance member here creates the object, and later calls share it.
 */
using System.Collections;
using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Play;

namespace Brackenfold.Game.Scenes;

// Boosters on the board, played by the booster play; these are the names the booster kinds, the
// level tool and the tests know.
public partial class GameScene
{
    /// <summary>
    /// Null until the Boosters property is first read, so go through the property rather than this
    /// field.
    /// </summary>
    private BoosterPlay? _boosters;

    /// <summary>Boosters made, fired, chained and combined on the board.</summary>
    public BoosterPlay Boosters => _boosters ??= new BoosterPlay(this);

    /// <summary>
    /// The constants take their values from BoosterPlay, so a change belongs there and both names
    /// stay equal.
    /// </summary>
    public const int NoBoosterBeingPlaced = BoosterPlay.NoBoosterBeingPlaced;
    public const float ShakeStep = BoosterPlay.ShakeStep;
    public const int ShakeSteps = BoosterPlay.ShakeSteps;
    public const float ShakeReach = BoosterPlay.ShakeReach;

    /// <summary>
    /// These are properties, not fields: shakingTimes++ on the scene reads and then writes
    /// BoosterPlay's value, and none of them can be passed by ref.
    /// </summary>
    public int idBooster { get => Boosters.idBooster; set => Boosters.idBooster = value; }
    public string boosterComboAnimation { get => Boosters.boosterComboAnimation; set => Boosters.boosterComboAnimation = value; }
    public GameObject? boosterComboAnimationGO { get => Boosters.boosterComboAnimationGO; set => Boosters.boosterComboAnimationGO = value; }
    public bool isComboBoosterActivate { get => Boosters.isComboBoosterActivate; set => Boosters.isComboBoosterActivate = value; }
    public bool isComboBoosterColorBomb { get => Boosters.isComboBoosterColorBomb; set => Boosters.isComboBoosterColorBomb = value; }
    public int intTypeBlockChangeBooster { get => Boosters.intTypeBlockChangeBooster; set => Boosters.intTypeBlockChangeBooster = value; }
    public bool shakingMode { get => Boosters.shakingMode; set => Boosters.shakingMode = value; }
    public int shakingTimes { get => Boosters.shakingTimes; set => Boosters.shakingTimes = value; }
    public float accTime { get => Boosters.accTime; set => Boosters.accTime = value; }

    /// <summary>
    /// The first argument's type picks the overload: CreateBooster(5, 12) means a group of 5 at
    /// cell 12, which is x 3, y 1 on a board 9 wide. Casting a BoosterType to int would therefore
    /// land here and treat the kind as a group size.
    /// </summary>
    public void CreateBooster(int numMatchedBlocks, int index) => Boosters.CreateBooster(numMatchedBlocks, index);

    /// <summary>
    /// The result can be null, so check it before using the booster.
    /// </summary>
    public Booster? CreateBooster(BoosterType type, int index) => Boosters.CreateBooster(type, index);

    public Booster? CreateBoosterFromBoosterBar(BoosterType type, int index) => Boosters.CreateBoosterFromBoosterBar(type, index);

    public ObjectPool? GetBoosterPool(BoosterType type) => Boosters.GetBoosterPool(type);

    public void TypeBlockChangeBooster(int index) => Boosters.TypeBlockChangeBooster(index);

    public void AnimationBooster(int index, Booster booster) => Boosters.AnimationBooster(index, booster);

    /// <summary>
    /// Only hands back the routine: nothing here starts it, so the caller must run it, for example
    /// with StartCoroutine.
    /// </summary>
    public IEnumerator DestroyBooster(Booster booster, bool activateGravity, ComboBoosterType comboType) =>
        Boosters.DestroyBooster(booster, activateGravity, comboType);

    /// <summary>A booster going off alone, all in this frame.</summary>
    public void FireBooster(Booster booster, bool activateGravity) => Boosters.FireBooster(booster, activateGravity);

    public void StartComboAnimation(ComboBoosterType combo, Vector3 at) => Boosters.StartComboAnimation(combo, at);

    public void EndComboAnimation(ComboBoosterType combo) => Boosters.EndComboAnimation(combo);

    public void StartScreenShake() => Boosters.StartScreenShake();
}
