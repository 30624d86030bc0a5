using System.Numerics;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;

namespace Brackenfold.Game.Board;

// A blast and the damage it does: groups, pieces with lives, the 2×2 box, blockers and jelly.
public sealed partial class BoardModel
{
    private readonly List<TileEntity> _matches = new(81);
    // Pieces with lives hit since the last turn's end, the only ones whose guard a turn's end opens again.
    private readonly List<Block> _hitThisTurn = new();

    /// <summary>
    /// Blasts the group of a piece: each member, the blocker over it and the pieces it touches.
    /// Returns the group's size and the points it made; size 0 means the piece had no group (and
    /// the listeners heard <see cref="IBoardEvents.NoMatch"/>).
    /// </summary>
    public (int size, int score) BlastGroup(TileEntity entity)
    {
        var tappedIndex = IndexOf(entity);
        if (tappedIndex < 0) return (0, 0);
        _matches.Clear();
        GetMatches(entity, _matches);
        if (_matches.Count == 0)
        {
            for (var l = 0; l < Listeners.Count; l++) Listeners[l].NoMatch(entity, tappedIndex);
            return (0, 0);
        }
        var tappedPosition = entity.transform.position;
        var score = 0;
        // The blast only empties cells of cubes, so a cell the last flood saw holding a cube holds it or nothing.
        _cubesKnown = HintColoursCurrent;
        try
        {
            for (var i = 0; i < _matches.Count; i++)
            {
                var piece = _matches[i];
                var index = IndexOf(piece);
                if (index < 0) continue;
                var blocker = blockers[index];
                if (blocker != null && (BoardRules.IsColorBlock(piece) || BoardRules.IsBoosterBlock(piece)))
                    score += DestroyBlockerType(blocker, index, blocker.type);
                score += DestroyConnectedStones(index);
                score += DestroyTileEntity(piece, index, true);
            }
        }
        finally { _cubesKnown = false; }
        var groupSize = _matches.Count;
        _matches.Clear();
        for (var l = 0; l < Listeners.Count; l++) Listeners[l].GroupBlasted(tappedIndex, groupSize, score, tappedPosition);
        return (groupSize, score);
    }

    /// <summary>
    /// The group of a piece: every piece reachable through neighbours of exactly its type, the
    /// piece itself first and the rest depth-first. A piece without such a neighbour adds nothing.
    /// </summary>
    public void GetMatches(TileEntity piece, List<TileEntity> result)
    {
        if (piece is not Block) return;
        var count = tileEntities.Count;
        if (_matchMarks.Length < count) _matchMarks = new int[count];
        // A new mark for this search; pieces the list already holds count as found.
        if (++_matchStamp == int.MaxValue)
        {
            Array.Clear(_matchMarks);
            _matchStamp = 1;
        }
        for (var i = 0; i < result.Count; i++)
        {
            var at = IndexOf(result[i]);
            if (at >= 0) _matchMarks[at] = _matchStamp;
        }
        var cell = IndexOf(piece);
        // A cube on a board no one wrote to since the last flood: the search compares the flood's colours.
        if (cell >= 0 && BoardRules.IsColorBlock(piece) && HintColoursCurrent) MatchColour(cell, _hintColours[cell], result);
        else Match(piece, result);
    }

    private int[] _matchMarks = [];
    private int _matchStamp;
    // True while a blast runs on cells whose cubes the last flood noted (see BlastGroup).
    private bool _cubesKnown;

    // The search below, on colour numbers: the same cells in the same order, no piece read but those found.
    private void MatchColour(int index, int colour, List<TileEntity> result)
    {
        var w = level.width;
        var colours = _hintColours;
        var x = _hintX[index];
        var y = _hintY[index];
        var above = y > 0 && colours[index - w] == colour;
        var below = y < level.height - 1 && colours[index + w] == colour;
        var left = x > 0 && colours[index - 1] == colour;
        var right = x < w - 1 && colours[index + 1] == colour;
        if (!(above || below || left || right)) return;
        var marks = _matchMarks;
        if (marks[index] != _matchStamp)
        {
            marks[index] = _matchStamp;
            result.Add(tileEntities[index]!);
        }
        if (above && marks[index - w] != _matchStamp) MatchColour(index - w, colour, result);
        if (below && marks[index + w] != _matchStamp) MatchColour(index + w, colour, result);
        if (left && marks[index - 1] != _matchStamp) MatchColour(index - 1, colour, result);
        if (right && marks[index + 1] != _matchStamp) MatchColour(index + 1, colour, result);
    }

    private void Match(TileEntity piece, List<TileEntity> result)
    {
        if (piece is not Block block) return;
        var index = IndexOf(piece);
        if (index < 0) return;
        var w = level.width;
        var cell = TileDef.FromIndex(index, w);
        var any = false;
        for (var n = 0; n < TileDef.NeighbourCount && !any; n++)
        {
            var c = cell.Neighbour(n);
            any = IsValidTileEntity(c) && tileEntities[c.Index(w)] is Block nb && nb.type == block.type;
        }
        if (!any) return;
        if (_matchMarks[index] != _matchStamp)
        {
            _matchMarks[index] = _matchStamp;
            result.Add(piece);
        }
        for (var n = 0; n < TileDef.NeighbourCount; n++)
        {
            var c = cell.Neighbour(n);
            if (!IsValidTileEntity(c)) continue;
            var ni = c.Index(w);
            if (tileEntities[ni] is Block nb && nb.type == block.type && _matchMarks[ni] != _matchStamp) Match(nb, result);
        }
    }

    /// <summary>Damages the pieces next to one blasted cell; returns the score gained.</summary>
    public int DestroyConnectedStones(int index)
    {
        var groupType = tileEntities[index] is Block blasted ? blasted.type : BlockType.Null;
        var groupColor = (int)groupType is >= 0 and <= 5 ? (int)groupType : -1;
        var w = level.width;
        var cell = TileDef.FromIndex(index, w);
        var score = 0;
        for (var n = 0; n < TileDef.NeighbourCount; n++)
        {
            var c = cell.Neighbour(n);
            if (!IsValidTileEntity(c)) continue;
            var ni = c.Index(w);
            // A cube next to a blasted one takes no damage: known cubes are passed without reading them.
            if (_cubesKnown && _hintColours[ni] >= 0) continue;
            if (tileEntities[ni] is not Block neighbour) continue;
            switch (neighbour.type)
            {
                case BlockType.Ball or BlockType.Stone or BlockType.Jelly:
                    score += DestroyTileEntity(neighbour, ni, true);
                    break;
                case >= BlockType.BallBlock1 and <= BlockType.BalloonBlock6:
                    if (groupColor >= 0 && BoardRules.ColorOfBall(neighbour.type) == groupColor) score += DestroyTileEntity(neighbour, ni, true);
                    break;
                case BlockType.Box3 or BlockType.Box2Gravity or BlockType.FlyingBox or BlockType.ChangeColor or BlockType.BigBox9:
                    score += DestroyBlockWithLifes(neighbour, neighbour, ni, groupType);
                    break;
            }
        }
        return score;
    }

    /// <summary>Removes one piece from the board (a flying box stays), counts it and returns its score.</summary>
    public int DestroyTileEntity(TileEntity entity, int index, bool playSound)
    {
        var score = ScoreOf(entity);
        var block = entity as Block;
        if (block != null)
        {
            if (block.secondType == BlockType.ChangeColor) AddCollected(BlockType.ChangeColor);
            else if (block.type != BlockType.BigBox9) AddCollected(block.type);
        }
        var leaves = entity is Booster || (block != null && block.type != BlockType.FlyingBox);
        foreach (var listener in _pieceDestroyedListeners.Of(Listeners)) listener.PieceDestroyed(entity, index, playSound, leaves);
        if (leaves)
        {
            if (index >= 0 && index < tileEntities.Count && tileEntities[index] == entity) ClearCell(index);
            ReturnToPool(entity);
        }
        if (block is { type: BlockType.Jelly })
        {
            for (var i = 0; i < jellyList.Count; i++)
                if (jellyList[i].piece == entity) { jellyList.RemoveAt(i); break; }
            isJellyBlowOnRound = true;
        }
        return score;
    }

    /// <summary>Takes one life of a piece with lives, at most once a turn (the 2×2 box has no such guard).</summary>
    public int DestroyBlockWithLifes(Block block, TileEntity piece, int index, BlockType groupType)
    {
        if (block.type == BlockType.BigBox9) return DestroyBlock4Tiles(block);
        if (block.isAlreadyLostLife) return 0;
        block.isAlreadyLostLife = true;
        _hitThisTurn.Add(block);
        var lives = block.LifeBeforeDestroy;
        if (lives <= 1) return DestroyTileEntity(block, index, true);
        if (block.type == BlockType.ChangeColor)
        {
            SwitchChangeColorBlock(piece, groupType);
            return 0;
        }
        if (lives - 2 < block.LifeSprite.Count) block.SetSprite(block.LifeSprite[lives - 2]);
        block.LifeBeforeDestroy = lives - 1;
        for (var l = 0; l < Listeners.Count; l++) Listeners[l].PieceDamaged(block, index);
        return 0;
    }

    /// <summary>Takes one life of the 2×2 box a piece belongs to; the last life breaks all four cells.</summary>
    public int DestroyBlock4Tiles(Block block)
    {
        if (block.numOfList < 0 || block.numOfList >= block4TilesList.Count)
        {
            World.Log.Error("Big box piece belongs to no box: " + block.numOfList);
            return 0;
        }
        var box = block4TilesList[block.numOfList];
        var lives = block.LifeBeforeDestroy;
        var crack = lives >= 6 ? new Vector2((lives - 6) * 0.2f, 0f) : new Vector2((lives - 1) * 0.2f, 0.5f);
        var centre = BoxCentre(box);
        for (var l = 0; l < Listeners.Count; l++) Listeners[l].BigBoxHit(centre, crack);
        if (lives > 1)
        {
            for (var i = 0; i < box.Count; i++)
            {
                var part = box[i];
                part.LifeBeforeDestroy = lives - 1;
                var sprite = i + (lives - 2) * 4 + 1;
                if (sprite < part.LifeSprite.Count) part.SetSprite(part.LifeSprite[sprite]);
            }
            return 0;
        }
        AddCollected(BlockType.BigBox9);
        var score = 0;
        for (var i = 0; i < box.Count; i++)
        {
            var part = box[i];
            var index = IndexOf(part);
            if (index < 0) continue;
            score += DestroyTileEntity(part, index, true);
        }
        return score;
    }

    private static Vector3 BoxCentre(List<Block> box)
    {
        if (box.Count == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        for (var i = 0; i < box.Count; i++) sum += box[i].transform.position;
        return sum / box.Count;
    }

    /// <summary>Turns a change-colour piece into the ball of a group's colour (a random colour when a booster hit it).</summary>
    public void SwitchChangeColorBlock(TileEntity piece, BlockType groupType)
    {
        if (piece is not Block block) return;
        var cell = IndexOf(block);
        for (var l = 0; l < Listeners.Count; l++) Listeners[l].PieceDamaged(block, cell);
        int color;
        if ((int)groupType is >= 0 and <= 5) color = (int)groupType;
        else if (groupType == BlockType.Null) color = GamePools.RandomColor(level, Random);
        else return;
        if (color < block.changeTypeSprite.Count) block.SetSprite(block.changeTypeSprite[color]);
        block.type = BlockType.BallBlock1 + color;
        CellWritten(cell);
    }

    /// <summary>Removes the blocker over a cell; returns its score.</summary>
    public int DestroyBlockerType(TileEntity piece, int index, BlockerType blockerType)
    {
        var score = gameConfig.GetBlockerScore(blockerType);
        var blocker = blockers[index];
        var position = (blocker ?? piece).transform.position;
        if (blocker != null) ReturnToPool(blocker);
        AddCollected(blockerType);
        blockers[index] = null;
        for (var l = 0; l < Listeners.Count; l++) Listeners[l].BlockerBroken(blockerType, index, position);
        return score;
    }

    private readonly List<PieceAndIndex> _newJelly = new();

    /// <summary>Jelly grows into every empty, cube or bare neighbour, once a turn, unless jelly was destroyed this turn.</summary>
    public void CheckForJelly()
    {
        if (!isJellyOnScene || jellyList.Count == 0)
        {
            isJellyOnScene = false;
            return;
        }
        if (isJellyBlowOnRound)
        {
            isJellyBlowOnRound = false;
            return;
        }
        var w = level.width;
        _newJelly.Clear();
        for (var j = 0; j < jellyList.Count; j++)
        {
            var cell = TileDef.FromIndex(jellyList[j].index, w);
            for (var n = 0; n < TileDef.NeighbourCount; n++)
            {
                var c = cell.Neighbour(n);
                if (!IsValidTileEntity(c)) continue;
                var ni = c.Index(w);
                var old = tileEntities[ni];
                if (old != null && !BoardRules.IsColorBlock(old) && old is not Block { type: BlockType.Null }) continue;
                if (old != null)
                {
                    ClearCell(ni);
                    ReturnToPool(old);
                }
                var jelly = pools.jellyPool.GetObject().GetComponent<TileEntity>();
                if (jelly == null) continue;
                jelly.Spawn();
                jelly.transform.position = new Vector3(tilePositions[ni], 0);
                SetCell(ni, jelly);
                jelly.SetSortingOrder(level.height - c.y);
                _newJelly.Add(new PieceAndIndex(jelly, ni));
                AddCollected(BlockType.Jelly, -1);
                for (var l = 0; l < Listeners.Count; l++) Listeners[l].JellySpread(jelly, ni);
            }
        }
        jellyList.AddRange(_newJelly);
        _newJelly.Clear();
    }
}
