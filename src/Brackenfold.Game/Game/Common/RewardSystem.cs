using Brackenfold.Core;
using Brackenfold.Engine;

namespace Brackenfold.Game.Common;

/// <summary>Grants boosters, for the daily gift and other rewards.</summary>
public sealed class RewardSystem
{
    public const int BoosterKinds = 7;

    private readonly World _world;

    private RewardSystem(World world) => _world = world;

    public static RewardSystem In(World world) => world.Services.GetOrAdd(world, static w => new RewardSystem(w));

    /// <summary>Adds <paramref name="boosterMultiplier"/> of every booster kind, or of kind <paramref name="numBooster"/> only.</summary>
    public void ClaimBoosters(bool isClaimAllBoosters, int boosterMultiplier, int numBooster)
    {
        var saved = SavedGame.In(_world);
        if (isClaimAllBoosters)
        {
            for (var kind = 0; kind < BoosterKinds; kind++) saved.SetBoosters(kind, saved.Boosters(kind) + boosterMultiplier);
        }
        else if (numBooster is >= 0 and < BoosterKinds)
        {
            saved.SetBoosters(numBooster, saved.Boosters(numBooster) + boosterMultiplier);
        }
        saved.SaveNow();
    }
}
