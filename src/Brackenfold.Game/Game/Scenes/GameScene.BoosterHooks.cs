using System.Numerics;
using Brackenfold.Game.Common;

namespace Brackenfold.Game.Scenes;

// The least the board needs of boosters: leaving one behind a big group, placing one in a cell,
// and firing a tapped one alone. The booster and combo work replaces this file whole.
public partial class GameScene
{
    /// <summary>Kind of the booster being placed; 4 = none.</summary>
    public int idBooster = 4;

    /// <summary>Leaves the booster a group of this size makes in the tapped cell, if any.</summary>
    public void CreateBooster(int numMatchedBlocks, int index)
    {
        var best = -1;
        Span<BoosterType> candidates = stackalloc BoosterType[4];
        var count = 0;
        for (var t = BoosterType.HorizontalBomb; t <= BoosterType.ColorBomb; t++)
        {
            var needed = gameConfig.NeededMatches(t);
            if (needed > numMatchedBlocks) continue;
            if (needed > best) { best = needed; count = 0; }
            if (needed == best) candidates[count++] = t;
        }
        if (count == 0) return;
        PlaceBooster(candidates[Random.Range(0, count)], index, spawn: false);
    }

    /// <summary>Puts a booster of a kind into a cell.</summary>
    public Booster? CreateBooster(BoosterType type, int index) => PlaceBooster(type, index, spawn: true);

    public ObjectPool? GetBoosterPool(BoosterType type)
    {
        idBooster = (int)type;
        return gamePools.BoosterPool(type);
    }

    private Booster? PlaceBooster(BoosterType type, int index, bool spawn)
    {
        var booster = GetBoosterPool(type)?.GetObject().GetComponent<Booster>();
        if (booster == null) return null;
        if (spawn) booster.Spawn();
        booster.transform.position = new Vector3(tilePositions[index], 0);
        SetCell(index, booster);
        booster.SetSortingOrder(level.height - index / level.width);
        if (booster.BoosterSprite.Count > 0)
        {
            var look = type == BoosterType.ColorBomb ? Math.Clamp(intTypeBlockChangeBooster, 0, booster.BoosterSprite.Count - 1) : 0;
            booster.SetSprite(booster.BoosterSprite[look]);
        }
        idBooster = 4;
        GamePools.PlayAt(gamePools.boosterSpawnParticlesPool, booster.transform.position);
        return booster;
    }

    /// <summary>A tapped booster fires alone: it clears what its kind resolves and uses a move.</summary>
    public void AnimationBooster(int index, Booster booster)
    {
        var list = booster.Resolve(this, index);
        booster.ShowFx(gamePools, this, index);
        var score = 0;
        foreach (var piece in list)
        {
            var i = IndexOf(piece);
            if (i < 0) continue;
            var blocker = blockers[i];
            if (blocker != null && (IsColorBlock(piece) || IsBoosterBlock(piece))) score += DestroyBlockerType(blocker, i, blocker.type);
            if (piece is Block b && IsBlockWithLifes(b.type)) score += DestroyBlockWithLifes(b, b, i, BlockType.Null);
            else score += DestroyTileEntity(piece, i, true);
        }
        var p = booster.transform.position;
        ShowScoreText(score, p.X, p.Y);
        UpdateScore(score);
        PerformMove(true);
        ApplyGravityAsync();
    }
}
