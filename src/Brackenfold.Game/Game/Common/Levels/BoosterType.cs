namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// The first four are pieces on the board and the four in-game booster buttons; the last three
/// are the boosters chosen before a level starts. Stored counters are keyed by these numbers.
/// </summary>
public enum BoosterType
{
    HorizontalBomb = 0,
    VerticalBomb = 1,
    Dynamite = 2,
    ColorBomb = 3,
    PreLineBomb = 4,
    PreDynamite = 5,
    PreColorBomb = 6,
}
