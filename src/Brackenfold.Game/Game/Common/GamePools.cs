using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;

namespace Brackenfold.Game.Common;

/// <summary>One pool per piece kind and per particle effect of the play scene.</summary>
public class GamePools : Component
{
    public ObjectPool block1Pool = null!, block2Pool = null!, block3Pool = null!, block4Pool = null!, block5Pool = null!, block6Pool = null!;
    public ObjectPool emptyTilePool = null!, ballPool = null!, stonePool = null!, collectablePool = null!;
    public ObjectPool horizontalBombPool = null!, verticalBombPool = null!, dynamitePool = null!, colorBombPool = null!;
    public ObjectPool icePool = null!;
    public ObjectPool ballBlock1Pool = null!, ballBlock2Pool = null!, ballBlock3Pool = null!, ballBlock4Pool = null!, ballBlock5Pool = null!, ballBlock6Pool = null!;
    public ObjectPool balloonBlock1Pool = null!, balloonBlock2Pool = null!, balloonBlock3Pool = null!, balloonBlock4Pool = null!, balloonBlock5Pool = null!, balloonBlock6Pool = null!;
    public ObjectPool bubblePool = null!, box3Pool = null!, box2GravityPool = null!, flyingBoxPool = null!, jellyPool = null!;
    public ObjectPool destroyOnlyBoosterPool = null!, changeColorPool = null!, bigBox9Pool = null!, nullPool = null!;

    public ObjectPool block1ParticlesPool = null!, block2ParticlesPool = null!, block3ParticlesPool = null!, block4ParticlesPool = null!, block5ParticlesPool = null!, block6ParticlesPool = null!;
    public ObjectPool ballParticlesPool = null!, stoneParticlesPool = null!, collectableParticlesPool = null!, boosterSpawnParticlesPool = null!;
    public ObjectPool horizontalBombParticlesPool = null!, verticalBombParticlesPool = null!, dynamiteParticlesPool = null!, colorBombParticlesPool = null!;
    public ObjectPool iceParticlesPool = null!, BubbleParticlesPool = null!, Box3ParticlesPool = null!, Box2GravityParticlesPool = null!, FlyingBoxParticlesPool = null!;
    public ObjectPool jellyParticlesPool = null!, destroyOnlyBoosterParticlesPool = null!, boosterComboParticlesPool = null!, changeColorParticlesPool = null!, bigBox9ParticlesPool = null!;

    /// <summary>The six cube pools in colour order: blockPools[c] serves ColorBlockType c.</summary>
    public ObjectPool[] blockPools = [];

    protected override void Awake() => FillBlockPools();

    public void FillBlockPools() => blockPools = [block1Pool, block2Pool, block3Pool, block4Pool, block5Pool, block6Pool];

    /// <summary>Every pool; the board resets them all before it builds.</summary>
    public IEnumerable<ObjectPool> AllPools => gameObject.GetComponentsInChildren<ObjectPool>(includeInactive: true);

    /// <summary>The pools of board pieces (not effects).</summary>
    public IEnumerable<ObjectPool> PiecePools
    {
        get
        {
            foreach (var pool in AllPools)
                if (pool.template.StartsWith(PieceTemplates.PiecesPath, StringComparison.Ordinal)) yield return pool;
        }
    }

    /// <summary>The piece for one level cell, taken out of its pool; null for a cell kind without pieces.</summary>
    public TileEntity? GetTileEntity(Level level, LevelTile tile, Engine.IRandom random)
    {
        ObjectPool? pool = tile switch
        {
            BlockTile b => PoolFor(b.type, level, random),
            BoosterTile b => BoosterPool(b.type),
            _ => null,
        };
        return pool?.GetObject().GetComponent<TileEntity>();
    }

    public ObjectPool? PoolFor(BlockType type, Level level, Engine.IRandom random) => type switch
    {
        >= BlockType.Block1 and <= BlockType.Block6 => blockPools[(int)type],
        BlockType.RandomBlock => blockPools[RandomColor(level, random)],
        BlockType.Empty => emptyTilePool,
        BlockType.Ball => ballPool,
        BlockType.Stone => stonePool,
        BlockType.Collectable => collectablePool,
        BlockType.BallBlock1 => ballBlock1Pool,
        BlockType.BallBlock2 => ballBlock2Pool,
        BlockType.BallBlock3 => ballBlock3Pool,
        BlockType.BallBlock4 => ballBlock4Pool,
        BlockType.BallBlock5 => ballBlock5Pool,
        BlockType.BallBlock6 => ballBlock6Pool,
        BlockType.BalloonBlock1 => balloonBlock1Pool,
        BlockType.BalloonBlock2 => balloonBlock2Pool,
        BlockType.BalloonBlock3 => balloonBlock3Pool,
        BlockType.BalloonBlock4 => balloonBlock4Pool,
        BlockType.BalloonBlock5 => balloonBlock5Pool,
        BlockType.BalloonBlock6 => balloonBlock6Pool,
        BlockType.Null => nullPool,
        BlockType.Box3 => box3Pool,
        BlockType.Box2Gravity => box2GravityPool,
        BlockType.FlyingBox => flyingBoxPool,
        BlockType.Jelly => jellyPool,
        BlockType.DestroyOnlyBooster => destroyOnlyBoosterPool,
        BlockType.ChangeColor => changeColorPool,
        BlockType.BigBox9 => bigBox9Pool,
        _ => null,
    };

    /// <summary>The pool of a board booster kind; the pre-level kinds have no piece.</summary>
    public ObjectPool? BoosterPool(BoosterType type) => type switch
    {
        BoosterType.HorizontalBomb => horizontalBombPool,
        BoosterType.VerticalBomb => verticalBombPool,
        BoosterType.Dynamite => dynamitePool,
        BoosterType.ColorBomb => colorBombPool,
        _ => null,
    };

    /// <summary>A colour drawn uniformly from the level's colours (the first colour when a level names none).</summary>
    public static int RandomColor(Level level, Engine.IRandom random)
    {
        var colors = level.availableColors;
        if (colors.Count == 0) return 0;
        var c = (int)colors[random.Range(0, colors.Count)];
        return c is >= 0 and <= 5 ? c : 0;
    }

    /// <summary>
    /// Tops up the bursts of the level's cube colours while the level loads: one blast can break
    /// most cubes of a colour at once (a colour bomb, a big group), and building bursts then would
    /// cost that frame hundreds of kilobytes. Assumes every copy is back (after <see cref="ObjectPool.Reset"/>).
    /// </summary>
    public void ReserveBursts(Level level)
    {
        var cells = Math.Max(1, level.width * level.height);
        var colours = Math.Max(1, level.availableColors.Count);
        var each = Math.Min(cells, Math.Max(Scenes.GameScene.ParticlePoolSize, cells * 2 / colours));
        foreach (var colour in level.availableColors)
            if ((int)colour is >= 0 and <= 5) CubeParticles((int)colour).Reserve(each);
        // A won level turns each move left into a booster: as many as the level has moves, at most a board's worth.
        if (level.awardBoostersWithRemainingMoves && level.limitType == LimitType.Moves)
            BoosterPool(level.awardedBoosterType)?.Reserve(Math.Min(cells, Math.Max(0, level.limit)));
    }

    /// <summary>The particle pool of a destroyed piece; null for kinds that burst without particles.</summary>
    public ObjectPool? ParticlesPoolFor(Block block) => block.type switch
    {
        >= BlockType.Block1 and <= BlockType.Block6 => CubeParticles((int)block.type),
        >= BlockType.BallBlock1 and <= BlockType.BallBlock6 => CubeParticles(block.type - BlockType.BallBlock1),
        BlockType.Ball => ballParticlesPool,
        BlockType.Stone => stoneParticlesPool,
        BlockType.Collectable => collectableParticlesPool,
        BlockType.Box3 => Box3ParticlesPool,
        BlockType.Box2Gravity => Box2GravityParticlesPool,
        BlockType.FlyingBox => FlyingBoxParticlesPool,
        BlockType.Jelly => jellyParticlesPool,
        BlockType.DestroyOnlyBooster => destroyOnlyBoosterParticlesPool,
        BlockType.ChangeColor => changeColorParticlesPool,
        BlockType.BigBox9 => bigBox9ParticlesPool,
        _ => null,
    };

    /// <summary>The particle object for a destroyed piece, taken out of its pool, or null.</summary>
    public GameObject? GetParticles(Block block) => ParticlesPoolFor(block)?.GetObject();

    /// <summary>Takes an effect out of a pool, puts it at a world point and plays it.</summary>
    public static GameObject? PlayAt(ObjectPool? pool, Vector3 position, Vector2 textureOffset = default)
    {
        if (pool == null) return null;
        var go = pool.GetObject();
        go.transform.position = position;
        var fx = go.GetComponent<ParticleEffect>();
        if (fx != null)
        {
            fx.textureOffset = textureOffset;
            fx.Play();
        }
        return go;
    }

    private ObjectPool CubeParticles(int color) => color switch
    {
        0 => block1ParticlesPool,
        1 => block2ParticlesPool,
        2 => block3ParticlesPool,
        3 => block4ParticlesPool,
        4 => block5ParticlesPool,
        _ => block6ParticlesPool,
    };
}
