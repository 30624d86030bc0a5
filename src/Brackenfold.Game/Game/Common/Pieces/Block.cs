using Brackenfold.Engine.Rendering;
using Brackenfold.Game.Common.Levels;

namespace Brackenfold.Game.Common.Pieces;

/// <summary>A piece that is not a booster: cubes, obstacles, collectables, boxes and the empty kinds.</summary>
public sealed class Block : TileEntity
{
    public BlockType type;
    /// <summary>What the piece counts as when destroyed; the change-colour piece keeps ChangeColor here.</summary>
    public BlockType secondType;
    /// <summary>Hint looks: 0 plain, 1 line bomb, 2 dynamite, 3 colour bomb.</summary>
    public List<Sprite> BoosterSprite = new();
    public int LifeBeforeDestroy = 1;
    /// <summary>Looks per remaining life (index 0 = one life left); the 2×2 box keeps four per life after index 0.</summary>
    public List<Sprite> LifeSprite = new();
    /// <summary>The six coloured-ball looks a change-colour piece can turn into.</summary>
    public List<Sprite> changeTypeSprite = new();
    public int numOfList;
    public int numInList;
    public bool isAlreadyLostLife;
    /// <summary>The hint the board last told its listeners for this cube (0, the plain look, as it leaves its pool).</summary>
    internal int hintShown;

    /// <summary>The template's own values, so a pooled piece that changed colour goes back in as it came out.</summary>
    internal BlockType templateType;
    internal BlockType templateSecondType;
    internal int templateLives;
    internal Sprite? templateSprite;

    public bool IsBalloonOrChangeColor =>
        type is >= BlockType.BalloonBlock1 and <= BlockType.BalloonBlock6 || type == BlockType.ChangeColor;

    public override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        type = templateType;
        secondType = templateSecondType;
        LifeBeforeDestroy = templateLives;
        isAlreadyLostLife = false;
        hintShown = 0;
        numOfList = 0;
        numInList = 0;
        SetSprite(templateSprite);
        if (IsBalloonOrChangeColor) PlayAnimation("BallonScaleIdle");
    }

    /// <summary>Records the template's values; the piece templates call this once they filled the block.</summary>
    internal void KeepAsTemplate()
    {
        templateType = type;
        templateSecondType = secondType;
        templateLives = LifeBeforeDestroy;
        templateSprite = spriteRenderer?.sprite;
    }
}
