using System.Numerics;
using System.Runtime.InteropServices;
using Brackenfold.Engine;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;

namespace Brackenfold.Game.Board;

// After a blast the board settles: pieces fall, new ones drop in, jelly spreads, collectables at
// the bottom are taken, and the listeners hear that the level may be over. Nothing locks input
// meanwhile, so several settles may overlap; each is its own routine.
public sealed partial class BoardModel
{
    public const int CollectableScore = 100;

    private readonly List<Settle> _settles = new();
    private readonly Stack<Settle> _freeSettles = new();

    /// <summary>Settles running now.</summary>
    public int SettlesRunning => _settles.Count;

    /// <summary>The settles running now, oldest first.</summary>
    public IReadOnlyList<Settle> Settles => _settles;

    /// <summary>Starts a settle; called after each blast and each collection.</summary>
    public void StartSettle()
    {
        var settle = _freeSettles.Count > 0 ? _freeSettles.Pop() : new Settle(this);
        settle.Restart();
        _settles.Add(settle);
        settle.routine = _owner.StartRoutine(settle);
    }

    private void Finished(Settle settle)
    {
        var at = _settles.IndexOf(settle);
        if (at >= 0) _settles.RemoveAt(at);
        _freeSettles.Push(settle);
    }

    internal void SettleFall()
    {
        ApplyGravity();
        // Every cube left after the jelly gets its hint look straight after, so the plain look in between is skipped.
        ResetAllTiles(plainLooks: false);
        CheckForJelly();
        HighlightMatches(onlyChanged: true);
        for (var l = 0; l < Listeners.Count; l++) Listeners[l].TurnSettled();
    }

    internal void SettleCollect()
    {
        CheckForCollectables();
        for (var l = 0; l < Listeners.Count; l++) Listeners[l].SettleEnded();
    }

    /// <summary>
    /// Runs every pending settle to its end within this call: the board as it will be once the
    /// frames have passed (replays and measurements that skip the waiting).
    /// </summary>
    public void CompleteSettles()
    {
        for (var guard = 0; guard < 10_000 && _settles.Count > 0; guard++)
        {
            // Settles started during a pass take their first step on the next one.
            var count = _settles.Count;
            for (var i = 0; i < count && i < _settles.Count; i++)
            {
                var settle = _settles[i];
                settle.routine.Stop();
                settle.Advance();
            }
            for (var i = _settles.Count - 1; i >= 0; i--)
                if (_settles[i].State == SettleState.Done) Finished(_settles[i]);
        }
    }

    /// <summary>Called by a settle's routine when its last step has run.</summary>
    internal void SettleDone(Settle settle) => Finished(settle);

    private void StopSettles()
    {
        foreach (var settle in _settles)
        {
            settle.routine.Stop();
            _freeSettles.Push(settle);
        }
        _settles.Clear();
    }

    // What gravity needs to know of each cell, read once per pass rather than once per look.
    private const byte CellEmpty = 0, CellFixed = 1, CellLoose = 2;
    private byte[] _cellKinds = [];
    // The piece each kind was read from, and the cells written since: a pass reads again only those
    // (tests may put pieces into the list directly, hence the reference as well).
    // Kept as objects: storing into an array of the exact element type skips the store check.
    private object?[] _kindPieces = [];
    private bool[] _kindStale = [];
    private int[] _columnEmpties = [];

    private static byte KindOf(TileEntity? entity) =>
        entity == null ? CellEmpty : BoardRules.IsFixedBlock(entity) ? CellFixed : CellLoose;

    // After a move: the cells it touched, as they now are.
    private void RefreshKinds(int a, int b, int c)
    {
        var kinds = _cellKinds;
        kinds[a] = KindOf(tileEntities[a]);
        kinds[b] = KindOf(tileEntities[b]);
        if (c >= 0 && c < kinds.Length) kinds[c] = KindOf(tileEntities[c]);
    }

    /// <summary>One immediate fall-and-refill pass.</summary>
    public void ApplyGravity()
    {
        var w = level.width;
        var h = level.height;
        if (tileEntities.Count < w * h) return;
        var cells = w * h;
        if (_cellKinds.Length < cells)
        {
            _cellKinds = new byte[cells];
            _kindPieces = new object?[cells];
            _kindStale = new bool[cells];
        }
        if (_columnEmpties.Length < w) _columnEmpties = new int[w];
        var kinds = _cellKinds;
        var kindPieces = _kindPieces;
        var stale = _kindStale;
        var empties = _columnEmpties;
        Array.Clear(empties, 0, w);
        for (int i = 0, x = 0; i < cells; i++, x = x + 1 == w ? 0 : x + 1)
        {
            var entity = tileEntities[i];
            if (stale[i] || !ReferenceEquals(kindPieces[i], entity))
            {
                kinds[i] = KindOf(entity);
                kindPieces[i] = entity;
                stale[i] = false;
            }
            if (kinds[i] == CellEmpty) empties[x]++;
        }

        // Only a column with an empty cell has anything to fall or to fill.
        for (var x = 0; x < w; x++)
        {
            if (empties[x] == 0) continue;
            for (var y = h - 1; y >= 0; y--)
            {
                var index = x + y * w;
                if (kinds[index] != CellLoose) continue;
                var entity = tileEntities[index]!;
                if (BoardRules.IsEmptyBlock(entity)) continue;
                var target = -1;
                for (var below = y + 1; below < h; below++)
                {
                    var j = x + below * w;
                    var k = kinds[j];
                    if (k == CellEmpty) target = j;
                    else if (k == CellFixed) break;
                }
                if (target < 0) continue;
                var was = entity.cellIndex;
                SetCell(target, entity);
                RefreshKinds(target, index, was);
                // A piece noted in a cell of another column (put in the list by hand) leaves a hole there too.
                if (was >= 0 && was != index && was < cells && kinds[was] == CellEmpty) empties[was % w]++;
                entity.SetSortingOrder(h - target / w);
                foreach (var listener in _pieceFallsListeners.Of(Listeners)) listener.PieceFalls(entity, target);
            }
        }

        var step = blockHeight + verticalSpacing;
        for (var x = 0; x < w; x++)
        {
            if (empties[x] == 0) continue;
            var n = 0;
            for (var y = 0; y < h; y++)
            {
                var k = kinds[x + y * w];
                if (k == CellFixed) break;
                if (k == CellEmpty) n++;
            }
            if (n == 0) continue;
            var top = tilePositions[x];
            for (var y = 0; y < h; y++)
            {
                var index = x + y * w;
                var k = kinds[index];
                if (k == CellFixed) break;
                TileEntity? entity;
                if (k == CellEmpty)
                {
                    entity = CreateNewBlock();
                    if (entity == null) continue;
                    entity.transform.position = new Vector3(top.X, top.Y + n * step, 0);
                    foreach (var listener in _pieceFallsListeners.Of(Listeners)) listener.PieceFalls(entity, index);
                    var was = entity.cellIndex;
                    SetCell(index, entity);
                    RefreshKinds(index, index, was);
                    n--;
                }
                else entity = tileEntities[index]!;
                entity.SetSortingOrder(h - y);
            }
        }
    }

    /// <summary>A new piece for the refill: a pending goal piece now and then, else a cube of the level's colours.</summary>
    public TileEntity? CreateNewBlock()
    {
        var r = Random.Range(0, 100);
        ObjectPool? pool;
        if (pendingGoalPieces.Count > 0 && r < level.collectableChance)
        {
            var k = Random.Range(0, pendingGoalPieces.Count);
            var entry = pendingGoalPieces[k];
            pool = pools.PoolFor(entry.blockType, level, Random);
            if (entry.amount - 1 <= 0) pendingGoalPieces.RemoveAt(k);
            else pendingGoalPieces[k] = entry with { amount = entry.amount - 1 };
        }
        else
        {
            pool = pools.blockPools[GamePools.RandomColor(level, Random)];
        }
        var entity = pool?.GetObject().GetComponent<TileEntity>();
        entity?.Spawn();
        return entity;
    }

    private readonly List<List<TileEntity>> _collectableScratch = new();
    private int _collectableDepth;

    /// <summary>Takes every collectable that is the bottom piece of its column.</summary>
    public void CheckForCollectables()
    {
        if (_collectableScratch.Count <= _collectableDepth) _collectableScratch.Add(new List<TileEntity>());
        var found = _collectableScratch[_collectableDepth];
        found.Clear();
        var w = level.width;
        var h = level.height;
        for (var x = 0; x < w; x++)
        {
            for (var y = h - 1; y >= 0; y--)
            {
                var index = x + y * w;
                var entity = tileEntities[index];
                if (entity == null || BoardRules.IsEmptyBlock(entity)) continue;
                if (entity is Block { type: BlockType.Collectable })
                {
                    found.Add(entity);
                    ClearCell(index);
                }
                break;
            }
        }
        if (found.Count == 0) return;
        _collectableDepth++;
        try
        {
            for (var i = 0; i < found.Count; i++)
            {
                var collectable = found[i];
                AddCollected(BlockType.Collectable);
                var p = collectable.transform.position;
                for (var l = 0; l < Listeners.Count; l++) Listeners[l].CollectableTaken(collectable, p, CollectableScore);
                ReturnToPool(collectable);
                ApplyGravity();
                CheckForCollectables();
            }
        }
        finally
        {
            _collectableDepth--;
            found.Clear();
        }
        for (var l = 0; l < Listeners.Count; l++) Listeners[l].CollectablesCounted();
        StartSettle();
    }

    private bool[] _hintDone = [];
    // Each cell's cube colour (-1: no cube, -2: a booster), kept from one flood to the next: only cells whose
    // piece changed are read again. The flood below compares numbers, not pieces.
    private int[] _hintColours = [];
    // The group being grown: its cells (the flood's queue) and its cubes, in the order they joined.
    private int[] _hintCells = [];
    private int[] _hintX = [];
    private int[] _hintY = [];
    private Block[] _hintCubes = [];
    // The cubes of a group flooded again whose hint is not the one they were last told.
    private Block[] _hintNews = [];
    private int _hintCount;
    private readonly List<Block> _hintGroup = new(81);

    // What the last flood left on the board, so a settle floods again only the groups it touched: each cell's
    // piece then, the group it was in (by the group's first cell) and that group's size, and the cells written
    // since. A group none of whose cells or neighbours changed is still the same group, its look still on its cubes.
    private const int NoCube = -1, BoosterCell = -2;
    private object?[] _hintPieces = [];
    private int[] _hintGroupOf = [];
    private int[] _hintSizeOf = [];
    private bool[] _hintTouched = [];
    private bool[] _hintWritten = [];
    private bool _hintKept;
    private int _hintKeptWidth;
    private int _hintKeptListeners;

    /// <summary>
    /// Tells every cube the hint of its group's size; a board without any move is reported to the
    /// listeners, once it is built, so it can be dealt again.
    /// </summary>
    public void HighlightAllMatch() => HighlightMatches(onlyChanged: false);

    // Every write to a cell passes here: a cube can come back from its pool into the cell it left, looking plain.
    private void CellWritten(int index)
    {
        if ((uint)index < (uint)_hintWritten.Length) _hintWritten[index] = true;
        if ((uint)index < (uint)_kindStale.Length) _kindStale[index] = true;
    }

    private void ForgetHints()
    {
        _hintKept = false;
        Array.Clear(_hintPieces);
        // The board is built again: gravity reads every cell's kind afresh.
        Array.Clear(_kindPieces);
        Array.Fill(_kindStale, true);
    }

    private static int HintColourOf(TileEntity? entity) =>
        entity is Block block ? (BoardRules.IsColorBlock(block) ? (int)block.type : NoCube)
        : entity is Booster ? BoosterCell : NoCube;

    private void HighlightMatches(bool onlyChanged)
    {
        var count = tileEntities.Count;
        if (_hintDone.Length < count)
        {
            _hintDone = new bool[count];
            _hintColours = new int[count];
            _hintCells = new int[count];
            _hintX = new int[count];
            _hintY = new int[count];
            _hintCubes = new Block[count];
            _hintNews = new Block[count];
            _hintPieces = new object?[count];
            _hintGroupOf = new int[count];
            _hintSizeOf = new int[count];
            _hintTouched = new bool[count];
            _hintWritten = new bool[count];
            _hintKept = false;
        }
        var w = level.width;
        var h = level.height;
        var moveExists = false;
        var colours = _hintColours;
        var groupOf = _hintGroupOf;
        var pieces = _hintPieces;
        var written = _hintWritten;
        // Only the listeners that show hints: the others take the interface's empty call, once per group.
        var hintListeners = _groupHintListeners.Of(Listeners);
        var incremental = onlyChanged && _hintKept && _hintKeptWidth == w && _hintKeptListeners == Listeners.Count && count == w * h;
        if (incremental)
        {
            // The groups a changed cell was in or touched are flooded again; the rest keep their looks.
            Array.Clear(_hintTouched, 0, count);
            for (int i = 0, cx = 0, cy = 0; i < count; i++, cx = cx + 1 == w ? 0 : cx + 1, cy = cx == 0 ? cy + 1 : cy)
            {
                var piece = tileEntities[i];
                if (!written[i] && ReferenceEquals(pieces[i], piece)) continue;
                written[i] = true;
                pieces[i] = piece;
                colours[i] = HintColourOf(piece);
                Touch(i);
                if (cy > 0) Touch(i - w);
                if (cy < h - 1) Touch(i + w);
                if (cx > 0) Touch(i - 1);
                if (cx < w - 1) Touch(i + 1);
            }
            for (var i = 0; i < count; i++)
            {
                var again = written[i] || (groupOf[i] >= 0 && _hintTouched[groupOf[i]]);
                written[i] = false;
                _hintDone[i] = !again;
                if (colours[i] == BoosterCell) moveExists = true;
                if (again) groupOf[i] = -1;
                else if (colours[i] >= 0 && _hintSizeOf[i] >= 2) moveExists = true;
            }
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                var piece = tileEntities[i];
                pieces[i] = piece;
                colours[i] = HintColourOf(piece);
                if (colours[i] == BoosterCell) moveExists = true;
            }
            Array.Clear(_hintDone, 0, count);
            Array.Clear(written, 0, count);
            Array.Fill(groupOf, -1, 0, count);
        }
        // Columns and rows go along with the cells, so the flood divides nothing.
        for (int i = 0, cx = 0, cy = 0; i < count; i++, cx = cx + 1 == w ? 0 : cx + 1, cy = cx == 0 ? cy + 1 : cy)
        {
            if (colours[i] < 0 || _hintDone[i]) continue;
            _hintDone[i] = true;
            var colour = colours[i];
            _hintCount = 0;
            TakeIntoHintGroup(i, cx, cy);
            for (var k = 0; k < _hintCount; k++)
            {
                var at = _hintCells[k];
                var x = _hintX[k];
                var y = _hintY[k];
                // Above, below, left, right: the order every board rule visits neighbours in.
                if (y > 0) TakeIfSameColour(at - w, x, y - 1, colour);
                if (y < h - 1) TakeIfSameColour(at + w, x, y + 1, colour);
                if (x > 0) TakeIfSameColour(at - 1, x - 1, y, colour);
                if (x < w - 1) TakeIfSameColour(at + 1, x + 1, y, colour);
            }
            var size = _hintCount;
            for (var k = 0; k < size; k++)
            {
                groupOf[_hintCells[k]] = i;
                _hintSizeOf[_hintCells[k]] = size;
            }
            var hint = BoardRules.HintIndex(size);
            // One call per group and listener: a call per cube and listener was a good part of a settle.
            var group = new ReadOnlySpan<Block>(_hintCubes, 0, size);
            if (incremental)
            {
                // Flooded again, a group mostly keeps its hint: only the cubes whose look changes are told.
                var n = 0;
                for (var k = 0; k < size; k++)
                    if (_hintCubes[k].hintShown != hint) _hintNews[n++] = _hintCubes[k];
                group = new ReadOnlySpan<Block>(_hintNews, 0, n);
            }
            foreach (var cube in group) cube.hintShown = hint;
            if (!group.IsEmpty)
                foreach (var listener in hintListeners) listener.GroupHint(group, hint);
            if (size >= 2) moveExists = true;
        }
        Array.Clear(_hintCubes, 0, count);
        Array.Clear(_hintNews, 0, count);
        _hintKept = count == w * h;
        _hintKeptWidth = w;
        _hintKeptListeners = Listeners.Count;
        if (!moveExists && loaded)
            for (var l = 0; l < Listeners.Count; l++) Listeners[l].NoMovesLeft();
    }

    private void Touch(int cell)
    {
        var group = _hintGroupOf[cell];
        if (group >= 0) _hintTouched[group] = true;
    }

    // A cube of this colour already marked belongs to the group being grown, so the mark is the membership test.
    private void TakeIfSameColour(int cell, int x, int y, int colour)
    {
        if (_hintDone[cell] || _hintColours[cell] != colour) return;
        _hintDone[cell] = true;
        TakeIntoHintGroup(cell, x, y);
    }

    private void TakeIntoHintGroup(int cell, int x, int y)
    {
        _hintCells[_hintCount] = cell;
        _hintX[_hintCount] = x;
        _hintY[_hintCount] = y;
        _hintCubes[_hintCount++] = (Block)tileEntities[cell]!;
    }

    /// <summary>Whether a tap could still blast something: a booster, or two touching cubes of one colour.</summary>
    public bool AnyMoveOnBoard()
    {
        var w = level.width;
        for (var i = 0; i < tileEntities.Count; i++)
        {
            var entity = tileEntities[i];
            if (entity is Booster) return true;
            if (entity is not Block cube || !BoardRules.IsColorBlock(cube)) continue;
            var cell = TileDef.FromIndex(i, w);
            for (var n = 0; n < TileDef.NeighbourCount; n++)
            {
                var c = cell.Neighbour(n);
                if (IsValidTileEntity(c) && tileEntities[c.Index(w)] is Block other && BoardRules.IsColorBlock(other) && other.type == cube.type) return true;
            }
        }
        return false;
    }

    /// <summary>Deals the cubes again at most this often before one pair is made to match.</summary>
    public const int RegenerateAttempts = 20;

    /// <summary>
    /// Replaces every cube with a fresh piece until the board has a move (a few deals at most),
    /// then, if luck never gave one, turns a cube next to another into its colour: a dealt-again
    /// board always has a move when two cubes touch at all. Uses no move.
    /// </summary>
    public void Regenerate()
    {
        for (var attempt = 0; attempt < RegenerateAttempts; attempt++)
        {
            DealCubes();
            if (AnyMoveOnBoard()) break;
        }
        if (!AnyMoveOnBoard() && !MakePair())
            World.Log.Warning("A dealt-again board has no two touching cubes; it stays without a move.");
        for (var l = 0; l < Listeners.Count; l++) Listeners[l].Regenerated();
    }

    private void DealCubes()
    {
        var w = level.width;
        var h = level.height;
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++)
            {
                var index = x + y * w;
                var old = tileEntities[index];
                if (!BoardRules.IsColorBlock(old)) continue;
                ClearCell(index);
                ReturnToPool(old!);
                var fresh = CreateNewBlock();
                if (fresh == null) continue;
                fresh.transform.position = new Vector3(tilePositions[index], 0);
                SetCell(index, fresh);
                fresh.SetSortingOrder(h - y);
            }
        }
    }

    /// <summary>Gives the first cube that touches another cube's colour to that one; false when no cubes touch.</summary>
    private bool MakePair()
    {
        var w = level.width;
        for (var i = 0; i < tileEntities.Count; i++)
        {
            if (tileEntities[i] is not Block cube || !BoardRules.IsColorBlock(cube)) continue;
            var cell = TileDef.FromIndex(i, w);
            for (var n = 0; n < TileDef.NeighbourCount; n++)
            {
                var c = cell.Neighbour(n);
                if (!IsValidTileEntity(c)) continue;
                var ni = c.Index(w);
                if (tileEntities[ni] is not Block other || !BoardRules.IsColorBlock(other)) continue;
                var colour = (int)cube.type;
                if (colour < 0 || colour >= pools.blockPools.Length) continue;
                var twin = pools.blockPools[colour].GetObject().GetComponent<TileEntity>();
                if (twin == null) return false;
                twin.Spawn();
                ClearCell(ni);
                ReturnToPool(other);
                twin.transform.position = new Vector3(tilePositions[ni], 0);
                SetCell(ni, twin);
                twin.SetSortingOrder(level.height - c.y);
                return true;
            }
        }
        return false;
    }

    /// <summary>After a turn: plain cube looks, lives open to a hit again.</summary>
    public void ResetAllTiles() => ResetAllTiles(plainLooks: true);

    private void ResetAllTiles(bool plainLooks)
    {
        _hintGroup.Clear();
        if (!plainLooks)
        {
            // Only pieces that took a hit can have lost a life this turn; the cubes need no look.
            foreach (var block in _hitThisTurn)
                if (BoardRules.IsBlockWithLifes(block.type) && IndexOf(block) >= 0) block.isAlreadyLostLife = false;
            _hitThisTurn.Clear();
            for (var l = 0; l < Listeners.Count; l++) Listeners[l].TilesReset();
            return;
        }
        _hitThisTurn.Clear();
        for (var i = 0; i < tileEntities.Count; i++)
        {
            if (tileEntities[i] is not Block block) continue;
            if (BoardRules.IsColorBlock(block))
            {
                if (plainLooks) _hintGroup.Add(block);
            }
            else if (block.type is BlockType.Box3 or BlockType.Box2Gravity or BlockType.FlyingBox or BlockType.ChangeColor or BlockType.BigBox9)
            {
                block.isAlreadyLostLife = false;
            }
        }
        if (plainLooks)
        {
            // Every cube looks plain now: the next hints go to every group.
            _hintKept = false;
            foreach (var cube in _hintGroup) cube.hintShown = 0;
            foreach (var listener in _groupHintListeners.Of(Listeners)) listener.GroupHint(CollectionsMarshal.AsSpan(_hintGroup), 0);
            _hintGroup.Clear();
        }
        for (var l = 0; l < Listeners.Count; l++) Listeners[l].TilesReset();
    }
}
