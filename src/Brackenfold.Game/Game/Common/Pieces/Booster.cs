using Brackenfold.Engine.Rendering;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.Common.Pieces;

/// <summary>
/// A board booster. The kinds override what they clear (<see cref="Resolve"/>) and how they show it
/// (<see cref="ShowFx"/>); the plain form clears only its own cell.
/// </summary>
public partial class Booster : TileEntity
{
    public BoosterType type;
    public ComboBoosterType typeOfCombo = ComboBoosterType.None;
    public int LifeBeforeDestroy = 1;
    /// <summary>Looks: 0 made from a group, 1 placed from the booster bar (a colour bomb has one per colour).</summary>
    public List<Sprite> BoosterSprite = new();

    /// <summary>
    /// Adds to <paramref name="into"/> the pieces this booster clears when it fires alone from
    /// <paramref name="index"/>; <paramref name="cells"/> is scratch room for its pattern.
    /// </summary>
    public virtual void Resolve(GameScene scene, int index, List<int> cells, List<TileEntity> into)
    {
        var cell = TileDef.FromIndex(index, scene.level.width);
        AddTile(into, scene, cell.x, cell.y);
    }

    public virtual void ShowFx(GamePools pools, GameScene scene, int index) { }

    /// <summary>Adds the piece of a cell unless it is off the board, missing, Empty, a collectable or listed already.</summary>
    public static void AddTile(List<TileEntity> list, GameScene scene, int x, int y)
    {
        var level = scene.level;
        if (x < 0 || x >= level.width || y < 0 || y >= level.height) return;
        var entity = scene.tileEntities[x + y * level.width];
        if (entity == null) return;
        if (entity is Block { type: BlockType.Empty or BlockType.Collectable }) return;
        if (!list.Contains(entity)) list.Add(entity);
    }

    public override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        typeOfCombo = ComboBoosterType.None;
    }
}
