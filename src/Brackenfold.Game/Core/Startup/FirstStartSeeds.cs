using Brackenfold.Engine;

namespace Brackenfold.Core;

/// <summary>
/// TEMPORARY: seeds the first-start keys until the game manager, which owns them, joins the
/// start-up scene. Remove it then: the manager must be the one to see "first_30min_lives" missing.
/// </summary>
public sealed class FirstStartSeeds : Component
{
    protected override void Awake() => StoredKeys.SeedStartUpKeys(World.Preferences);
}
