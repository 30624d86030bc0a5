namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// Every piece a board cell can hold. Level files and saved goals store these by name or by
/// number, so the numbers are part of the file format and must never be renumbered.
/// </summary>
public enum BlockType
{
    Block1 = 0,
    Block2 = 1,
    Block3 = 2,
    Block4 = 3,
    Block5 = 4,
    Block6 = 5,
    RandomBlock = 6,
    Empty = 7,
    Ball = 8,
    Stone = 9,
    Collectable = 10,
    BallBlock1 = 11,
    BallBlock2 = 12,
    BallBlock3 = 13,
    BallBlock4 = 14,
    BallBlock5 = 15,
    BallBlock6 = 16,
    BalloonBlock1 = 17,
    BalloonBlock2 = 18,
    BalloonBlock3 = 19,
    BalloonBlock4 = 20,
    BalloonBlock5 = 21,
    BalloonBlock6 = 22,
    Null = 23,
    Box3 = 24,
    Box2Gravity = 25,
    FlyingBox = 26,
    Jelly = 27,
    DestroyOnlyBooster = 28,
    ChangeColor = 29,
    BigBox9 = 30,
}
