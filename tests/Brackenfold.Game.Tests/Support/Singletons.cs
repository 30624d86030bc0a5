using Brackenfold.Game.Common;

namespace Brackenfold.Game.Tests.Support;

/// <summary>
/// The game keeps one profile, one text table and one game manager per process, as it does on a
/// phone. A test that starts a game, or checks those instances, begins from none of them so an
/// earlier test's world cannot leak into it.
/// </summary>
public static class Singletons
{
    public static void Clear()
    {
        Core.Profile.Instance?.Unregister();
        LocalizationText.Instance?.Unregister();
        PuzzleMatchManager.Instance = null;
    }
}
