/*
 * Shows that the seed alone decides a run. A component walks to random points through tweens
 * inside a coroutine and notes where it arrives, and whole traces are compared between runs in
 * separate worlds.
 */
using System.Collections;
using System.Numerics;

namespace Brackenfold.Engine.Tests.Core;

public class DeterminismTests
{
    private sealed class Wanderer : Component
    {
        public List<float> Trace = new();
        protected internal override void Start() => StartCoroutine(Walk());

        private IEnumerator Walk()
        {
            for (var i = 0; i < 20; i++)
            {
                var target = new Vector3(Random.Range(-3f, 3f), Random.Range(0, 10), 0);
                var t = World.Tweens.Move(gameObject, target, Random.Range(0.1f, 0.4f));
                yield return t;
                // Folds both coordinates into one number, so a difference in either shows in the
                // trace.
                Trace.Add(transform.position.X + transform.position.Y * 100);
            }
        }
    }

    private static List<float> Play(int seed)
    {
        var (world, host, _) = EngineFixture.Create(seed);
        var w = new GameObject(world, "w").AddComponent<Wanderer>();
        // Twenty moves of at most 0.4 s need about 8 s, and 200 frames of 0.1 s give 20 s.
        host.RunFrames(200);
        return w.Trace;
    }

    [Fact]
    public void Same_seed_and_script_give_the_same_run()
    {
        Assert.Equal(Play(7), Play(7));
        Assert.NotEqual(Play(7), Play(8));
    }
}
