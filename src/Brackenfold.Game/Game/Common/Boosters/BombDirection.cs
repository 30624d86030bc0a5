namespace Brackenfold.Game.Common.Boosters;

/// <summary>Which line a line bomb clears. Stored in templates by number.</summary>
public enum BombDirection
{
    Horizontal = 0,
    Vertical = 1,
}
