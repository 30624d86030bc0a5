namespace Brackenfold.Game.Common.Levels;

/// <summary>What lies over a cell at the start: ice stops taps on the cell, a bubble only wraps it.</summary>
public enum BlockerType
{
    None = 0,
    Ice = 1,
    Bubble = 2,
}
