/*
 * Checks the pooled forms of routines and tweens, whose records go back to a pool when they end
 * and are taken again by the next start. Small components own the routines, and hand-written
 * IEnumerator bodies log or count their steps, so a test can tell on which frame a step ran. Tests
 * start work through an owner or world.Tweens, advance the host, then read the returned handle and
 * PooledFree. The handle must report only its own run, even after its record serves another.
 */
using System.Collections;
using System.Numerics;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.Tweens;

namespace Brackenfold.Engine.Tests.Core;

/// <summary>The pooled routines and tweens the board's hot path runs on.</summary>
public class PooledRoutineAndTweenTests
{
    /// <summary>
    /// Adds no behaviour; it exists because routines are started and stopped through a component.
    /// </summary>
    private sealed class Host : Component { }

    /// <summary>Runs an action once, from its Update, as game code does.</summary>
    private sealed class OnceInUpdate : Component
    {
        public Action? Action;
        protected internal override void Update()
        {
            Action?.Invoke();
            // Cleared after the call, so later frames find null and do nothing until a test sets a
            // new action.
            Action = null;
        }
    }

    /// <summary>A body that is reset and reused, the way the board reuses its settles.</summary>
    private sealed class Countdown(List<string> log, World world) : IEnumerator
    {
        /// <summary>
        /// One shared wait object for all steps, so reading Current creates nothing.
        /// </summary>
        private static readonly WaitForSeconds Step = new(0.2f);
        private int _left;
        public string Name = "";
        public object? Current => Step;
        public void Start(string name, int steps) { Name = name; _left = steps; }
        /// <summary>
        /// Logs before it tests, so a countdown of n leaves n + 1 entries: from 1 it logs "a1" and
        /// returns true, then logs "a0" and returns false. Start must set _left again before the
        /// body is reused, because a finished run leaves it at -1.
        /// </summary>
        public bool MoveNext()
        {
            log.Add($"{Name}{_left}@{world.Time.frameCount}");
            return _left-- > 0;
        }
        public void Reset() { }
    }

    /// <summary>A body that only counts its steps, so measuring it measures the scheduler.</summary>
    private sealed class Steps(int steps) : IEnumerator
    {
        private static readonly WaitForSeconds Step = new(0.2f);
        public int Taken;
        public object? Current => Step;
        /// <summary>
        /// The call that returns false is counted too, so a body of 3 steps ends with Taken at 4.
        /// </summary>
        public bool MoveNext() => ++Taken <= steps;
        public void Reset() { }
    }

    [Fact]
    public void After_a_reserve_fresh_components_start_pooled_routines_without_allocating_and_stopping_one_keeps_the_rest()
    {
        var (world, host, _) = EngineFixture.Create();
        var owners = new Host[6];
        var bodies = new Steps[6];
        for (var i = 0; i < owners.Length; i++)
        {
            owners[i] = new GameObject(world, "o" + i).AddComponent<Host>();
            bodies[i] = new Steps(3);
        }
        var handles = new RoutineHandle[owners.Length];
        // Room for eight covers the warm-up routine and the six measured ones.
        world.Routines.Reserve(8);
        // A first routine builds the body's static wait; that is not the scheduler's.
        new GameObject(world, "warm").AddComponent<Host>().StartRoutine(new Steps(1));
        host.RunFrames(5);

        // The counter covers the current thread alone, and the bodies and the handle array already
        // exist, so the difference is what the StartRoutine calls allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < owners.Length; i++) handles[i] = owners[i].StartRoutine(bodies[i]);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(handles, h => Assert.True(h.IsRunning));
        // One owner's routines stop with it; the others, sharing the scheduler's lists, run on.
        owners[2].StopAllCoroutines();
        Assert.False(handles[2].IsRunning);
        Assert.True(handles[3].IsRunning);
        host.RunUntil(() => !handles[5].IsRunning, 40);
        Assert.DoesNotContain(handles, h => h.IsRunning);
        Assert.Equal(4, bodies[5].Taken);
        // No frame passed between the start and the stop, so this one step was taken inside
        // StartRoutine itself.
        Assert.Equal(1, bodies[2].Taken);
    }

    [Fact]
    public void A_finished_record_runs_the_next_body_and_its_old_handle_no_longer_reaches_it()
    {
        var (world, host, _) = EngineFixture.Create(); // 0.1 s per frame
        var owner = new GameObject(world, "o").AddComponent<Host>();
        var log = new List<string>();
        var body = new Countdown(log, world);
        body.Start("a", 1);
        var first = owner.StartRoutine(body);
        Assert.True(first.IsRunning);
        host.RunUntil(() => !first.IsRunning, 20);
        // The free count is read one frame after the end; this frame also makes the second
        // countdown begin at frame 3.
        host.RunFrame();
        Assert.Equal(1, world.Routines.PooledFree);

        body.Start("b", 2);
        var second = owner.StartRoutine(body);
        Assert.Equal(0, world.Routines.PooledFree);
        // A stale handle must not stop the routine that now uses its record.
        first.Stop();
        Assert.True(second.IsRunning);
        host.RunUntil(() => !second.IsRunning, 20);
        // The 0.2 s wait spans two frames of 0.1 s: a steps at 0 and 2, b at 3, 5 and 7. Had the
        // stale handle stopped b, its later entries would be missing.
        Assert.Equal(["a1@0", "a0@2", "b2@3", "b1@5", "b0@7"], log);
    }

    [Fact]
    public void A_pooled_routine_stops_with_its_object_and_its_record_comes_back()
    {
        var (world, host, _) = EngineFixture.Create();
        var go = new GameObject(world, "o");
        var owner = go.AddComponent<Host>();
        var log = new List<string>();
        var body = new Countdown(log, world);
        body.Start("a", 5);
        var handle = owner.StartRoutine(body);
        host.RunFrame();
        // The countdown still has steps left here, so its end can come only from the object being
        // switched off, not from the body finishing.
        go.SetActive(false);
        host.RunFrames(2);
        Assert.False(handle.IsRunning);
        Assert.Equal(1, world.Routines.PooledFree);
    }

    [Fact]
    public void A_pooled_move_starts_next_frame_lands_on_its_end_and_tells_its_listener_how_it_ended()
    {
        var (world, host, _) = EngineFixture.Create(); // 0.1 s per frame
        var a = new GameObject(world, "a");
        var b = new GameObject(world, "b");
        var c = new GameObject(world, "c");
        var ends = new List<string>();
        Action<object?, bool> ended = (state, arrived) => ends.Add((string)state! + (arrived ? " arrived" : " cut short"));
        var ta = world.Tweens.MovePooled(a, Vector3.Zero, new Vector3(0, -3, 0), 0.3f, Ease.Linear, ended, "a");
        var tb = world.Tweens.MovePooled(b, Vector3.Zero, new Vector3(0, -3, 0), 0.3f, Ease.Linear, ended, "b");
        var tc = world.Tweens.ScalePooled(c, Vector3.One, new Vector3(2, 2, 1), 0.3f, Ease.Linear, ended, "c");
        host.RunFrame();
        // One frame is 0.1 s of 0.3 s, a third of the way from 0 to -3 on a linear ease.
        Assert.Equal(-1f, a.transform.position.Y, 4);
        world.Tweens.Stop(tc);
        b.SetActive(false);
        host.RunFrames(3);
        Assert.Equal(-3f, a.transform.position.Y, 4);
        Assert.False(ta.IsRunning || tb.IsRunning || tc.IsRunning);
        // A stop by hand is silent; an object leaving the scene cuts its tween short.
        Assert.Equal(["b cut short", "a arrived"], ends);
        Assert.Equal(3, world.Tweens.PooledFree);

        // Taking one of the three free records leaves two. The old handle ta must stay false
        // whichever record the new move received.
        var again = world.Tweens.MovePooled(c, Vector3.Zero, Vector3.One, 0.1f, Ease.Linear);
        Assert.Equal(2, world.Tweens.PooledFree);
        Assert.True(again.IsRunning);
        Assert.False(ta.IsRunning);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pooled_bounce_scales_frame_for_frame_as_the_two_step_sequence_it_stands_for(bool realTime)
    {
        var (world, host, _) = EngineFixture.Create(); // 0.1 s per frame
        // At half speed the scaled case advances 0.05 s per frame and the real-time case 0.1 s, so
        // a bounce that took the wrong clock would part from the sequence.
        world.Time.timeScale = 0.5f;
        var bySequence = new GameObject(world, "sequence");
        var pooled = new GameObject(world, "pooled");
        var driver = new GameObject(world, "driver").AddComponent<OnceInUpdate>();
        bySequence.transform.localScale = pooled.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        // Both start in the same Update, so they see the same frame times and can be compared
        // without a tolerance.
        driver.Action = () =>
        {
            world.Tweens.Sequence(bySequence)
                .Append(() => world.Tweens.Scale(bySequence, 1.3f, 0.25f, Ease.OutQuad).SetIgnoreTimeScale(realTime))
                .Append(() => world.Tweens.Scale(bySequence, 1f, 0.35f, Ease.OutBack).SetIgnoreTimeScale(realTime))
                .Play();
            world.Tweens.BouncePooled(pooled, 1.3f, 0.25f, Ease.OutQuad, 0.35f, Ease.OutBack, realTime);
        };
        // The steps last 0.25 + 0.35 = 0.6 s; twenty frames give 1 s of scaled time, enough for
        // the slower case to finish.
        for (var i = 0; i < 20; i++)
        {
            host.RunFrame();
            Assert.Equal(bySequence.transform.localScale, pooled.transform.localScale);
        }
        Assert.Equal(Vector3.One, pooled.transform.localScale);

        // Cut short with "complete", both jump to the end of the second step.
        var handle = world.Tweens.BouncePooled(pooled, 2f, 0.5f, Ease.Linear, 0.5f, Ease.Linear);
        host.RunFrame();
        Assert.True(handle.IsRunning);
        // The bounce is still in its first step, heading for 2, so a result of 1 shows that
        // completing skips past the peak to the final scale.
        world.Tweens.Cancel(pooled, complete: true);
        Assert.Equal(Vector3.One, pooled.transform.localScale);
        Assert.False(handle.IsRunning);
    }
}
