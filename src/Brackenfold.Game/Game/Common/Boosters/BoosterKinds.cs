using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.Common.Boosters;

/// <summary>A line bomb: clears its whole row or its whole column.</summary>
public class Bomb : Booster
{
    public BombDirection direction;

    public override void Resolve(GameScene scene, int index, List<int> cells, List<TileEntity> into)
    {
        var cell = TileDef.FromIndex(index, scene.level.width);
        cells.Clear();
        BoosterPatterns.Line(cell.x, cell.y, scene.level.width, scene.level.height, direction, cells);
        AddTiles(scene, cells, into);
    }

    public override void ShowFx(GamePools pools, GameScene scene, int index)
    {
        scene.PlaySound("Bomb");
        PlayEffect(direction == BombDirection.Horizontal ? pools.horizontalBombParticlesPool : pools.verticalBombParticlesPool, scene, index);
    }
}

/// <summary>Clears the 3 × 3 cells around it.</summary>
public class Dynamite : Booster
{
    public override void Resolve(GameScene scene, int index, List<int> cells, List<TileEntity> into)
    {
        var cell = TileDef.FromIndex(index, scene.level.width);
        cells.Clear();
        BoosterPatterns.Dynamite(cell.x, cell.y, scene.level.width, scene.level.height, cells);
        AddTiles(scene, cells, into);
    }

    public override void ShowFx(GamePools pools, GameScene scene, int index)
    {
        scene.PlaySound("Dynamite");
        PlayEffect(pools.dynamiteParticlesPool, scene, index);
    }
}

/// <summary>Clears every cube of its colour and the hard pieces next to them.</summary>
public class ColorBomb : Booster
{
    /// <summary>The cube kind it removes; Null until it has been given a colour.</summary>
    public BlockType randomType = BlockType.Null;

    /// <summary>The look it has before it has a colour (one from the level file).</summary>
    public Engine.Rendering.Sprite? uncolouredSprite;

    public bool HasColour => randomType is >= BlockType.Block1 and <= BlockType.Block6;

    /// <summary>Gives the bomb a cube colour 0…5 and its look; any other value leaves it as it is.</summary>
    public void GetColorOfBomb(GameScene scene, int colour)
    {
        if (colour is < 0 or > 5) return;
        randomType = (BlockType)colour;
        if (colour < BoosterSprite.Count) SetSprite(BoosterSprite[colour]);
    }

    /// <summary>
    /// A bomb from the level file has no colour of its own; it takes one of the level's colours the
    /// first time it matters, drawn like the cubes the board is made of.
    /// </summary>
    public BlockType EnsureColour(GameScene scene)
    {
        if (!HasColour) GetColorOfBomb(scene, GamePools.RandomColor(scene.level, scene.World.Random));
        return randomType;
    }

    public override void Resolve(GameScene scene, int index, List<int> cells, List<TileEntity> into)
    {
        var colour = EnsureColour(scene);
        var level = scene.level;
        cells.Clear();
        ColorBombPattern.Cells(index, colour, level.width, level.height, scene.tileEntities,
            static (tiles, i) => i < tiles.Count && tiles[i] is Block b ? b.type : null, cells);
        AddTiles(scene, cells, into);
    }

    public override void ShowFx(GamePools pools, GameScene scene, int index)
    {
        scene.PlaySound("ColorBomb");
        PlayEffect(pools.colorBombParticlesPool, scene, index);
    }

    protected override void OnEnable()
    {
        // A pooled bomb comes back without the colour of its last life.
        randomType = BlockType.Null;
        if (uncolouredSprite != null) SetSprite(uncolouredSprite);
        base.OnEnable();
    }
}

/// <summary>The booster piece of each board kind, as its template builds it.</summary>
public static class BoosterKinds
{
    public static Booster Create(BoosterType type) => type switch
    {
        BoosterType.HorizontalBomb => new Bomb { type = type, direction = BombDirection.Horizontal },
        BoosterType.VerticalBomb => new Bomb { type = type, direction = BombDirection.Vertical },
        BoosterType.Dynamite => new Dynamite { type = type },
        BoosterType.ColorBomb => new ColorBomb { type = type },
        _ => new Booster { type = type },
    };
}
