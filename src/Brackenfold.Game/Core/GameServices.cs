using Brackenfold.Engine;

namespace Brackenfold.Core;

/// <summary>Where the game's named <c>X.Instance</c> services find the world they belong to.</summary>
public static class GameServices
{
    /// <summary>The running world; reaching a service with none running is a wiring fault.</summary>
    public static World CurrentWorld =>
        World.Current ?? throw new InvalidOperationException("No world is running: make a World (or tick one) before reaching the game's services.");
}
