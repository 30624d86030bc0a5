/*
 * Runs HttpFetch.Fetch over real loopback HTTP and checks the outcome, the body and the time
 * taken. The Answers table gives a case name, a status and the expected outcome, and the test's
 * switch turns the name into what the server sends. xUnit builds the class anew for each case, so
 * each has its own server, while the client is shared.
 */
using System.Net;
using Brackenfold.Engine.Hosting;

namespace Brackenfold.Game.Tests.Startup;

/// <summary>What the game's downloads take from a server that does not play fair.</summary>
[Collection(LoopbackServer.Collection)]
public sealed class HttpFetchTests : IDisposable
{
    /// <summary>
    /// The client's own time-out is off, so the limit handed to Fetch is the one that is tested.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly LoopbackServer _server = new();

    public void Dispose() => _server.Dispose();

    private static Func<HttpListenerContext, CancellationToken, Task> Body(int bytes, bool announce) => async (context, stop) =>
    {
        // An announced length can be refused before the body is read; chunked sending hides it, so
        // the cap must also hold while reading.
        if (announce) context.Response.ContentLength64 = bytes;
        else context.Response.SendChunked = true;
        await context.Response.OutputStream.WriteAsync(new byte[bytes], stop);
    };

    public static TheoryData<string, int, HttpOutcome> Answers => new()
    {
        { "small body", 200, HttpOutcome.Ok },
        { "endless body", 200, HttpOutcome.TooLarge },
        { "announced too large", 200, HttpOutcome.TooLarge },
        { "sent too large without announcing", 200, HttpOutcome.TooLarge },
        { "drips forever", 200, HttpOutcome.TimedOut },
        { "throttled", 429, HttpOutcome.Status },
        { "missing", 404, HttpOutcome.Status },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Every_download_is_capped_and_timed_out(string answer, int status, HttpOutcome expected)
    {
        _server.Status = status;
        _server.Answer = answer switch
        {
            "small body" => Body(1000, announce: true),
            "endless body" => LoopbackServer.EndlessBody,
            "announced too large" => Body(70_000, announce: true),
            "sent too large without announcing" => Body(70_000, announce: false),
            "drips forever" => LoopbackServer.Drip,
            _ => null,
        };
        // Only the dripping server should meet the time-out; the others get time to spare on a busy machine.
        var timeout = TimeSpan.FromSeconds(expected == HttpOutcome.TimedOut ? 1 : 15);
        var started = Environment.TickCount64;
        // The cap is 64 * 1024 = 65,536 bytes: 1,000 fits and 70,000 is just over.
        var result = await HttpFetch.Fetch(Http, _server.Address, new HttpLimits(timeout, 64 * 1024));
        Assert.Equal(expected, result.Outcome);
        // Ten seconds is less than the 15-second time-out, so an endless body has to be ended by
        // its size.
        Assert.InRange(Environment.TickCount64 - started, 0, 10_000);
        if (expected == HttpOutcome.Ok) Assert.Equal(1000, result.Body!.Length);
        else Assert.Null(result.Body);
        if (expected == HttpOutcome.Status) Assert.Equal(status, result.StatusCode);
    }

    [Fact]
    public async Task A_probe_reads_no_body_and_asks_past_caches()
    {
        _server.Answer = LoopbackServer.EndlessBody;
        // An endless body could never be read to its end, so Ok shows that the headers were
        // enough.
        var result = await HttpFetch.Fetch(Http, _server.Address, HttpLimits.Probe(TimeSpan.FromSeconds(3)));
        Assert.Equal(HttpOutcome.Ok, result.Outcome);
        Assert.Contains("no-cache", _server.LastHeaders?["Cache-Control"]);
    }
}
