using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Game.Common.Boosters;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Pieces;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.Common.Pieces;

/// <summary>The boosters touching a tapped one, and the combo they make together.</summary>
public record struct BoosterComboObject(ComboBoosterType ComboBoosterType, List<Booster> surroundBoosters);

// What every booster kind shares: reaching cells, finding the boosters it touches, and the
// larger patterns it clears together with them.
public partial class Booster
{
    /// <summary>Adds the pieces standing in the given cells, through <see cref="AddTile"/>.</summary>
    protected static void AddTiles(GameScene scene, List<int> cells, List<TileEntity> into)
    {
        var w = scene.level.width;
        foreach (var index in cells) AddTile(into, scene, index % w, index / w);
    }

    /// <summary>Puts a pooled effect at a cell and plays it; it goes back to its pool on its own.</summary>
    public static GameObject? PlayEffect(ObjectPool? pool, GameScene scene, int index)
    {
        if (pool == null || index < 0 || index >= scene.tilePositions.Count) return null;
        var go = GamePools.PlayAt(pool, new Vector3(scene.tilePositions[index], 0));
        if (go != null && go.GetComponent<AutoKillPooled>() == null) go.AddComponent(new AutoKillPooled { time = PieceTemplates.ParticleLifetime });
        if (go?.GetComponent<RocketFlight>() is { } rockets)
        {
            var (min, max) = scene.BoardBounds();
            rockets.Launch(min, max);
        }
        return go;
    }

    /// <summary>
    /// Every booster connected to the one in <paramref name="index"/> through side neighbours, the
    /// tapped one first, in <paramref name="connected"/> (cleared first). With company, the tapped
    /// booster learns the combo they make.
    /// </summary>
    public BoosterComboObject CheckComboBoosters(GameScene scene, int index, List<Booster> connected)
    {
        connected.Clear();
        connected.Add(this);
        var w = scene.level.width;
        for (var k = 0; k < connected.Count; k++)
        {
            var at = scene.IndexOf(connected[k]);
            if (at < 0) continue;
            var cell = TileDef.FromIndex(at, w);
            for (var n = 0; n < TileDef.NeighbourCount; n++)
            {
                var next = cell.Neighbour(n);
                if (!scene.IsValidTileEntity(next)) continue;
                if (scene.tileEntities[next.Index(w)] is Booster b && !connected.Contains(b)) connected.Add(b);
            }
        }
        if (connected.Count == 1) return new BoosterComboObject(ComboBoosterType.None, connected);
        typeOfCombo = CheckComboBoostersType(connected);
        return new BoosterComboObject(typeOfCombo, connected);
    }

    public static ComboBoosterType CheckComboBoostersType(List<Booster> list)
    {
        var types = new BoosterType[list.Count];
        for (var i = 0; i < list.Count; i++) types[i] = list[i].type;
        return BoosterCombos.CheckComboBoostersType(types);
    }

    /// <summary>Whether a combo's blast takes this piece: boosters and every block but the untouchable kinds.</summary>
    public static bool IsBlockCanDestroyByBooster(TileEntity? entity) => entity switch
    {
        Booster => true,
        Block b => b.type is not (BlockType.Collectable or BlockType.Empty or BlockType.Null),
        _ => false,
    };

    /// <summary>
    /// Adds to <paramref name="into"/> the pieces a combo centred on this booster clears, and plays
    /// its effects and sound; <paramref name="cells"/> is scratch room for its pattern.
    /// </summary>
    public void ResolveComboBooster(GameScene scene, int index, ComboBoosterType comboType, List<int> cells, List<TileEntity> into)
    {
        var level = scene.level;
        var cell = TileDef.FromIndex(index, level.width);
        cells.Clear();
        BoosterPatterns.Combo(comboType, cell.x, cell.y, level.width, level.height, cells);
        // The booster at the centre always goes, even for a combo that has no pattern of its own.
        if (!cells.Contains(index)) cells.Add(index);

        foreach (var i in cells)
        {
            var entity = scene.tileEntities[i];
            if (IsBlockCanDestroyByBooster(entity) && !into.Contains(entity!)) into.Add(entity!);
        }

        var pools = scene.gamePools;
        switch (comboType)
        {
            case ComboBoosterType.ColorBombDouble:
                PlayEffect(pools.colorBombParticlesPool, scene, index);
                scene.PlaySound("ColorBomb");
                break;
            case ComboBoosterType.DynamiteDouble:
                PlayEffect(pools.dynamiteParticlesPool, scene, index);
                scene.PlaySound("Dynamite");
                break;
            case ComboBoosterType.DynamiteBomb:
                cells.Clear();
                BoosterPatterns.DynamiteBombCentres(cell.x, cell.y, level.width, level.height, cells);
                foreach (var c in cells)
                {
                    PlayEffect(pools.horizontalBombParticlesPool, scene, c);
                    PlayEffect(pools.verticalBombParticlesPool, scene, c);
                }
                scene.PlaySound("Dynamite");
                break;
            case ComboBoosterType.BombDouble:
                PlayEffect(pools.horizontalBombParticlesPool, scene, index);
                PlayEffect(pools.verticalBombParticlesPool, scene, index);
                scene.PlaySound("Bomb");
                break;
        }
    }
}
