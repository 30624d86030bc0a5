using System.Collections;
using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.Tweens;
using Brackenfold.Game.Common;

namespace Brackenfold.Game.Scenes;

// Boosters on the board: the one a big group leaves, firing alone and in chains, and the combos
// that touching boosters make, with their show and the screen shake.
public partial class GameScene
{
    /// <summary>The <see cref="idBooster"/> value while no booster is being placed.</summary>
    public const int NoBoosterBeingPlaced = 4;

    /// <summary>Kind of the booster being placed; 4 = none.</summary>
    public int idBooster = NoBoosterBeingPlaced;

    /// <summary>Template of the combo show.</summary>
    public string boosterComboAnimation = BoosterComboTemplate.Path;

    /// <summary>The combo show now running, if any.</summary>
    public GameObject? boosterComboAnimationGO;

    /// <summary>A colour-bomb combo is firing the boosters it made.</summary>
    public bool isComboBoosterColorBomb;

    public bool shakingMode;
    public int shakingTimes;
    public float accTime;

    public const float ShakeStep = 0.05f;
    public const int ShakeSteps = 7;
    public const float ShakeReach = 0.07f;

    private static readonly WaitForSeconds MascotWait = new(BoosterCombos.MascotDelay);
    private static readonly WaitForSeconds PatternShowWait = new(BoosterCombos.PatternComboShow);
    private static readonly WaitForSeconds ConversionShowWait = new(BoosterCombos.ColorBombConversionShow);
    private static readonly WaitForSeconds ShowTailWait = new(BoosterCombos.ShowTail);
    private static readonly WaitForSeconds ConversionStepWait = new(BoosterCombos.ConversionStep);
    private static readonly WaitForSeconds ConversionEndWait = new(BoosterCombos.ConversionEndWait);
    private static readonly WaitForSeconds ConvertedFireWait = new(BoosterCombos.ConvertedFireStep);

    /// <summary>Hook for the mascot's happy animation after a combo.</summary>
    partial void PlayMascotHappy();

    /// <summary>Leaves the booster a group of this size makes in the tapped cell, if any.</summary>
    public void CreateBooster(int numMatchedBlocks, int index)
    {
        var kind = BoosterChoice.ForGroup(numMatchedBlocks, gameConfig, Random);
        if (kind == null) return;
        PlaceBooster(kind.Value, index, spawn: false, fromBoosterBar: false);
    }

    /// <summary>Puts a fresh booster of a kind into a cell (start boosters, awards, colour-bomb combos).</summary>
    public Booster? CreateBooster(BoosterType type, int index) => PlaceBooster(type, index, spawn: true, fromBoosterBar: false);

    /// <summary>Puts a booster chosen on the booster bar into a cell; it wears the bar's look.</summary>
    public Booster? CreateBoosterFromBoosterBar(BoosterType type, int index) => PlaceBooster(type, index, spawn: true, fromBoosterBar: true);

    public ObjectPool? GetBoosterPool(BoosterType type)
    {
        idBooster = (int)type;
        return gamePools.BoosterPool(type);
    }

    private Booster? PlaceBooster(BoosterType type, int index, bool spawn, bool fromBoosterBar)
    {
        if (index < 0 || index >= tileEntities.Count || index >= tilePositions.Count)
        {
            World.Log.Error("Booster " + type + " has no cell at index: " + index);
            return null;
        }
        var occupant = tileEntities[index];
        if (occupant != null)
        {
            // Whatever the cell still held would be left on screen with no cell of its own.
            World.Log.Error("Booster " + type + " placed over " + occupant.name + " at index: " + index);
            ClearCell(index);
            ReturnToPool(occupant);
        }
        var booster = GetBoosterPool(type)?.GetObject().GetComponent<Booster>();
        if (booster == null)
        {
            idBooster = NoBoosterBeingPlaced;
            World.Log.Error("No booster piece for " + type);
            return null;
        }
        if (spawn) booster.Spawn();
        booster.transform.position = new Vector3(tilePositions[index], 0);
        SetCell(index, booster);
        booster.SetSortingOrder(level.height - index / level.width);
        if (booster is ColorBomb colorBomb) colorBomb.GetColorOfBomb(this, intTypeBlockChangeBooster);
        else
        {
            var look = fromBoosterBar ? 1 : 0;
            if (look < booster.BoosterSprite.Count) booster.SetSprite(booster.BoosterSprite[look]);
        }
        idBooster = NoBoosterBeingPlaced;
        Booster.PlayEffect(gamePools.boosterSpawnParticlesPool, this, index);
        return booster;
    }

    /// <summary>A tap on a booster: alone it fires; with boosters touching it, they merge into a combo.</summary>
    public void AnimationBooster(int index, Booster booster) => StartCoroutine(AnimationBoosterRoutine(index, booster));

    private IEnumerator AnimationBoosterRoutine(int index, Booster booster)
    {
        var found = booster.CheckComboBoosters(this, index);
        var combo = found.ComboBoosterType;
        if (combo == ComboBoosterType.None)
        {
            yield return DestroyBooster(booster, true, ComboBoosterType.None);
            yield break;
        }

        isComboBoosterActivate = true;
        var conversion = BoosterCombos.IsColorBombConversion(combo);
        var centre = booster.transform.position;
        foreach (var other in found.surroundBoosters)
        {
            if (other == booster && !conversion) continue;
            MergeInto(other, centre);
        }

        StartComboAnimation(combo, centre);
        yield return conversion ? ConversionShowWait : PatternShowWait;

        if (conversion)
        {
            yield return ColorBombCombo(combo, found.surroundBoosters);
            yield break;
        }

        StartCoroutine(DestroyBooster(booster, true, combo));
        EndComboAnimation(combo);
        yield return ShowTailWait;
        DestroyComboAnimation();
        // A popup or the end of the level can stop the shake half way; the camera must not stay off.
        if (shakingMode) StopScreenShake();
        isComboBoosterActivate = false;
    }

    /// <summary>Slides a booster onto the combo's centre; on arrival it bursts and leaves the board.</summary>
    private void MergeInto(Booster booster, Vector3 centre)
    {
        booster.SetSortingOrder(level.height + 1);
        World.Tweens.Move(booster.gameObject, centre, BoosterCombos.MergeDuration, Ease.InCubic).OnComplete(() =>
        {
            booster.Explode();
            // Its cell is looked up on arrival: a settle still running from the last turn may have moved it.
            var at = IndexOf(booster);
            if (at >= 0) ClearCell(at);
            ReturnToPool(booster);
        });
    }

    /// <summary>
    /// Fires a booster: alone, or as the centre of a combo. Everything the pattern and its chain
    /// reach is cleared, the score shows at the booster, and one move is used.
    /// </summary>
    public IEnumerator DestroyBooster(Booster booster, bool activateGravity, ComboBoosterType comboType)
    {
        var blocksToDestroy = new List<TileEntity>();
        var usedBoosters = new List<Booster>();
        var position = booster.transform.position;
        DestroyBoosterRecursive(booster, blocksToDestroy, usedBoosters, comboType);

        var score = 0;
        foreach (var piece in blocksToDestroy)
        {
            var index = IndexOf(piece);
            if (index < 0) continue;
            var blocker = blockers[index];
            if (blocker != null && (IsColorBlock(piece) || IsBoosterBlock(piece))) score += DestroyBlockerType(blocker, index, blocker.type);
            if (piece is Block block && IsBlockWithLifes(block.type)) score += DestroyBlockWithLifes(block, piece, index, BlockType.Null);
            else score += DestroyTileEntity(piece, index, comboType == ComboBoosterType.None);
        }

        ShowScoreText(score, position.X, position.Y);
        UpdateScore(score);
        PerformMove(true);

        if (comboType != ComboBoosterType.None)
        {
            yield return MascotWait;
            PlayMascotHappy();
        }
        if (activateGravity) ApplyGravityAsync();
    }

    /// <summary>
    /// Collects what a firing booster clears. Boosters caught in the pattern fire alone in turn,
    /// each once, unless a colour-bomb combo is setting off its own boosters one by one.
    /// </summary>
    public void DestroyBoosterRecursive(Booster booster, List<TileEntity> blocksToDestroy, List<Booster> usedBoosters, ComboBoosterType comboType)
    {
        if (!usedBoosters.Contains(booster)) usedBoosters.Add(booster);
        var index = IndexOf(booster);
        if (index < 0)
        {
            World.Log.Error("Booster " + booster.type + " fired but is not on the board.");
            return;
        }

        List<TileEntity> list;
        if (comboType == ComboBoosterType.None)
        {
            list = booster.Resolve(this, index);
            booster.ShowFx(gamePools, this, index);
        }
        else
        {
            list = booster.ResolveComboBooster(this, index, comboType);
        }

        if (!currentlyAwardingBoosters)
        {
            foreach (var piece in list)
            {
                if (piece is not Booster chained || usedBoosters.Contains(chained)) continue;
                usedBoosters.Add(chained);
                DestroyBoosterRecursive(chained, blocksToDestroy, usedBoosters, ComboBoosterType.None);
            }
        }

        foreach (var piece in list)
            if (!blocksToDestroy.Contains(piece)) blocksToDestroy.Add(piece);
    }

    /// <summary>
    /// A colour bomb with a dynamite or a line bomb: every cube of the bomb's colour turns into that
    /// booster, and they all go off one after another. None of it uses a move.
    /// </summary>
    private IEnumerator ColorBombCombo(ComboBoosterType combo, List<Booster> connected)
    {
        var colour = BlockType.Null;
        foreach (var b in connected)
        {
            if (b is not ColorBomb bomb) continue;
            colour = bomb.EnsureColour(this);
            break;
        }

        var made = new List<int>();
        var horizontal = true;
        for (var index = 0; index < tileEntities.Count; index++)
        {
            if (colour == BlockType.Null || tileEntities[index] is not Block cube || cube.type != colour) continue;
            ClearCell(index);
            ReturnToPool(cube);
            BoosterType kind;
            if (combo == ComboBoosterType.ColorBombDynamite) kind = BoosterType.Dynamite;
            else
            {
                kind = horizontal ? BoosterType.HorizontalBomb : BoosterType.VerticalBomb;
                horizontal = !horizontal;
            }
            CreateBooster(kind, index);
            made.Add(index);
            PlaySound("BoosterAward");
            yield return ConversionStepWait;
        }

        var show = boosterComboAnimationGO?.GetComponent<BoosterComboAnimation>();
        show?.EndColorBombConversion();
        yield return ConversionEndWait;
        DestroyComboAnimation();

        currentlyAwardingBoosters = true;
        isComboBoosterColorBomb = true;
        foreach (var index in made)
        {
            if (tileEntities[index] is not Booster booster) continue;
            StartCoroutine(DestroyBooster(booster, false, ComboBoosterType.None));
            yield return ConvertedFireWait;
        }

        PlayMascotHappy();
        currentlyAwardingBoosters = false;
        isComboBoosterActivate = false;
        isComboBoosterColorBomb = false;
        ApplyGravityAsync();
    }

    /// <summary>Starts the combo show at the tapped booster, under the pools' object.</summary>
    public void StartComboAnimation(ComboBoosterType combo, Vector3 at)
    {
        DestroyComboAnimation();
        if (boosterComboAnimation == BoosterComboTemplate.Path) BoosterComboTemplate.Register(World);
        var go = World.Instantiate(boosterComboAnimation, gamePools.transform);
        if (go == null) return;
        go.transform.position = at;
        boosterComboAnimationGO = go;
        go.GetComponent<BoosterComboAnimation>()?.Begin(combo);
    }

    /// <summary>Turns the combo's charge into its blast; the big ones flash white and shake the screen.</summary>
    public void EndComboAnimation(ComboBoosterType combo)
    {
        var show = boosterComboAnimationGO?.GetComponent<BoosterComboAnimation>();
        if (show != null && show.End(combo)) StartScreenShake();
    }

    private void DestroyComboAnimation()
    {
        if (boosterComboAnimationGO == null) return;
        World.Destroy(boosterComboAnimationGO);
        boosterComboAnimationGO = null;
    }

    public void StartScreenShake()
    {
        shakingMode = true;
        shakingTimes = 0;
        accTime = 0;
    }

    /// <summary>Seven small jolts of the camera, 0.05 seconds apart, then back where it was.</summary>
    partial void AdvanceScreenShake()
    {
        if (!shakingMode) return;
        var camera = sceneCamera ?? World.MainCamera;
        if (camera == null)
        {
            StopScreenShake();
            return;
        }
        accTime += Time.deltaTime;
        if (accTime < ShakeStep) return;
        accTime = 0;
        if (shakingTimes >= ShakeSteps)
        {
            StopScreenShake();
            return;
        }
        shakingTimes++;
        var offset = new Vector3(Random.Range(-ShakeReach, ShakeReach), Random.Range(-ShakeReach, ShakeReach), 0);
        camera.transform.position = cameraStartPosition + offset;
    }

    private void StopScreenShake()
    {
        var camera = sceneCamera ?? World.MainCamera;
        if (camera != null) camera.transform.position = cameraStartPosition;
        shakingTimes = 0;
        accTime = 0;
        shakingMode = false;
    }
}
