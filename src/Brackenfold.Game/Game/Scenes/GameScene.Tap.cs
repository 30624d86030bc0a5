using System.Collections;
using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;
using Brackenfold.Game.Common;
using Brackenfold.Game.Popups;

namespace Brackenfold.Game.Scenes;

// The move: a tap blasts the group of the tapped piece and damages what touches it.
public partial class GameScene
{
    public const string RegenLevelPopupName = "RegenLevelPopup";

    private readonly List<TileEntity> _matches = new(81);

    /// <summary>Taps count only while the level is being played and nothing covers the board.</summary>
    public bool AcceptsTaps => gameStarted && !gameFinished && !currentlyAwardingBoosters && !HasOpenPopup;

    /// <summary>Hook for the screen shake of booster combos, advanced while taps are accepted.</summary>
    partial void AdvanceScreenShake();

    /// <summary>Hook for the in-game boosters: in booster mode the press places the armed booster.</summary>
    partial void HandleBoosterModePress(Vector2 worldPoint);

    private void HandleTap()
    {
        if (!AcceptsTaps) return;
        AdvanceScreenShake();
        if (!Input.GetPointerDown() || World.UI.IsPointerOverUI || World.UI.PressStartedOnUI) return;
        var camera = sceneCamera ?? World.MainCamera;
        if (camera == null) return;
        var worldPoint = camera.ScreenToWorldPoint(Input.position);
        if (boosterMode)
        {
            HandleBoosterModePress(worldPoint);
            return;
        }
        if (isComboBoosterActivate) return;
        TapAt(worldPoint);
    }

    /// <summary>What a press at a world point does to the board.</summary>
    public void TapAt(Vector2 worldPoint)
    {
        var hit = World.Physics.OverlapPoint(worldPoint);
        if (hit == null || !hit.gameObject.CompareTag(TileEntity.BlockTag)) return;
        var entity = hit.gameObject.GetComponent<TileEntity>();
        if (entity == null) return;
        var index = IndexOf(entity);
        if (index < 0) return;
        if (blockers[index] is { type: BlockerType.Ice }) return;
        if (entity is Booster booster) AnimationBooster(index, booster);
        else DestroyBlock(entity);
    }

    /// <summary>Blasts the group of a tapped piece; a lone piece costs the penalty and no move.</summary>
    public void DestroyBlock(TileEntity entity)
    {
        var tappedIndex = IndexOf(entity);
        if (tappedIndex < 0) return;
        TypeBlockChangeBooster(tappedIndex);
        _matches.Clear();
        GetMatches(entity, _matches);
        if (_matches.Count == 0)
        {
            entity.SetTrigger("NoMatches");
            ApplyPenalty();
            return;
        }
        var tappedPosition = entity.transform.position;
        var score = 0;
        for (var i = 0; i < _matches.Count; i++)
        {
            var piece = _matches[i];
            var index = IndexOf(piece);
            if (index < 0) continue;
            var blocker = blockers[index];
            if (blocker != null && (IsColorBlock(piece) || IsBoosterBlock(piece)))
                score += DestroyBlockerType(blocker, index, blocker.type);
            score += DestroyConnectedStones(index);
            score += DestroyTileEntity(piece, index, true);
        }
        var groupSize = _matches.Count;
        _matches.Clear();
        ShowScoreText(score, tappedPosition.X, tappedPosition.Y);
        UpdateScore(score);
        CreateBooster(groupSize, tappedIndex);
        PerformMove(true);
        ApplyGravityAsync();
    }

    /// <summary>
    /// The group of a piece: every piece reachable through neighbours of exactly its type, the
    /// piece itself first and the rest depth-first. A piece without such a neighbour adds nothing.
    /// </summary>
    public void GetMatches(TileEntity piece, List<TileEntity> result)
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
        if (!result.Contains(piece)) result.Add(piece);
        for (var n = 0; n < TileDef.NeighbourCount; n++)
        {
            var c = cell.Neighbour(n);
            if (!IsValidTileEntity(c)) continue;
            if (tileEntities[c.Index(w)] is Block nb && nb.type == block.type && !result.Contains(nb)) GetMatches(nb, result);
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
            if (tileEntities[ni] is not Block neighbour) continue;
            switch (neighbour.type)
            {
                case BlockType.Ball or BlockType.Stone or BlockType.Jelly:
                    score += DestroyTileEntity(neighbour, ni, true);
                    break;
                case >= BlockType.BallBlock1 and <= BlockType.BalloonBlock6:
                    if (groupColor >= 0 && ColorOfBall(neighbour.type) == groupColor) score += DestroyTileEntity(neighbour, ni, true);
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
            if (block.type != BlockType.BigBox9) PlayParticles(block);
            PlayDestroyAnimation(block);
            if (playSound) PlayDestroySound(block, noLifeLeft: true);
        }
        if (entity is Booster || (block != null && block.type != BlockType.FlyingBox))
        {
            entity.Explode();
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
        var lives = block.LifeBeforeDestroy;
        if (lives <= 1) return DestroyTileEntity(block, index, true);
        if (block.type == BlockType.ChangeColor)
        {
            SwitchChangeColorBlock(piece, groupType);
            return 0;
        }
        if (lives - 2 < block.LifeSprite.Count) block.SetSprite(block.LifeSprite[lives - 2]);
        block.LifeBeforeDestroy = lives - 1;
        PlayParticles(block);
        PlayDestroyAnimation(block);
        PlayDestroySound(block, noLifeLeft: false);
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
        var offset = lives >= 6 ? new Vector2((lives - 6) * 0.2f, 0f) : new Vector2((lives - 1) * 0.2f, 0.5f);
        GamePools.PlayAt(gamePools.bigBox9ParticlesPool, BoxCentre(box), offset);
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
        PlayParticles(block);
        PlayDestroyAnimation(block);
        PlayDestroySound(block, noLifeLeft: false);
        int color;
        if ((int)groupType is >= 0 and <= 5) color = (int)groupType;
        else if (groupType == BlockType.Null) color = GamePools.RandomColor(level, Random);
        else return;
        if (color < block.changeTypeSprite.Count) block.SetSprite(block.changeTypeSprite[color]);
        block.type = BlockType.BallBlock1 + color;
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
        var pool = blockerType switch
        {
            BlockerType.Ice => gamePools.iceParticlesPool,
            BlockerType.Bubble => gamePools.BubbleParticlesPool,
            _ => null,
        };
        GamePools.PlayAt(pool, position);
        return score;
    }

    public void PlayParticles(Block block) => GamePools.PlayAt(gamePools.ParticlesPoolFor(block), block.transform.position);

    private static void PlayDestroyAnimation(Block block)
    {
        if (block.type == BlockType.FlyingBox) block.PlayAnimation("Shaking");
        else if (block.type == BlockType.Box3) block.PlayAnimation("ShakingSmall");
    }

    /// <summary>The sound of a piece breaking or losing a life; null for silent kinds.</summary>
    public static string? DestroySound(BlockType type, bool noLifeLeft) => type switch
    {
        >= BlockType.Block1 and <= BlockType.Block6 => "CubePress",
        BlockType.Ball or (>= BlockType.BallBlock1 and <= BlockType.BalloonBlock6) or BlockType.ChangeColor => "Ball",
        BlockType.Stone => "Stone",
        BlockType.Box3 => noLifeLeft ? "Stone" : "Box3_CandyOpen",
        BlockType.Box2Gravity => "Box2Gravity_Glass",
        BlockType.FlyingBox => "FlyingBox",
        BlockType.Jelly => "JellyBlow",
        BlockType.DestroyOnlyBooster => "CubePress2",
        _ => null,
    };

    private void PlayDestroySound(Block block, bool noLifeLeft)
    {
        var name = DestroySound(block.type, noLifeLeft);
        if (name != null) PlaySound(name);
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
                if (old != null && !IsColorBlock(old) && old is not Block { type: BlockType.Null }) continue;
                if (old != null)
                {
                    ClearCell(ni);
                    ReturnToPool(old);
                }
                var jelly = gamePools.jellyPool.GetObject().GetComponent<TileEntity>();
                if (jelly == null) continue;
                jelly.Spawn();
                jelly.transform.position = new Vector3(tilePositions[ni], 0);
                SetCell(ni, jelly);
                jelly.SetSortingOrder(level.height - c.y);
                jelly.PlayAnimation("SpawnZoom");
                _newJelly.Add(new PieceAndIndex(jelly, ni));
                AddCollected(BlockType.Jelly, -1);
                RefreshGoalDisplay();
                PlaySound("JellySpawn");
            }
        }
        jellyList.AddRange(_newJelly);
        _newJelly.Clear();
    }

    private bool[] _hintDone = [];
    private readonly List<Block> _hintGroup = new(81);

    /// <summary>Gives every cube the hint look of its group's size; regenerates a board without any move.</summary>
    public void HighlightAllMatch()
    {
        var count = tileEntities.Count;
        if (_hintDone.Length < count) _hintDone = new bool[count];
        Array.Clear(_hintDone, 0, count);
        var w = level.width;
        var moveExists = false;
        for (var i = 0; i < count; i++)
        {
            var entity = tileEntities[i];
            if (entity == null || _hintDone[i]) continue;
            _hintDone[i] = true;
            if (entity is Booster) moveExists = true;
            if (!IsColorBlock(entity)) continue;
            var cube = (Block)entity;
            _hintGroup.Clear();
            _hintGroup.Add(cube);
            for (var k = 0; k < _hintGroup.Count; k++)
            {
                var cell = TileDef.FromIndex(IndexOf(_hintGroup[k]), w);
                for (var n = 0; n < TileDef.NeighbourCount; n++)
                {
                    var c = cell.Neighbour(n);
                    if (!IsValidTileEntity(c)) continue;
                    var ni = c.Index(w);
                    // A cube of this colour already marked belongs to this very group, so the mark is the membership test.
                    if (!_hintDone[ni] && tileEntities[ni] is Block nb && IsColorBlock(nb) && nb.type == cube.type)
                    {
                        _hintGroup.Add(nb);
                        _hintDone[ni] = true;
                    }
                }
            }
            var size = _hintGroup.Count;
            var hint = HintIndex(size);
            for (var k = 0; k < size; k++)
            {
                var member = _hintGroup[k];
                if (hint < member.BoosterSprite.Count) member.SetSprite(member.BoosterSprite[hint]);
            }
            if (size >= 2) moveExists = true;
        }
        _hintGroup.Clear();
        if (!moveExists && LevelLoaded)
        {
            OpenPopup<RegenLevelPopup>(RegenLevelPopupName);
            StartCoroutine(RegenerateLevel());
        }
    }

    /// <summary>Whether a tap could still blast something: a booster, or two touching cubes of one colour.</summary>
    public bool AnyMoveOnBoard()
    {
        var w = level.width;
        for (var i = 0; i < tileEntities.Count; i++)
        {
            var entity = tileEntities[i];
            if (entity is Booster) return true;
            if (entity is not Block cube || !IsColorBlock(cube)) continue;
            var cell = TileDef.FromIndex(i, w);
            for (var n = 0; n < TileDef.NeighbourCount; n++)
            {
                var c = cell.Neighbour(n);
                if (IsValidTileEntity(c) && tileEntities[c.Index(w)] is Block other && IsColorBlock(other) && other.type == cube.type) return true;
            }
        }
        return false;
    }

    /// <summary>Hint look by group size; fixed thresholds, whatever the configuration makes.</summary>
    public static int HintIndex(int groupSize) => groupSize switch
    {
        >= 9 => 3,
        >= 7 => 2,
        >= 5 => 1,
        _ => 0,
    };

    private static readonly WaitForSeconds RegenerateWait = new(0.5f);

    /// <summary>Replaces every cube with a fresh piece; uses no move and does not check the result.</summary>
    private IEnumerator RegenerateLevel()
    {
        yield return RegenerateWait;
        var w = level.width;
        var h = level.height;
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++)
            {
                var index = x + y * w;
                var old = tileEntities[index];
                if (!IsColorBlock(old)) continue;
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

    /// <summary>After a turn: plain cube looks, lives open to a hit again, combo effects free to expire.</summary>
    public void ResetAllTiles()
    {
        for (var i = 0; i < tileEntities.Count; i++)
        {
            if (tileEntities[i] is not Block block) continue;
            if (IsColorBlock(block))
            {
                if (block.BoosterSprite.Count > 0) block.SetSprite(block.BoosterSprite[0]);
            }
            else if (block.type is BlockType.Box3 or BlockType.Box2Gravity or BlockType.FlyingBox or BlockType.ChangeColor or BlockType.BigBox9)
            {
                block.isAlreadyLostLife = false;
            }
        }
        var combo = gamePools.boosterComboParticlesPool;
        if (combo == null) return;
        var children = combo.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var kill = children[i].gameObject.GetComponent<AutoKillPooled>();
            if (kill != null) kill.enabled = true;
        }
    }
}
