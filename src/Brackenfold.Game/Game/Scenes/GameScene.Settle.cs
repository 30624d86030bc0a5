using System.Numerics;
using Brackenfold.Engine.Tweens;
using Brackenfold.Game.Common;

namespace Brackenfold.Game.Scenes;

// After a blast the board settles: pieces fall, new ones drop in, jelly spreads, collectables at
// the bottom are taken, and the end of the level is checked. Nothing locks input meanwhile, so
// several settles may overlap; each runs its own steps.
public partial class GameScene
{
    public const float SettleFirstWait = 0.1f;
    public const float SettleSecondWait = 0.5f;

    private struct SettleRun
    {
        public int step;
        public float wait;
    }

    // Settles and falls are stepped from the frame update with plain lists, so a turn costs no
    // routine or tween objects.
    private readonly List<SettleRun> _settles = new();
    private readonly List<TileEntity> _falling = new();

    /// <summary>Settles running now.</summary>
    public int SettlesRunning => _settles.Count;

    /// <summary>Pieces still on their way to a cell.</summary>
    public int PiecesFalling => _falling.Count;

    /// <summary>No settle and no fall in progress.</summary>
    public bool IsBoardIdle => _settles.Count == 0 && _falling.Count == 0;

    /// <summary>Starts the settle routine; called after each blast and each collection.</summary>
    public void ApplyGravityAsync() => _settles.Add(new SettleRun { step = 0, wait = SettleFirstWait });

    private void StepSettles(float dt)
    {
        // Settles started during this step wait from the next frame on.
        var count = _settles.Count;
        for (var i = 0; i < count && i < _settles.Count; i++)
        {
            var run = _settles[i];
            run.wait -= dt;
            if (run.wait > 1e-6f)
            {
                _settles[i] = run;
                continue;
            }
            if (run.step == 0)
            {
                run.step = 1;
                run.wait = SettleSecondWait;
                _settles[i] = run;
                ApplyGravity();
                ResetAllTiles();
                CheckForJelly();
                HighlightAllMatch();
            }
            else
            {
                run.step = 2;
                _settles[i] = run;
                CheckForCollectables();
                CheckEndGame();
            }
        }
        _settles.RemoveAll(static r => r.step == 2);
    }

    /// <summary>One immediate fall-and-refill pass.</summary>
    public void ApplyGravity()
    {
        var w = level.width;
        var h = level.height;
        if (tileEntities.Count < w * h) return;

        for (var x = 0; x < w; x++)
        {
            for (var y = h - 1; y >= 0; y--)
            {
                var index = x + y * w;
                var entity = tileEntities[index];
                if (entity == null || IsEmptyBlock(entity) || IsFixedBlock(entity)) continue;
                var target = -1;
                for (var below = y + 1; below < h; below++)
                {
                    var j = x + below * w;
                    var other = tileEntities[j];
                    if (other == null) target = j;
                    else if (IsFixedBlock(other)) break;
                }
                if (target < 0) continue;
                SetCell(target, entity);
                entity.SetSortingOrder(h - target / w);
                StartFall(entity, tilePositions[target]);
            }
        }

        var step = blockHeight + verticalSpacing;
        for (var x = 0; x < w; x++)
        {
            var n = 0;
            for (var y = 0; y < h; y++)
            {
                var entity = tileEntities[x + y * w];
                if (entity != null && IsFixedBlock(entity)) break;
                if (entity == null) n++;
            }
            if (n == 0) continue;
            var top = tilePositions[x];
            for (var y = 0; y < h; y++)
            {
                var index = x + y * w;
                var entity = tileEntities[index];
                if (entity != null && IsFixedBlock(entity)) break;
                if (entity == null)
                {
                    entity = CreateNewBlock();
                    if (entity == null) continue;
                    entity.transform.position = new Vector3(top.X, top.Y + n * step, 0);
                    StartFall(entity, tilePositions[index]);
                    SetCell(index, entity);
                    n--;
                }
                entity.SetSortingOrder(h - y);
            }
        }
    }

    /// <summary>A new piece for the refill: a pending goal piece now and then, else a cube of the level's colours.</summary>
    public TileEntity? CreateNewBlock()
    {
        var r = Random.Range(0, 100);
        ObjectPool? pool;
        if (GoalObjects.Count > 0 && r < level.collectableChance)
        {
            var k = Random.Range(0, GoalObjects.Count);
            var entry = GoalObjects[k];
            pool = gamePools.PoolFor(entry.blockType, level, Random);
            if (entry.amount - 1 <= 0) GoalObjects.RemoveAt(k);
            else GoalObjects[k] = entry with { amount = entry.amount - 1 };
        }
        else
        {
            pool = gamePools.blockPools[GamePools.RandomColor(level, Random)];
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
                if (entity == null || IsEmptyBlock(entity)) continue;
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
                ShowScoreText(CollectableScore, p.X, p.Y);
                UpdateScore(CollectableScore);
                GamePools.PlayAt(gamePools.collectableParticlesPool, p);
                PlaySound("Collectable");
                collectable.Explode();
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
        PerformMove(false);
        ApplyGravityAsync();
    }

    public const int CollectableScore = 100;

    /// <summary>Sends a piece towards a cell; a piece already falling turns towards the new cell from where it is.</summary>
    public void StartFall(TileEntity entity, Vector2 to)
    {
        if (!entity.fallListed)
        {
            entity.fallListed = true;
            _falling.Add(entity);
        }
        entity.isFalling = true;
        entity.fallFrom = entity.transform.position;
        entity.fallTo = new Vector3(to, 0);
        entity.fallElapsed = 0f;
        entity.fallDuration = blockFallSpeed;
    }

    private void StepFalls(float dt)
    {
        for (var i = _falling.Count - 1; i >= 0; i--)
        {
            var e = _falling[i];
            if (!e.isFalling || !e.gameObject.activeSelf || e.gameObject.IsDestroyed)
            {
                e.isFalling = false;
                Unlist(i);
                continue;
            }
            e.fallElapsed += dt;
            var t = e.fallDuration <= 0f ? 1f : Math.Min(1f, e.fallElapsed / e.fallDuration);
            e.transform.position = Vector3.Lerp(e.fallFrom, e.fallTo, Easing.Evaluate(Ease.InQuad, t));
            if (t < 1f) continue;
            e.isFalling = false;
            Unlist(i);
            e.SetTrigger("Falling");
        }
    }

    private void Unlist(int i)
    {
        _falling[i].fallListed = false;
        var last = _falling.Count - 1;
        _falling[i] = _falling[last];
        _falling.RemoveAt(last);
    }

    private void StopFalls()
    {
        foreach (var e in _falling)
        {
            e.isFalling = false;
            e.fallListed = false;
        }
        _falling.Clear();
    }

    /// <summary>Lands every falling piece at once.</summary>
    public void CompleteFalls()
    {
        for (var i = _falling.Count - 1; i >= 0; i--)
        {
            var e = _falling[i];
            var landed = e.isFalling && e.gameObject.activeSelf;
            e.isFalling = false;
            e.fallListed = false;
            if (!landed) continue;
            e.transform.position = e.fallTo;
            e.SetTrigger("Falling");
        }
        _falling.Clear();
    }

    /// <summary>
    /// Runs every pending settle to its end within this call, then lands the falls: the board as it
    /// will be once the frames have passed (replays and measurements that skip the waiting).
    /// </summary>
    public void CompleteSettles()
    {
        for (var guard = 0; guard < 10_000 && _settles.Count > 0; guard++) StepSettles(float.MaxValue);
        CompleteFalls();
    }
}
