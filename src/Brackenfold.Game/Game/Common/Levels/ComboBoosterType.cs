namespace Brackenfold.Game.Common.Levels;

/// <summary>What two or more touching boosters turn into when one of them is tapped.</summary>
public enum ComboBoosterType
{
    ColorBombDouble = 0,
    ColorBombDynamite = 1,
    ColorBombRandomBomb = 2,
    DynamiteDouble = 3,
    DynamiteBomb = 4,
    BombDouble = 5,
    None = 6,
}
