/*
 * Checks that the world's service registry builds a service once, from the state passed in, and
 * that later requests return the same object without allocating.
 */
namespace Brackenfold.Engine.Tests.Core;

public class ServiceRegistryTests
{
    private sealed class Ledger(World world)
    {
        public World World { get; } = world;
    }

    /// <summary>Game code asks for its services on every tap: once made, asking must cost nothing.</summary>
    [Fact]
    public void A_service_is_made_once_from_its_state_and_asking_again_allocates_nothing()
    {
        var world = new World();
        var made = 0;
        Ledger Make(World w)
        {
            made++;
            return new Ledger(w);
        }
        var first = world.Services.GetOrAdd(world, Make);
        Assert.Same(world, first.World);
        Assert.Same(first, world.Services.GetOrAdd(world, Make));
        Assert.Equal(1, made);

        Ledger Ask(World w) => w.Services.GetOrAdd(w, static x => new Ledger(x));
        // This first call pays for creating the cached delegate of the static lambda, so the
        // measured loop sees only the lookups.
        Ask(world);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) Ask(world);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
