/*
 * Checks coroutine waits, tweens, sequences, easing curves and async tasks against the frame loop.
 * Iterator methods write the frame count to a list at each step, and the host moves the world on
 * by a fixed 0.1 s per frame, so a wait in seconds turns into an exact number of frames. A routine
 * or sequence takes its first step when it is started, before a frame runs, which is why logs
 * begin at frame 0. Tests then compare the whole log, or count completions, after a known number
 * of frames.
 */
using System.Collections;
using System.Numerics;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.Tweens;

namespace Brackenfold.Engine.Tests.Core;

public class RoutineAndTweenTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// Each entry is written right after a wait ends, so its number is the frame on which the
    /// scheduler resumed the body. Yielding the nested iterator hands it to the scheduler, and this
    /// body goes on once that one is done.
    /// </summary>
    private static IEnumerator Steps(List<string> log, World world, IEnumerator? nested = null)
    {
        log.Add($"begin@{world.Time.frameCount}");
        yield return null;
        log.Add($"frame@{world.Time.frameCount}");
        yield return new WaitForSeconds(0.3f);
        log.Add($"seconds@{world.Time.frameCount}");
        if (nested != null) yield return nested;
        log.Add($"after-nested@{world.Time.frameCount}");
        yield return new WaitFrames(2);
        log.Add($"frames@{world.Time.frameCount}");
    }

    private static IEnumerator Inner(List<string> log, World world)
    {
        log.Add($"inner@{world.Time.frameCount}");
        yield return new WaitUntil(() => world.Time.frameCount >= 7);
        log.Add($"inner-done@{world.Time.frameCount}");
    }

    [Fact]
    public void Waits_resume_on_the_expected_frames()
    {
        var (world, host, _) = EngineFixture.Create(); // 0.1 s per frame
        var log = new List<string>();
        var owner = new GameObject(world, "o").AddComponent<Host>();
        // Calling Inner only creates the iterator; its first line runs when Steps yields it, which
        // is why "inner" is logged at frame 4 and not 0.
        var r = owner.StartCoroutine(Steps(log, world, Inner(log, world)));
        host.RunUntil(() => r.IsDone, 50);
        // The null wait ends at frame 1 and 0.3 s adds three frames, giving 4. The nested body
        // starts and later hands back within the same frame, so "inner-done" and "after-nested"
        // share 7, and two more frames give 9.
        Assert.Equal(["begin@0", "frame@1", "seconds@4", "inner@4", "inner-done@7", "after-nested@7", "frames@9"], log);
    }

    [Fact]
    public void Scaled_waits_follow_time_scale_and_real_waits_ignore_it()
    {
        var (world, host, _) = EngineFixture.Create();
        world.Time.timeScale = 0.5f;
        var owner = new GameObject(world, "o").AddComponent<Host>();
        var scaled = owner.StartCoroutine(Wait(new WaitForSeconds(0.5f)));
        var real = owner.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f)));
        // Half a second takes five frames of real time but ten at half speed, where each frame
        // adds 0.05 s.
        host.RunFrames(5);
        Assert.True(real.IsDone);
        Assert.False(scaled.IsDone);
        host.RunFrames(5);
        Assert.True(scaled.IsDone);

        static IEnumerator Wait(object w) { yield return w; }
    }

    [Fact]
    public void Routines_stop_with_their_object()
    {
        var (world, host, _) = EngineFixture.Create();
        var go = new GameObject(world, "o");
        var owner = go.AddComponent<Host>();
        var ticks = 0;
        var r = owner.StartCoroutine(Forever());
        host.RunFrames(3);
        go.SetActive(false);
        host.RunFrames(3);
        Assert.True(r.IsDone);
        // One tick comes from StartCoroutine and three from the frames before the switch; the
        // three frames after it add none.
        Assert.Equal(4, ticks);

        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
    }

    [Fact]
    public void Move_tween_reaches_target_and_a_routine_can_wait_for_it()
    {
        var (world, host, _) = EngineFixture.Create();
        var go = new GameObject(world, "piece");
        var owner = go.AddComponent<Host>();
        var done = 0;
        var tween = world.Tweens.Move(go, new Vector3(0, -2, 0), 0.5f, Ease.InQuad).OnComplete(() => done++);
        var waited = owner.StartCoroutine(WaitFor(tween));
        host.RunFrames(2);
        var mid = go.transform.position.Y;
        Assert.InRange(mid, -2f * 0.17f, -2f * 0.15f); // quadratic ease-in at 40%: 16%
        host.RunFrames(3);
        Assert.Equal(-2f, go.transform.position.Y, 4);
        Assert.Equal(1, done);
        // The waiting routine gets one more frame to notice that the tween has ended.
        host.RunFrame();
        Assert.True(waited.IsDone);

        static IEnumerator WaitFor(Tween t) { yield return t; }
    }

    [Fact]
    public void Cancelled_and_orphaned_tweens_stop_without_completing()
    {
        var (world, host, _) = EngineFixture.Create();
        var a = new GameObject(world, "a");
        var b = new GameObject(world, "b");
        var completed = 0;
        var ta = world.Tweens.Scale(a, 2f, 1f).OnComplete(() => completed++);
        world.Tweens.Scale(b, 2f, 1f).OnComplete(() => completed++);
        host.RunFrame();
        world.Tweens.Cancel(ta.Id);
        world.Destroy(b);
        // Twenty frames are 2 s, twice the length of either tween, so one that was still running
        // would have completed by now.
        host.RunFrames(20);
        Assert.Equal(0, completed);
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void Sequence_runs_steps_in_order_with_delays()
    {
        var (world, host, _) = EngineFixture.Create();
        var go = new GameObject(world, "s");
        var log = new List<string>();
        // Append takes a function, so the move is created when its turn comes and starts from
        // where the object is then, not from where it was when the sequence was built.
        var seq = world.Tweens.Sequence(go)
            .AppendCallback(() => log.Add($"a@{world.Time.frameCount}"))
            .AppendInterval(0.2f)
            .Append(() => world.Tweens.MoveLocal(go, new Vector3(1, 0, 0), 0.2f))
            .AppendCallback(() => log.Add($"b@{world.Time.frameCount}"))
            .Play();
        host.RunUntil(() => seq.IsDone, 20);
        // The first callback runs inside Play at frame 0; the 0.2 s interval and the 0.2 s move
        // take two frames each, so the last callback falls on frame 4.
        Assert.Equal(["a@0", "b@4"], log);
        Assert.Equal(1f, go.transform.localPosition.X, 4);
    }

    /// <summary>
    /// The expected values can be worked by hand: InOutCubic gives 4 * 0.25^3 = 0.0625 and,
    /// mirrored, 1 - 0.0625 = 0.9375 at 0.75; SmoothStep gives 3 * 0.25^2 - 2 * 0.25^3 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.SmoothStep, 0.5f, 0.5f)]
    [InlineData(Ease.SmoothStep, 0.25f, 0.15625f)]
    public void Easings_match_their_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public async Task Async_code_resumes_on_the_frame_loop()
    {
        var (world, host, _) = EngineFixture.Create();
        var steps = new List<string>();
        Task? flow = null;
        var go = new GameObject(world, "async");
        // The flow starts from a component's Start, so its first part already runs inside frame 1,
        // and the 0.5 s delay then ends five frames later, at 6.
        go.AddComponent(new Kickoff(() => flow = Run()));
        host.RunFrame();
        Assert.Equal(["start@1"], steps);
        host.RunFrames(2);
        Assert.Equal(["start@1"], steps); // the 0.5 s delay has not run out
        host.RunFrames(5);
        Assert.Equal("delayed@6", steps[1]);
        // The worker finishes on its own time; its continuation waits for a frame to pump it.
        Assert.True(host.WaitFor(() => steps.Count >= 3));
        Assert.Equal(["start@1", "delayed@6", "worker-back-on-main"], steps);
        // Awaiting the finished flow rethrows an exception raised inside Run, which Kickoff's
        // discarded task would otherwise hide.
        await flow!;

        async Task Run()
        {
            steps.Add($"start@{world.Time.frameCount}");
            await world.Tasks.Delay(0.5f);
            steps.Add($"delayed@{world.Time.frameCount}");
            // Taken before the worker call, to compare with the thread that resumes afterwards. On
            // a mismatch the third entry is never added and the test's wait for three steps fails.
            var mainThread = Environment.CurrentManagedThreadId;
            await world.Tasks.RunOnWorker(() => 42);
            // The frame that finishes first is the one that pumps the continuation.
            if (Environment.CurrentManagedThreadId == mainThread) steps.Add("worker-back-on-main");
        }
    }

    private sealed class Kickoff(Func<Task> run) : Component
    {
        protected internal override void Start() => _ = run();
    }
}
