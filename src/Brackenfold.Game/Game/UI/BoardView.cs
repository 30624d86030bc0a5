using System.Numerics;
using Brackenfold.Engine.Tweens;
using Brackenfold.Game.Board;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.UI;

/// <summary>
/// What the board's events look and sound like: bursts, shakes and sounds of breaking pieces,
/// the falls and drops into cells, the hint looks of groups. It reads the board and never
/// changes a rule.
/// </summary>
public sealed class BoardView : IBoardEvents
{
    private readonly GameScene _scene;
    private readonly List<TileEntity> _falling = new();
    private readonly Action<object?, bool> _fallEnded;

    public BoardView(GameScene scene)
    {
        _scene = scene;
        _fallEnded = FallEnded;
    }

    private GamePools Pools => _scene.gamePools;

    public void PieceDestroyed(TileEntity piece, int cell, bool withSound, bool leaves)
    {
        if (piece is Block block)
        {
            if (block.type != BlockType.BigBox9) Burst(block, pop: leaves);
            PlayDestroyAnimation(block);
            if (withSound) PlayDestroySound(block, noLifeLeft: true);
        }
        if (leaves) piece.Explode();
    }

    public void PieceDamaged(Block piece, int cell)
    {
        Burst(piece, pop: false);
        PlayDestroyAnimation(piece);
        PlayDestroySound(piece, noLifeLeft: false);
    }

    public void BigBoxHit(Vector3 centre, Vector2 crack) => GamePools.PlayAt(Pools.bigBox9ParticlesPool, centre, crack);

    public void BlockerBroken(BlockerType type, int cell, Vector3 position)
    {
        var pool = type switch
        {
            BlockerType.Ice => Pools.iceParticlesPool,
            BlockerType.Bubble => Pools.BubbleParticlesPool,
            _ => null,
        };
        GamePools.PlayAt(pool, position);
        if (type == BlockerType.Ice) _scene.PlaySound("IceBreak");
        else if (type == BlockerType.Bubble) _scene.PlaySound("Bubble");
    }

    /// <summary>Degrees a lone tapped cube swings to before it settles back.</summary>
    public const float WobbleDegrees = 16f;
    public const float WobbleSeconds = 0.5f;

    public void NoMatch(TileEntity piece, int cell)
    {
        piece.SetTrigger("NoMatches");
        var tweens = _scene.World.Tweens;
        tweens.Stop(piece.wobbleTween);
        piece.wobbleTween = tweens.RotatePooled(piece.gameObject, WobbleDegrees, 0f, WobbleSeconds, Ease.OutElastic);
    }

    public void PieceFalls(TileEntity piece, int cell) => StartFall(piece, _scene.tilePositions[cell]);

    public void JellySpread(TileEntity jelly, int cell)
    {
        jelly.PlayAnimation("SpawnZoom");
        _scene.RefreshGoalDisplay();
        _scene.PlaySound("JellySpawn");
    }

    public void CollectableTaken(TileEntity piece, Vector3 at, int score)
    {
        GamePools.PlayAt(Pools.collectableParticlesPool, at);
        _scene.PlaySound("Collectable");
        piece.Explode();
    }

    public void GroupHint(ReadOnlySpan<Block> cubes, int hint)
    {
        foreach (var cube in cubes)
            if (hint < cube.BoosterSprite.Count) cube.SetSprite(cube.BoosterSprite[hint]);
    }

    public void TilesReset()
    {
        // Combo effects stay on screen through their turn and may go once it is over.
        var combo = Pools.boosterComboParticlesPool;
        if (combo == null) return;
        var children = combo.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var kill = children[i].gameObject.GetComponent<AutoKillPooled>();
            if (kill != null) kill.enabled = true;
        }
    }

    public void PlayParticles(Block block) => Burst(block, pop: false);

    /// <summary>Shards in the piece's colour; with <paramref name="pop"/> its picture squashes and pops away too.</summary>
    private void Burst(Block block, bool pop)
    {
        var go = GamePools.PlayAt(Pools.ParticlesPoolFor(block), block.transform.position);
        go?.GetComponent<PieceBurst>()?.Show(block.spriteRenderer?.sprite, pop);
    }

    private static void PlayDestroyAnimation(Block block)
    {
        if (block.type == BlockType.FlyingBox) block.PlayAnimation("Shaking");
        else if (block.type == BlockType.Box3) block.PlayAnimation("ShakingSmall");
    }

    private void PlayDestroySound(Block block, bool noLifeLeft)
    {
        var name = BoardRules.DestroySound(block.type, noLifeLeft);
        if (name != null) _scene.PlaySound(name);
    }

    /// <summary>Pieces still on their way to a cell.</summary>
    public int PiecesFalling
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _falling.Count; i++)
                if (_falling[i].isFalling && _falling[i].fallTween.IsRunning) n++;
            return n;
        }
    }

    /// <summary>Extra seconds of a drop-in per column to the right and per row up: the board pours in from the left.</summary>
    public const float DropInColumnStagger = 0.025f;
    public const float DropInRowStagger = 0.015f;

    /// <summary>
    /// The board's pieces drop into their cells from above, column after column, the first time
    /// the board shows in an attempt. Pieces under a blocker, the 2×2 box and pieces already on
    /// their way stay as they are.
    /// </summary>
    public void DropIn()
    {
        var board = _scene.Board;
        var w = board.Width;
        var h = board.Height;
        if (board.tileEntities.Count < w * h || board.tilePositions.Count < w * h) return;
        var lift = h * (board.blockHeight + board.verticalSpacing);
        for (var i = 0; i < w * h; i++)
        {
            var piece = board.tileEntities[i];
            if (piece == null || piece.isFalling || board.blockers[i] != null) continue;
            if (piece is Block { type: BlockType.Empty or BlockType.BigBox9 or BlockType.Null }) continue;
            var x = i % w;
            var y = i / w;
            var cell = board.tilePositions[i];
            piece.transform.position = new Vector3(cell.X, cell.Y + lift, 0);
            StartFall(piece, cell, _scene.blockFallSpeed + DropInColumnStagger * x + DropInRowStagger * (h - 1 - y));
        }
    }

    /// <summary>Sends a piece towards a cell; a piece already falling turns towards the new cell from where it is.</summary>
    public void StartFall(TileEntity entity, Vector2 to) => StartFall(entity, to, _scene.blockFallSpeed);

    private void StartFall(TileEntity entity, Vector2 to, float seconds)
    {
        var tweens = _scene.World.Tweens;
        tweens.Stop(entity.fallTween);
        if (!IsListed(entity))
        {
            entity.fallSlot = _falling.Count;
            _falling.Add(entity);
        }
        entity.isFalling = true;
        entity.fallFrom = entity.transform.position;
        entity.fallTo = new Vector3(to, 0);
        entity.fallTween = tweens.MovePooled(entity.gameObject, entity.fallFrom, entity.fallTo, seconds, Ease.InQuad, _fallEnded, entity);
    }

    // A fall leaves the list as it ends (landed, or its piece went back to its pool on the way), so
    // nothing has to look the list over every frame.
    private void FallEnded(object? state, bool arrived)
    {
        var e = (TileEntity)state!;
        e.isFalling = false;
        Unlist(e);
        if (arrived) e.SetTrigger("Falling");
    }

    private bool IsListed(TileEntity e) => e.fallSlot >= 0 && e.fallSlot < _falling.Count && _falling[e.fallSlot] == e;

    private void Unlist(TileEntity e)
    {
        if (!IsListed(e)) return;
        var slot = e.fallSlot;
        var last = _falling.Count - 1;
        var moved = _falling[last];
        _falling[slot] = moved;
        moved.fallSlot = slot;
        _falling.RemoveAt(last);
        e.fallSlot = -1;
    }

    /// <summary>Lands every falling piece at once.</summary>
    public void CompleteFalls()
    {
        var tweens = _scene.World.Tweens;
        for (var i = _falling.Count - 1; i >= 0; i--)
        {
            var e = _falling[i];
            var landed = e.isFalling && e.fallTween.IsRunning && e.gameObject.activeSelf;
            tweens.Stop(e.fallTween);
            e.isFalling = false;
            e.fallSlot = -1;
            if (!landed) continue;
            e.transform.position = e.fallTo;
            e.SetTrigger("Falling");
        }
        _falling.Clear();
    }

    /// <summary>Drops every fall where it is (a new attempt builds a new board).</summary>
    public void StopFalls()
    {
        var tweens = _scene.World.Tweens;
        foreach (var e in _falling)
        {
            tweens.Stop(e.fallTween);
            e.isFalling = false;
            e.fallSlot = -1;
        }
        _falling.Clear();
    }
}
