/*
 * Lets the connection monitor probe a loopback server, then compares its State, the changes it
 * announces and the number of requests the server saw. Two times run side by side: RunUntil waits
 * in real time for a network answer, and RunSeconds moves the game time that paces the
 * fifteen-second loop. A test that counts the loop's turns therefore lets one answer land before
 * it moves game time on.
 */
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;

namespace Brackenfold.Game.Tests.Startup;

[Collection(LoopbackServer.Collection)]
public class InternetConnectionTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly World _world = new(new WorldOptions { Log = new MemoryLog(), Platform = new NullPlatform() });
    private readonly HeadlessHost _host;
    private readonly InternetConnection _connection = InternetConnection.CreateForTests();
    /// <summary>
    /// Keeps the announced states in order; xUnit builds the class anew for each test, so the list
    /// starts empty.
    /// </summary>
    private readonly List<InternetConnectionState> _events = new();

    public InternetConnectionTests()
    {
        _host = new HeadlessHost(_world);
        _connection.StateUpdated += _events.Add;
    }

    public void Dispose() => _server.Dispose();

    private void Configure(string? address = null, double timeoutSeconds = 5) =>
        _connection.Configure(_world, address ?? _server.Address, TimeSpan.FromSeconds(timeoutSeconds));

    // The answer arrives on the network's time, not the frame loop's: wait for it in real time, with
    // no game time passing, so the loop's fifteen seconds count only what the test runs.
    private bool RunUntil(Func<bool> condition) => _host.WaitFor(condition);

    /// <summary>
    /// Runs one whole probe and returns only when its task has completed, so the state can be read
    /// straight afterwards.
    /// </summary>
    private void Probe()
    {
        var probe = _connection.Check();
        Assert.True(RunUntil(() => probe.IsCompleted));
    }

    [Fact]
    public void The_state_follows_the_probe_and_listeners_hear_only_changes()
    {
        Configure();
        Assert.Equal(InternetConnectionState.None, _connection.State);
        Probe();
        Probe();
        Assert.Equal(InternetConnectionState.Connected, _connection.State);
        _server.Status = 503;
        Probe();
        Probe();
        Assert.Equal(InternetConnectionState.Unconnected, _connection.State);
        _server.Status = 200;
        Probe();
        // Five probes give three events, because the second probe of a pair finds the state
        // unchanged.
        Assert.Equal([InternetConnectionState.Connected, InternetConnectionState.Unconnected, InternetConnectionState.Connected], _events);

        // Setting the state it already has must be as silent as a probe that finds no change.
        _connection.State = InternetConnectionState.Connected;
        Assert.Equal(3, _events.Count);
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/")]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    public void An_unreachable_or_unusable_address_counts_as_offline(string address)
    {
        Configure(address);
        Probe();
        Assert.Equal(InternetConnectionState.Unconnected, _connection.State);
    }

    [Fact]
    public void A_page_with_an_endless_body_is_a_quick_connected_probe()
    {
        // This body cannot finish within the three seconds, so Connected has to come from the
        // response's start alone.
        _server.Answer = LoopbackServer.EndlessBody;
        Configure(timeoutSeconds: 3);
        Probe();
        Assert.Equal(InternetConnectionState.Connected, _connection.State);
    }

    [Fact]
    public void A_probe_that_hangs_ends_as_offline_after_the_time_out()
    {
        // The server would answer only long after the time-out; a busy machine may be slow to notice
        // the time-out, never slow enough to see the answer.
        _server.DelayMilliseconds = 60_000;
        Configure(timeoutSeconds: 0.3);
        var started = Environment.TickCount64;
        Probe();
        Assert.Equal(InternetConnectionState.Unconnected, _connection.State);
        // The lower bound sits a little under the 300 ms time-out, as the tick counter moves in
        // coarse steps; the upper one is half the server's 60-second delay.
        Assert.InRange(Environment.TickCount64 - started, 250, 30_000);
    }

    [Fact]
    public void Probes_asked_for_while_one_is_in_flight_send_no_request()
    {
        // The answer is held back until the asking is done, however slow the machine makes it.
        var answer = new TaskCompletionSource();
        _server.HoldAnswersUntil = answer.Task;
        Configure();
        // Two requests fall in the same frame and a third comes a frame later, so both kinds of
        // overlap are covered.
        _ = _connection.Check();
        _ = _connection.Check();
        _host.RunFrame();
        _ = _connection.Check();
        answer.SetResult();
        Assert.True(RunUntil(() => _connection.State == InternetConnectionState.Connected));
        // A second request sent by mistake could arrive after the state has changed; the pause
        // gives it time to be counted.
        Thread.Sleep(100);
        Assert.Equal(1, _server.Requests);
        Assert.Single(_events);
    }

    [Fact]
    public void The_loop_keeps_its_rhythm_when_its_first_probe_is_skipped_for_one_in_flight()
    {
        var answer = new TaskCompletionSource();
        _server.HoldAnswersUntil = answer.Task;
        Configure();
        // This probe is held in flight, so the loop's own first one is skipped when StartChecking
        // runs.
        _ = _connection.Check();
        _host.RunFrame();
        _connection.StartChecking();
        answer.SetResult();
        Assert.True(RunUntil(() => _connection.State == InternetConnectionState.Connected));
        Assert.Equal(1, _server.Requests);
        // The skipped turn still starts the fifteen-second wait, so the next request is due just
        // before 15.2 seconds.
        _host.RunSeconds(15.2f);
        Assert.True(RunUntil(() => _server.Requests == 2));
    }

    [Fact]
    public void The_loops_turns_cost_the_frame_loop_no_allocation_while_the_state_holds()
    {
        Configure();
        _connection.StartChecking();
        // Both conditions are created before the measurement, since a lambda that captures would
        // itself allocate.
        Func<bool> second = () => _server.Requests == 2 && !_connection.IsChecking;
        Func<bool> third = () => _server.Requests == 3 && !_connection.IsChecking;
        // Two turns run unmeasured, so that one-time work of the first calls does not enter the
        // figure.
        Assert.True(RunUntil(() => _server.Requests == 1 && !_connection.IsChecking));
        _host.RunSeconds(15.2f);
        Assert.True(RunUntil(second));

        // Counts this thread's allocations alone, which leaves out network work done on other
        // threads.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.RunSeconds(15.2f);
        // Kept in a variable and asserted after the second reading, so the assert stays outside
        // the measured span.
        var landed = RunUntil(third);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(landed);
        Assert.Equal(0, allocated);
        Assert.Equal([InternetConnectionState.Connected], _events);
    }

    [Fact]
    public void The_loop_probes_every_fifteen_seconds_and_returning_to_the_app_probes_at_once()
    {
        // The component sets up the connection and starts the loop, so this test calls neither
        // Configure nor StartChecking.
        new GameObject(_world, "Monitor").AddComponent(new InternetConnectionInitializer { connection = _connection, probeAddress = _server.Address });
        Assert.True(RunUntil(() => _server.Requests == 1 && !_connection.IsChecking));
        // 14.5 seconds stays inside the first wait; one more second makes 15.5 and passes the
        // turn.
        _host.RunSeconds(14.5f);
        Assert.Equal(1, _server.Requests);
        _host.RunSeconds(1f);
        Assert.True(RunUntil(() => _server.Requests == 2 && !_connection.IsChecking));

        // Going offline is noticed by the next turn of the loop.
        _server.Status = 500;
        _host.RunSeconds(15.5f);
        Assert.True(RunUntil(() => _connection.State == InternetConnectionState.Unconnected));
        Assert.Equal(3, _server.Requests);

        _server.Status = 200;
        // No game seconds are run after this, so the fourth request can only come from the
        // regained focus and not from the loop.
        _world.NotifyFocus(true);
        Assert.True(RunUntil(() => _connection.State == InternetConnectionState.Connected));
        Assert.Equal(4, _server.Requests);
    }
}
