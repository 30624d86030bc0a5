namespace Brackenfold.Game.Scenes;

public partial class GameScene
{
    /// <summary>The in-game wheel's video spin of this level has been used (one a level).</summary>
    public bool isWatchRewarded;
}
