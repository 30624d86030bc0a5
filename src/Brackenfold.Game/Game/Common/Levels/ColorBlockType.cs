namespace Brackenfold.Game.Common.Levels;

/// <summary>A cube colour; each value has the same number as its cube in <see cref="BlockType"/>.</summary>
public enum ColorBlockType
{
    ColorBlock1 = 0,
    ColorBlock2 = 1,
    ColorBlock3 = 2,
    ColorBlock4 = 3,
    ColorBlock5 = 4,
    ColorBlock6 = 5,
}
