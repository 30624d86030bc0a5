using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;

namespace Brackenfold.Map;

/// <summary>The profile of the world a map component lives in (never one left over from another world).</summary>
public static class MapProfile
{
    public static Profile? Of(World world) =>
        world.Services.Get<Profile>() is { IsLoaded: true } p ? p : null;

    /// <summary>"number_lives" from the profile, or from the store when no profile is loaded.</summary>
    public static int Lives(World world) =>
        Of(world)?.Value<int>(StoredKeys.NumberLives) ?? SavedGame.In(world).Int(StoredKeys.NumberLives, StoredKeys.MaxLivesClamp);

    /// <summary>Whether a level may start: a life left, unlimited lives or a subscription.</summary>
    public static bool CanStartLevel(World world) =>
        Brackenfold.Game.Common.LivesSystem.In(world) is { } lives ? lives.CanStartLevel : Lives(world) > 0;
}

public static class GameObjectLife
{
    /// <summary>True for an object that exists and is not destroyed (null-safe).</summary>
    public static bool IsLive(this GameObject? go) => go != null && !go.IsDestroyed;
}
