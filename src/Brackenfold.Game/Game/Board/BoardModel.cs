using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;

namespace Brackenfold.Game.Board;

/// <summary>
/// The board's rules: the cells in row-major order (x + y·width, row 0 at the top), groups,
/// blasts and the damage they do, gravity and refill, jelly, collectables, and the settle after a
/// turn. It plays no effect and knows no HUD or popup: it tells its <see cref="Listeners"/> what
/// happened. Pieces are the pooled scene objects; the board only places them at their cells.
/// </summary>
public sealed partial class BoardModel
{
    private readonly Component _owner;

    public BoardModel(Component owner)
    {
        _owner = owner;
        // Settles overlap at a level's end (the award's boosters go off while the last blast settles):
        // a few are made with the board, so the first overlap makes none.
        for (var i = 0; i < SpareSettles; i++) _freeSettles.Push(new Settle(this));
    }

    private const int SpareSettles = 4;

    public Level level = new();
    public GameConfiguration gameConfig = new();
    public GamePools pools = null!;
    public GameState gameState = new();

    public readonly List<TileEntity?> tileEntities = new();
    public readonly List<Blocker?> blockers = new();
    public readonly List<Vector2> tilePositions = new();
    public readonly List<int> tileNullEntities = new();
    public readonly List<PieceAndIndex> jellyList = new();
    public readonly List<List<Block>> block4TilesList = new();
    public readonly List<int> block4TilesIndex = new();

    /// <summary>Goal pieces the refill still has to bring.</summary>
    public readonly List<GoalObjects> pendingGoalPieces = new();

    public bool isJellyOnScene;
    public bool isJellyBlowOnRound;

    /// <summary>How far apart two rows are, in world units: new pieces start that far above each other.</summary>
    public float blockHeight = PieceTemplates.PieceSize;
    public float verticalSpacing = 0.02f;

    /// <summary>True once the board is built; a board with no move before then is not dealt again.</summary>
    public bool loaded;

    /// <summary>Who hears what happens on the board: the view, the level flow, anything else that hooks in.</summary>
    public readonly List<IBoardEvents> Listeners = new();

    // The calls made for every piece or group go only to the listeners that do something with them:
    // the others would take the interface's empty call each time.
    private readonly ListenersOf _pieceDestroyedListeners = new(nameof(IBoardEvents.PieceDestroyed));
    private readonly ListenersOf _pieceFallsListeners = new(nameof(IBoardEvents.PieceFalls));
    private readonly ListenersOf _groupHintListeners = new(nameof(IBoardEvents.GroupHint));

    /// <summary>The listeners whose type implements one call itself, in listening order; worked out again when the listeners change.</summary>
    private sealed class ListenersOf(string call)
    {
        private IBoardEvents[] _from = [];
        private IBoardEvents[] _implementers = [];
        private int _count;

        public ReadOnlySpan<IBoardEvents> Of(List<IBoardEvents> listeners)
        {
            var same = _from.Length == listeners.Count;
            for (var l = 0; same && l < listeners.Count; l++) same = ReferenceEquals(_from[l], listeners[l]);
            if (!same)
            {
                _from = listeners.ToArray();
                _implementers = new IBoardEvents[_from.Length];
                _count = 0;
                foreach (var listener in _from)
                    if (Implements(listener.GetType())) _implementers[_count++] = listener;
            }
            return new ReadOnlySpan<IBoardEvents>(_implementers, 0, _count);
        }

        private bool Implements(Type type)
        {
            var map = type.GetInterfaceMap(typeof(IBoardEvents));
            for (var i = 0; i < map.InterfaceMethods.Length; i++)
                if (map.InterfaceMethods[i].Name == call) return map.TargetMethods[i].DeclaringType != typeof(IBoardEvents);
            return true;
        }
    }

    private IRandom Random => _owner.World.Random;
    private World World => _owner.World;

    public int Width => level.width;
    public int Height => level.height;

    /// <summary>Puts a piece into a cell (or empties it with null), keeping the piece's own note of its cell.</summary>
    public void SetCell(int index, TileEntity? entity)
    {
        var old = tileEntities[index];
        if (old != null && old.cellIndex == index) old.cellIndex = -1;
        if (entity != null && entity.cellIndex >= 0 && entity.cellIndex != index
            && entity.cellIndex < tileEntities.Count && tileEntities[entity.cellIndex] == entity)
        {
            // A piece lives in one cell: moving it empties where it was.
            CellWritten(entity.cellIndex);
            tileEntities[entity.cellIndex] = null;
        }
        CellWritten(index);
        tileEntities[index] = entity;
        if (entity != null) entity.cellIndex = index;
    }

    public void ClearCell(int index) => SetCell(index, null);

    /// <summary>Cell of a piece on the board, or -1.</summary>
    public int IndexOf(TileEntity entity)
    {
        var i = entity.cellIndex;
        if (i >= 0 && i < tileEntities.Count && tileEntities[i] == entity) return i;
        return tileEntities.IndexOf(entity);
    }

    /// <summary>Sends a piece back to its pool.</summary>
    public static void ReturnToPool(Component piece)
    {
        var pooled = piece is TileEntity entity ? entity.Pooled : piece.gameObject.GetComponent<PooledObject>();
        if (pooled != null) pooled.Return();
        else piece.gameObject.SetActive(false);
    }

    public bool IsValidTileEntity(TileDef cell) => cell.IsValid(level.width, level.height);

    /// <summary>Score of a destroyed piece by the configuration.</summary>
    public int ScoreOf(TileEntity entity) => entity switch
    {
        Block b => gameConfig.GetScore(b.type),
        Booster b => gameConfig.GetScore(b.type),
        _ => gameConfig.defaultTileScore,
    };

    public void AddCollected(BlockType type, int amount = 1) =>
        gameState.collectedBlocks[type] = gameState.Collected(type) + amount;

    public void AddCollected(BlockerType type, int amount = 1) =>
        gameState.collectedBlockers[type] = gameState.Collected(type) + amount;

    /// <summary>Empties the board for a new attempt: its pieces went back to the pools.</summary>
    public void Clear()
    {
        tileEntities.Clear();
        ForgetHints();
        blockers.Clear();
        tilePositions.Clear();
        tileNullEntities.Clear();
        jellyList.Clear();
        isJellyOnScene = false;
        isJellyBlowOnRound = false;
        block4TilesList.Clear();
        block4TilesIndex.Clear();
        _hitThisTurn.Clear();
        StopSettles();
        loaded = false;
    }

    /// <summary>Lists the goal pieces of the level that the refill is to bring.</summary>
    public void CountPendingGoalPieces()
    {
        pendingGoalPieces.Clear();
        foreach (var goal in level.goals)
            if (goal is CollectBlockGoal g && !BoardRules.IsColorBlockGoal(g.blockType))
                pendingGoalPieces.Add(new GoalObjects(g.blockType, g.amount));
    }

    /// <summary>A goal piece already on the board is one fewer the refill has to bring.</summary>
    public void TakeFromPendingGoals(BlockType type)
    {
        for (var i = 0; i < pendingGoalPieces.Count; i++)
        {
            if (pendingGoalPieces[i].blockType != type) continue;
            var amount = pendingGoalPieces[i].amount - 1;
            if (amount <= 0) pendingGoalPieces.RemoveAt(i);
            else pendingGoalPieces[i] = pendingGoalPieces[i] with { amount = amount };
            return;
        }
    }

    public void RegisterJelly(Block block, int index)
    {
        jellyList.Add(new PieceAndIndex(block, index));
        isJellyOnScene = true;
    }

    /// <summary>Recognises a 2×2 box from its top-left cell and gives its four pieces their part of the picture.</summary>
    public void CheckBlock4Tiles(int index)
    {
        if (block4TilesIndex.Contains(index)) return;
        if (tileEntities[index] is not Block { type: BlockType.BigBox9 }) return;
        var w = level.width;
        var cell = TileDef.FromIndex(index, w);
        var number = block4TilesList.Count;
        var box = new List<Block>(4);
        ReadOnlySpan<TileDef> cells = [cell, new(cell.x + 1, cell.y), new(cell.x, cell.y + 1), new(cell.x + 1, cell.y + 1)];
        foreach (var c in cells)
        {
            var i = c.Index(w);
            if (!c.IsValid(w, level.height) || tileEntities[i] is not Block { type: BlockType.BigBox9 } part)
            {
                World.Log.Error("Big box at index " + index + " is not a whole 2x2 square.");
                continue;
            }
            block4TilesIndex.Add(i);
            part.numOfList = number;
            box.Add(part);
        }
        block4TilesList.Add(box);
        for (var i = 0; i < box.Count; i++)
        {
            var part = box[i];
            part.numInList = i;
            var sprite = i + 4 * (part.LifeBeforeDestroy - 1) + 1;
            if (sprite >= 0 && sprite < part.LifeSprite.Count) part.SetSprite(part.LifeSprite[sprite]);
        }
    }
}
