namespace Brackenfold.Game.Common;

/// <summary>A piece with the cell it was in when it was remembered.</summary>
public record struct PieceAndIndex(TileEntity piece, int index);

/// <summary>How many pieces of a goal kind the refill still has to bring in.</summary>
public record struct GoalObjects(BlockType blockType, int amount);

/// <summary>Where the board sends its sound effects; the game's sound manager stands behind it.</summary>
public interface ISoundPlayer
{
    void PlaySound(string name);
}

/// <summary>For boards played without sound (tests, the level tool, a missing sound manager).</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    public static readonly SilentSoundPlayer Instance = new();
    public void PlaySound(string name) { }
}
