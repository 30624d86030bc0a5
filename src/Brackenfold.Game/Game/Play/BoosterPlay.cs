using System.Collections;
using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.Tweens;
using Brackenfold.Game.Board;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Boosters;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.Play;

/// <summary>
/// Boosters on the board: the one a big group leaves, firing alone and in chains, the combos that
/// touching boosters make (with their show and the screen shake), and placing a booster armed on
/// the booster bar. What a booster's pattern reaches is the booster's own business
/// (<see cref="Booster.Resolve"/>); this runs the play around it.
/// </summary>
public sealed class BoosterPlay
{
    /// <summary>The <see cref="idBooster"/> value while no booster is being placed.</summary>
    public const int NoBoosterBeingPlaced = 4;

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

    private readonly GameScene _scene;

    // Scratch for a blast, kept so a booster going off allocates nothing once the level has run a while.
    private readonly List<TileEntity> _blocksToDestroy = new();
    private readonly List<Booster> _usedBoosters = new();
    private readonly List<Booster> _connected = new();
    private readonly List<int> _cells = new();
    private readonly List<List<TileEntity>> _reachByDepth = new();
    private bool _blasting;

    public BoosterPlay(GameScene scene) => _scene = scene;

    /// <summary>Kind of the booster being placed; 4 = none.</summary>
    public int idBooster = NoBoosterBeingPlaced;

    /// <summary>Template of the combo show.</summary>
    public string boosterComboAnimation = BoosterComboTemplate.Path;

    /// <summary>The combo show now running, if any.</summary>
    public GameObject? boosterComboAnimationGO;

    /// <summary>A combo is being played out; plain taps wait for it.</summary>
    public bool isComboBoosterActivate;

    /// <summary>A colour-bomb combo is firing the boosters it made.</summary>
    public bool isComboBoosterColorBomb;

    /// <summary>Colour of the last tapped cube, for a colour bomb made next.</summary>
    public int intTypeBlockChangeBooster;

    public bool shakingMode;
    public int shakingTimes;
    public float accTime;

    private World World => _scene.World;
    private Level Level => _scene.level;
    private List<TileEntity?> Cells => _scene.tileEntities;

    /// <summary>
    /// Sizes the scratch of a blast for a board of this many cells while the level loads, so the
    /// first big blast (the award's line bombs) does not grow its lists mid-play.
    /// </summary>
    public void Reserve(int cells)
    {
        _blocksToDestroy.EnsureCapacity(cells);
        _cells.EnsureCapacity(cells);
        _usedBoosters.EnsureCapacity(16);
        _connected.EnsureCapacity(16);
        while (_reachByDepth.Count < 4) _reachByDepth.Add(new List<TileEntity>());
        foreach (var reach in _reachByDepth) reach.EnsureCapacity(cells);
        // The lists' Contains makes its type's default comparer the first time it runs, which would
        // be the level's first booster going off: made here, while the level loads.
        _ = EqualityComparer<TileEntity>.Default;
        _ = EqualityComparer<Booster>.Default;
    }

    /// <summary>Leaves the booster a group of this size makes in the tapped cell, if any.</summary>
    public void CreateBooster(int numMatchedBlocks, int index)
    {
        var kind = BoosterChoice.ForGroup(numMatchedBlocks, _scene.gameConfig, _scene.Random);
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
        return _scene.gamePools.BoosterPool(type);
    }

    private Booster? PlaceBooster(BoosterType type, int index, bool spawn, bool fromBoosterBar)
    {
        if (index < 0 || index >= Cells.Count || index >= _scene.tilePositions.Count)
        {
            World.Log.Error("Booster " + type + " has no cell at index: " + index);
            return null;
        }
        var occupant = Cells[index];
        if (occupant != null)
        {
            // Whatever the cell still held would be left on screen with no cell of its own.
            World.Log.Error("Booster " + type + " placed over " + occupant.name + " at index: " + index);
            _scene.ClearCell(index);
            BoardModel.ReturnToPool(occupant);
        }
        var booster = GetBoosterPool(type)?.GetObject().GetComponent<Booster>();
        if (booster == null)
        {
            idBooster = NoBoosterBeingPlaced;
            World.Log.Error("No booster piece for " + type);
            return null;
        }
        if (spawn) booster.Spawn();
        booster.transform.position = new Vector3(_scene.tilePositions[index], 0);
        _scene.SetCell(index, booster);
        booster.SetSortingOrder(Level.height - index / Level.width);
        if (booster is ColorBomb colorBomb) colorBomb.GetColorOfBomb(_scene, intTypeBlockChangeBooster);
        else
        {
            var look = fromBoosterBar ? 1 : 0;
            if (look < booster.BoosterSprite.Count) booster.SetSprite(booster.BoosterSprite[look]);
        }
        idBooster = NoBoosterBeingPlaced;
        Booster.PlayEffect(_scene.gamePools.boosterSpawnParticlesPool, _scene, index);
        return booster;
    }

    /// <summary>Remembers the colour of the cube in a cell, for a colour bomb made next.</summary>
    public void TypeBlockChangeBooster(int index)
    {
        var entity = index >= 0 && index < Cells.Count ? Cells[index] : null;
        if (entity == null)
        {
            World.Log.Error("Tile entity is null at index: " + index);
            return;
        }
        if (entity is not Block block)
        {
            World.Log.Error("Block component is missing on tile entity");
            return;
        }
        if ((int)block.type is >= 0 and <= 5) intTypeBlockChangeBooster = (int)block.type;
    }

    /// <summary>A tap on a booster: alone it fires; with boosters touching it, they merge into a combo.</summary>
    public void AnimationBooster(int index, Booster booster)
    {
        var found = booster.CheckComboBoosters(_scene, index, _connected);
        // Alone it goes off at once, as the routine's first step did: a tap costs no routine.
        if (found.ComboBoosterType == ComboBoosterType.None)
        {
            FireBooster(booster, true);
            return;
        }
        // The combo's show outlives this frame, and the next tap reuses the scratch list.
        _scene.StartCoroutine(ComboRoutine(booster, found.ComboBoosterType, new List<Booster>(found.surroundBoosters)));
    }

    private IEnumerator ComboRoutine(Booster booster, ComboBoosterType combo, List<Booster> connected)
    {
        isComboBoosterActivate = true;
        var conversion = BoosterCombos.IsColorBombConversion(combo);
        var centre = booster.transform.position;
        foreach (var other in connected)
        {
            if (other == booster && !conversion) continue;
            MergeInto(other, centre);
        }

        StartComboAnimation(combo, centre);
        yield return conversion ? ConversionShowWait : PatternShowWait;

        if (conversion)
        {
            yield return ColorBombCombo(combo, connected);
            yield break;
        }

        _scene.StartCoroutine(DestroyBooster(booster, true, combo));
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
        booster.SetSortingOrder(Level.height + 1);
        World.Tweens.Move(booster.gameObject, centre, BoosterCombos.MergeDuration, Ease.InCubic).OnComplete(() =>
        {
            booster.Explode();
            // Its cell is looked up on arrival: a settle still running from the last turn may have moved it.
            var at = _scene.IndexOf(booster);
            if (at >= 0) _scene.ClearCell(at);
            BoardModel.ReturnToPool(booster);
        });
    }

    /// <summary>
    /// Fires a booster: alone, or as the centre of a combo. Everything the pattern and its chain
    /// reach is cleared, the score shows at the booster, and one move is used.
    /// </summary>
    public IEnumerator DestroyBooster(Booster booster, bool activateGravity, ComboBoosterType comboType)
    {
        Blast(booster, comboType);
        if (comboType != ComboBoosterType.None)
        {
            yield return MascotWait;
            _scene.darro?.AnimationHappy();
        }
        if (activateGravity) _scene.ApplyGravityAsync();
    }

    /// <summary>
    /// A booster going off alone, all in this frame (what <see cref="DestroyBooster"/> does without
    /// a combo, with no routine to start).
    /// </summary>
    public void FireBooster(Booster booster, bool activateGravity)
    {
        Blast(booster, ComboBoosterType.None);
        if (activateGravity) _scene.ApplyGravityAsync();
    }

    private void Blast(Booster booster, ComboBoosterType comboType)
    {
        // The scratch lists serve one blast at a time; a blast set off from inside another (never
        // seen, but cheap to allow) gets lists of its own.
        var nested = _blasting;
        _blasting = true;
        var blocksToDestroy = nested ? new List<TileEntity>() : _blocksToDestroy;
        var usedBoosters = nested ? new List<Booster>() : _usedBoosters;
        try
        {
            blocksToDestroy.Clear();
            usedBoosters.Clear();
            var position = booster.transform.position;
            Collect(booster, blocksToDestroy, usedBoosters, comboType, nested ? _reachByDepth.Count : 0);

            var board = _scene.Board;
            var score = 0;
            foreach (var piece in blocksToDestroy)
            {
                var index = board.IndexOf(piece);
                if (index < 0) continue;
                var blocker = board.blockers[index];
                if (blocker != null && (BoardRules.IsColorBlock(piece) || BoardRules.IsBoosterBlock(piece))) score += board.DestroyBlockerType(blocker, index, blocker.type);
                if (piece is Block block && BoardRules.IsBlockWithLifes(block.type)) score += board.DestroyBlockWithLifes(block, piece, index, BlockType.Null);
                else score += board.DestroyTileEntity(piece, index, comboType == ComboBoosterType.None);
            }

            _scene.ShowScoreText(score, position.X, position.Y);
            _scene.UpdateScore(score);
            _scene.PerformMove(true);
        }
        finally
        {
            if (!nested)
            {
                // Pieces back in their pools must not be held on to until the next blast.
                _blocksToDestroy.Clear();
                _usedBoosters.Clear();
                _blasting = false;
            }
        }
    }

    /// <summary>
    /// Collects what a firing booster clears. Boosters caught in the pattern fire alone in turn,
    /// each once, unless a colour-bomb combo is setting off its own boosters one by one.
    /// </summary>
    /// <remarks>
    /// Each level of a chain walks its own reach while the boosters it caught add theirs, so every
    /// depth keeps a list of its own (grown once, for the longest chain seen).
    /// </remarks>
    private void Collect(Booster booster, List<TileEntity> blocksToDestroy, List<Booster> usedBoosters, ComboBoosterType comboType, int depth)
    {
        if (!usedBoosters.Contains(booster)) usedBoosters.Add(booster);
        var index = _scene.IndexOf(booster);
        if (index < 0)
        {
            World.Log.Error("Booster " + booster.type + " fired but is not on the board.");
            return;
        }

        while (_reachByDepth.Count <= depth) _reachByDepth.Add(new List<TileEntity>());
        var list = _reachByDepth[depth];
        list.Clear();
        if (comboType == ComboBoosterType.None)
        {
            booster.Resolve(_scene, index, _cells, list);
            booster.ShowFx(_scene.gamePools, _scene, index);
        }
        else
        {
            booster.ResolveComboBooster(_scene, index, comboType, _cells, list);
        }

        if (!_scene.currentlyAwardingBoosters)
        {
            foreach (var piece in list)
            {
                if (piece is not Booster chained || usedBoosters.Contains(chained)) continue;
                usedBoosters.Add(chained);
                Collect(chained, blocksToDestroy, usedBoosters, ComboBoosterType.None, depth + 1);
            }
        }

        foreach (var piece in list)
            if (!blocksToDestroy.Contains(piece)) blocksToDestroy.Add(piece);
        list.Clear();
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
            colour = bomb.EnsureColour(_scene);
            break;
        }

        var made = new List<int>();
        var horizontal = true;
        for (var index = 0; index < Cells.Count; index++)
        {
            if (colour == BlockType.Null || Cells[index] is not Block cube || cube.type != colour) continue;
            _scene.ClearCell(index);
            BoardModel.ReturnToPool(cube);
            BoosterType kind;
            if (combo == ComboBoosterType.ColorBombDynamite) kind = BoosterType.Dynamite;
            else
            {
                kind = horizontal ? BoosterType.HorizontalBomb : BoosterType.VerticalBomb;
                horizontal = !horizontal;
            }
            CreateBooster(kind, index);
            made.Add(index);
            _scene.PlaySound("BoosterAward");
            yield return ConversionStepWait;
        }

        var show = boosterComboAnimationGO?.GetComponent<BoosterComboAnimation>();
        show?.EndColorBombConversion();
        _scene.PlaySound("ColorBombComboEnd");
        yield return ConversionEndWait;
        DestroyComboAnimation();

        _scene.currentlyAwardingBoosters = true;
        isComboBoosterColorBomb = true;
        foreach (var index in made)
        {
            if (Cells[index] is not Booster booster) continue;
            FireBooster(booster, false);
            yield return ConvertedFireWait;
        }

        _scene.darro?.AnimationHappy();
        _scene.currentlyAwardingBoosters = false;
        isComboBoosterActivate = false;
        isComboBoosterColorBomb = false;
        _scene.ApplyGravityAsync();
    }

    /// <summary>Starts the combo show at the tapped booster, under the pools' object.</summary>
    public void StartComboAnimation(ComboBoosterType combo, Vector3 at)
    {
        DestroyComboAnimation();
        if (boosterComboAnimation == BoosterComboTemplate.Path) BoosterComboTemplate.Register(World);
        var go = World.Instantiate(boosterComboAnimation, _scene.gamePools.transform);
        if (go == null) return;
        go.transform.position = at;
        boosterComboAnimationGO = go;
        go.GetComponent<BoosterComboAnimation>()?.Begin(combo);
        _scene.PlaySound("BoosterCombo");
        if (ComboSound(combo) is { } sound) _scene.PlaySound(sound);
    }

    /// <summary>The sound of a combo's own show; the colour-bomb conversions have theirs at their end.</summary>
    public static string? ComboSound(ComboBoosterType combo) => combo switch
    {
        ComboBoosterType.BombDouble => "BombDouble",
        ComboBoosterType.DynamiteBomb => "DynamiteBomb",
        ComboBoosterType.DynamiteDouble => "DynamiteDouble",
        ComboBoosterType.ColorBombDouble => "ColorBombDouble",
        _ => null,
    };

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
    public void AdvanceScreenShake()
    {
        if (!shakingMode) return;
        var camera = _scene.sceneCamera ?? World.MainCamera;
        if (camera == null)
        {
            StopScreenShake();
            return;
        }
        accTime += _scene.Time.deltaTime;
        if (accTime < ShakeStep) return;
        accTime = 0;
        if (shakingTimes >= ShakeSteps)
        {
            StopScreenShake();
            return;
        }
        shakingTimes++;
        var offset = new Vector3(_scene.Random.Range(-ShakeReach, ShakeReach), _scene.Random.Range(-ShakeReach, ShakeReach), 0);
        camera.transform.position = _scene.cameraStartPosition + offset;
    }

    private void StopScreenShake()
    {
        var camera = _scene.sceneCamera ?? World.MainCamera;
        if (camera != null) camera.transform.position = _scene.cameraStartPosition;
        shakingTimes = 0;
        accTime = 0;
        shakingMode = false;
    }
}
