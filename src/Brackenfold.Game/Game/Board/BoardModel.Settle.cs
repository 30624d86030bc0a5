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

    private readonly List<Settle> _settles = new(8);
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

    /// <summary>
    /// A whole settle in this call, without a routine or frames: the fall and refill, the hints,
    /// the collectables and any settle they start (measurements of the board alone).
    /// </summary>
    public void SettleNow()
    {
        SettleFall();
        SettleCollect();
        CompleteSettles();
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

    // What gravity needs to know of each cell, kept from one pass to the next: a pass reads again only
    // the cells written since (every write passes SetCell), and each column's count of holes follows.
    private const byte CellEmpty = 0, CellFixed = 1, CellLoose = 2;
    private byte[] _cellKinds = [];
    private int[] _columnEmpties = [];
    private readonly WrittenCells _kindWritten = new();
    private bool _kindsKept;
    private int _kindsWidth;
    // Each cell's column, so nothing on the way divides.
    private int[] _columnOf = [];

    private static byte KindOf(TileEntity? entity) =>
        entity == null ? CellEmpty : BoardRules.IsFixedBlock(entity) ? CellFixed : CellLoose;

    private void SetKind(int cell, byte kind)
    {
        var old = _cellKinds[cell];
        if (old == kind) return;
        if (old == CellEmpty) _columnEmpties[_columnOf[cell]]--;
        else if (kind == CellEmpty) _columnEmpties[_columnOf[cell]]++;
        _cellKinds[cell] = kind;
    }

    // After a move: the cells it touched, as they now are.
    private void RefreshKinds(int a, int b, int c)
    {
        SetKind(a, KindOf(tileEntities[a]));
        SetKind(b, KindOf(tileEntities[b]));
        if (c >= 0 && c < _cellKinds.Length) SetKind(c, KindOf(tileEntities[c]));
    }

    // The kinds as the cells now are: every cell after a rebuild, else the cells written since the last pass.
    private void ReadKinds(int w, int cells)
    {
        if (!_kindsKept || _kindsWidth != w || _cellKinds.Length != cells)
        {
            if (_cellKinds.Length != cells)
            {
                _cellKinds = new byte[cells];
                _columnOf = new int[cells];
            }
            if (_columnEmpties.Length < w) _columnEmpties = new int[w];
            Array.Clear(_columnEmpties, 0, w);
            for (int i = 0, x = 0; i < cells; i++, x = x + 1 == w ? 0 : x + 1)
            {
                _columnOf[i] = x;
                var kind = KindOf(tileEntities[i]);
                _cellKinds[i] = kind;
                if (kind == CellEmpty) _columnEmpties[x]++;
            }
            _kindWritten.Reset(cells);
            _kindsKept = true;
            _kindsWidth = w;
            return;
        }
        var written = _kindWritten.Cells;
        for (var k = 0; k < written.Length; k++)
        {
            var i = written[k];
            SetKind(i, KindOf(tileEntities[i]));
        }
        _kindWritten.Clear();
    }

    /// <summary>One immediate fall-and-refill pass.</summary>
    public void ApplyGravity()
    {
        var w = level.width;
        var h = level.height;
        if (tileEntities.Count < w * h) return;
        var cells = w * h;
        ReadKinds(w, cells);
        var kinds = _cellKinds;
        var empties = _columnEmpties;
        var fallListeners = _pieceFallsListeners.Of(Listeners);

        // Only a column with an empty cell has anything to fall or to fill. From the bottom up, each
        // piece drops to the lowest hole below it before a fixed piece; the pieces under it have
        // already dropped, so that hole is the one just above them.
        for (var x = 0; x < w; x++)
        {
            if (empties[x] == 0) continue;
            var low = -1;
            for (var y = h - 1; y >= 0; y--)
            {
                var index = x + y * w;
                var kind = kinds[index];
                if (kind == CellFixed)
                {
                    low = -1;
                    continue;
                }
                if (kind == CellEmpty)
                {
                    if (low < 0) low = y;
                    continue;
                }
                if (low < 0) continue;
                var entity = tileEntities[index]!;
                if (BoardRules.IsEmptyBlock(entity)) continue;
                var target = x + low * w;
                var was = entity.cellIndex;
                SetCell(target, entity);
                RefreshKinds(target, index, was);
                entity.SetSortingOrder(h - low);
                foreach (var listener in fallListeners) listener.PieceFalls(entity, target);
                // The next hole up: between the filled one and this piece's cell there are only holes and
                // empty-kind pieces (a piece noted in another cell may leave this one taken, then none here).
                var next = -1;
                for (var up = low - 1; up >= y; up--)
                {
                    if (kinds[x + up * w] != CellEmpty) continue;
                    next = up;
                    break;
                }
                low = next;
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
                if (k == CellEmpty)
                {
                    var entity = CreateNewBlock();
                    if (entity == null) continue;
                    entity.transform.position = new Vector3(top.X, top.Y + n * step, 0);
                    foreach (var listener in fallListeners) listener.PieceFalls(entity, index);
                    var was = entity.cellIndex;
                    SetCell(index, entity);
                    RefreshKinds(index, index, was);
                    n--;
                    entity.SetSortingOrder(h - y);
                }
                // A piece that fell into its cell in this pass was given its order then.
                else if (!_kindWritten.IsMarked(index)) tileEntities[index]!.SetSortingOrder(h - y);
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

    /// <summary>The cells written since a reader last looked, each once, in the order first written.</summary>
    private sealed class WrittenCells
    {
        private bool[] _marked = [];
        private int[] _cells = [];
        private int _count;

        public ReadOnlySpan<int> Cells => new(_cells, 0, _count);

        public int Count => _count;

        public bool IsMarked(int cell) => (uint)cell < (uint)_marked.Length && _marked[cell];

        public void Mark(int cell)
        {
            if ((uint)cell >= (uint)_marked.Length || _marked[cell]) return;
            _marked[cell] = true;
            _cells[_count++] = cell;
        }

        public void Clear()
        {
            for (var k = 0; k < _count; k++) _marked[_cells[k]] = false;
            _count = 0;
        }

        /// <summary>Starts over for a board of this many cells, nothing written.</summary>
        public void Reset(int cells)
        {
            if (_marked.Length != cells)
            {
                _marked = new bool[cells];
                _cells = new int[cells];
                _count = 0;
            }
            else Clear();
        }
    }

    // What the last flood left on the board, so a settle floods again only the groups it touched. Per cell:
    // its cube colour (-1: no cube, -2: a booster), the group it is in (by the group's first cell, -1 for
    // none) and the next cell of that group (-1 at its end); per group, at its first cell, its size. A group
    // none of whose cells was written, and next to which no written cell took its colour, is still the same
    // maximal group, its look still on its cubes. "No move left" comes from counts kept along: groups of two
    // or more, and boosters.
    private const int NoCube = -1, BoosterCell = -2;
    private int[] _hintColours = [];
    private int[] _hintGroupOf = [];
    private int[] _hintNext = [];
    private int[] _hintSizeOf = [];
    // The hint the cube in each cell was last told, read from the cube when its cell is written: a group
    // flooded again compares numbers here and looks up only the cubes whose hint changes.
    private int[] _hintShownAt = [];
    private int _hintGroupsWithMove;
    private int _hintBoosters;
    private readonly WrittenCells _hintWritten = new();
    // A cell's mark is down only while it waits to be flooded; the flood raises it as the cell joins a group.
    private bool[] _hintDone = [];
    private int[] _hintAgain = [];
    private int _hintAgainCount;
    private bool[] _hintTouched = [];
    private int[] _hintTouchedGroups = [];
    private int _hintTouchedCount;
    // Each cell's column and row, so the flood divides nothing.
    private int[] _hintX = [];
    private int[] _hintY = [];
    // The group being grown: its cells (the flood's queue), in the order they joined.
    private int[] _hintCells = [];
    // The cubes of a group whose hint is not the one they were last told.
    private Block[] _hintNews = [];
    private int _hintCount;
    private int _hintNewsUsed;
    private readonly List<Block> _hintGroup = new(81);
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
        _hintWritten.Mark(index);
        _kindWritten.Mark(index);
    }

    private void ForgetHints()
    {
        _hintKept = false;
        // The board is built again: gravity reads every cell's kind afresh.
        _kindsKept = false;
    }

    /// <summary>True while every cell's colour the last flood noted is still the cell's: no cell was written since.</summary>
    private bool HintColoursCurrent =>
        _hintKept && _hintWritten.Count == 0 && _hintColours.Length == tileEntities.Count && _hintKeptWidth == level.width;

    private static int HintColourOf(TileEntity? entity) =>
        entity is Block block ? (BoardRules.IsColorBlock(block) ? (int)block.type : NoCube)
        : entity is Booster ? BoosterCell : NoCube;

    private void HighlightMatches(bool onlyChanged)
    {
        var count = tileEntities.Count;
        var w = level.width;
        var h = level.height;
        if (_hintColours.Length != count || _hintKeptWidth != w)
        {
            if (_hintColours.Length != count)
            {
                _hintColours = new int[count];
                _hintGroupOf = new int[count];
                _hintNext = new int[count];
                _hintSizeOf = new int[count];
                _hintShownAt = new int[count];
                _hintDone = new bool[count];
                _hintAgain = new int[count];
                _hintTouched = new bool[count];
                _hintTouchedGroups = new int[count];
                _hintX = new int[count];
                _hintY = new int[count];
                _hintCells = new int[count];
                _hintNews = new Block[count];
            }
            for (int i = 0, x = 0, y = 0; i < count; i++, x = x + 1 == w ? 0 : x + 1, y = x == 0 ? y + 1 : y)
            {
                _hintX[i] = x;
                _hintY[i] = y;
            }
            _hintKept = false;
        }
        // Only the listeners that show hints: the others take the interface's empty call, once per group.
        var hintListeners = _groupHintListeners.Of(Listeners);
        var incremental = onlyChanged && _hintKept && _hintKeptListeners == Listeners.Count && count == w * h;
        var colours = _hintColours;
        var groupOf = _hintGroupOf;
        _hintAgainCount = 0;
        if (incremental)
        {
            // The written cells take their new colours; they and the groups they were in or touch are flooded again.
            var written = _hintWritten.Cells;
            for (var k = 0; k < written.Length; k++)
            {
                var i = written[k];
                var piece = tileEntities[i];
                var colour = HintColourOf(piece);
                _hintShownAt[i] = piece is Block cube ? cube.hintShown : 0;
                if (colours[i] == BoosterCell) _hintBoosters--;
                if (colour == BoosterCell) _hintBoosters++;
                colours[i] = colour;
                // The group the cell was in loses it; a group next to it changes only if the cell now has its colour.
                Touch(i);
                if (colour >= 0)
                {
                    var x = _hintX[i];
                    var y = _hintY[i];
                    if (y > 0 && colours[i - w] == colour) Touch(i - w);
                    if (y < h - 1 && colours[i + w] == colour) Touch(i + w);
                    if (x > 0 && colours[i - 1] == colour) Touch(i - 1);
                    if (x < w - 1 && colours[i + 1] == colour) Touch(i + 1);
                }
                FloodAgain(i);
            }
            for (var t = 0; t < _hintTouchedCount; t++)
            {
                var first = _hintTouchedGroups[t];
                _hintTouched[first] = false;
                if (_hintSizeOf[first] >= 2) _hintGroupsWithMove--;
                for (var c = first; c >= 0; c = _hintNext[c]) FloodAgain(c);
            }
            _hintTouchedCount = 0;
        }
        else
        {
            _hintBoosters = 0;
            _hintGroupsWithMove = 0;
            for (var i = 0; i < count; i++)
            {
                var colour = HintColourOf(tileEntities[i]);
                colours[i] = colour;
                if (colour == BoosterCell) _hintBoosters++;
                _hintDone[i] = true;
                FloodAgain(i);
            }
        }
        _hintWritten.Reset(count);

        for (var a = 0; a < _hintAgainCount; a++)
        {
            var i = _hintAgain[a];
            if (_hintDone[i]) continue;
            _hintDone[i] = true;
            var colour = colours[i];
            if (colour < 0) continue;
            _hintCount = 0;
            TakeIntoHintGroup(i);
            for (var k = 0; k < _hintCount; k++)
            {
                var at = _hintCells[k];
                var x = _hintX[at];
                var y = _hintY[at];
                // Above, below, left, right: the order every board rule visits neighbours in.
                if (y > 0) TakeIfSameColour(at - w, colour);
                if (y < h - 1) TakeIfSameColour(at + w, colour);
                if (x > 0) TakeIfSameColour(at - 1, colour);
                if (x < w - 1) TakeIfSameColour(at + 1, colour);
            }
            var size = _hintCount;
            for (var k = 0; k < size; k++)
            {
                var cell = _hintCells[k];
                groupOf[cell] = i;
                _hintNext[cell] = k + 1 < size ? _hintCells[k + 1] : -1;
            }
            _hintSizeOf[i] = size;
            if (size >= 2) _hintGroupsWithMove++;
            var hint = BoardRules.HintIndex(size);
            // Flooded again, a group mostly keeps its hint: only the cubes whose look changes are told
            // (a whole flood tells every cube).
            var n = 0;
            for (var k = 0; k < size; k++)
            {
                var cell = _hintCells[k];
                if (incremental && _hintShownAt[cell] == hint) continue;
                var cube = (Block)tileEntities[cell]!;
                cube.hintShown = hint;
                _hintShownAt[cell] = hint;
                _hintNews[n++] = cube;
            }
            if (n > _hintNewsUsed) _hintNewsUsed = n;
            // One call per group and listener: a call per cube and listener was a good part of a settle.
            if (n > 0)
                foreach (var listener in hintListeners) listener.GroupHint(new ReadOnlySpan<Block>(_hintNews, 0, n), hint);
        }
        // The cubes are held only while a group is told.
        Array.Clear(_hintNews, 0, _hintNewsUsed);
        _hintNewsUsed = 0;
        _hintKept = count == w * h;
        _hintKeptWidth = w;
        _hintKeptListeners = Listeners.Count;
        var moveExists = _hintBoosters > 0 || _hintGroupsWithMove > 0;
        if (!moveExists && loaded)
            for (var l = 0; l < Listeners.Count; l++) Listeners[l].NoMovesLeft();
    }

    private void Touch(int cell)
    {
        var first = _hintGroupOf[cell];
        if (first < 0 || _hintTouched[first]) return;
        _hintTouched[first] = true;
        _hintTouchedGroups[_hintTouchedCount++] = first;
    }

    // Out of its group and into the queue of cells to flood, once.
    private void FloodAgain(int cell)
    {
        _hintGroupOf[cell] = -1;
        if (!_hintDone[cell]) return;
        _hintDone[cell] = false;
        _hintAgain[_hintAgainCount++] = cell;
    }

    // A cube of this colour already marked belongs to the group being grown, so the mark is the membership test.
    private void TakeIfSameColour(int cell, int colour)
    {
        if (_hintDone[cell] || _hintColours[cell] != colour) return;
        _hintDone[cell] = true;
        TakeIntoHintGroup(cell);
    }

    private void TakeIntoHintGroup(int cell) => _hintCells[_hintCount++] = cell;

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
