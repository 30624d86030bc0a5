namespace Brackenfold.Core;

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
