/*
 * Calls HttpRemoteConfig.Fetch over loopback HTTP and checks the returned flag, the recorded
 * status and failure, the values and the log. The Answers rows hold a body, an HTTP status and the
 * expected verdict, with the word "endless" standing for a body that never ends. Each case has a
 * new server and a new config object, so after a failure the values must still be empty.
 */
using System.Net;
using Brackenfold.Core.Platform;
using Brackenfold.Engine.Hosting;

namespace Brackenfold.Game.Tests.Startup;

/// <summary>The remote configuration over real HTTP against a local server that answers whatever the case needs.</summary>
[Collection(LoopbackServer.Collection)]
public sealed class HttpRemoteConfigTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly List<string> _log = new();

    public void Dispose() => _server.Dispose();

    private static Func<HttpListenerContext, CancellationToken, Task> Text(string body) => async (context, stop) =>
        await context.Response.OutputStream.WriteAsync(System.Text.Encoding.UTF8.GetBytes(body), stop);

    /// <summary>
    /// A good answer is a 200 with a JSON object whose values are strings, even empty ones. An
    /// array, or a record given as a nested object instead of text, is Invalid. A 204 is a success
    /// in HTTP but counts as Error here.
    /// </summary>
    public static TheoryData<string, int, RemoteFetchStatus, RemoteFetchFailure> Answers => new()
    {
        { """{"GameSettings_1":"{\"id\":\"v2\"}","AdLibrary_1":""}""", 200, RemoteFetchStatus.Success, RemoteFetchFailure.None },
        { "{}", 429, RemoteFetchStatus.Failure, RemoteFetchFailure.Throttled },
        { "{}", 500, RemoteFetchStatus.Failure, RemoteFetchFailure.Error },
        { "{}", 204, RemoteFetchStatus.Failure, RemoteFetchFailure.Error },
        { "{ not json", 200, RemoteFetchStatus.Failure, RemoteFetchFailure.Invalid },
        { "[\"a\"]", 200, RemoteFetchStatus.Failure, RemoteFetchFailure.Invalid },
        { """{"GameSettings_1":{"id":"v2"}}""", 200, RemoteFetchStatus.Failure, RemoteFetchFailure.Invalid },
        { "endless", 200, RemoteFetchStatus.Failure, RemoteFetchFailure.Error },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Each_answer_of_the_server_is_judged_and_only_a_good_one_changes_the_values(string body, int status, RemoteFetchStatus expected, RemoteFetchFailure reason)
    {
        _server.Status = status;
        _server.Answer = body == "endless" ? LoopbackServer.EndlessBody : Text(body);
        var remote = new HttpRemoteConfig(new NullPlatform(), _server.Address + "remote_config", _log.Add);
        Assert.Equal(expected == RemoteFetchStatus.Success, await remote.Fetch());
        Assert.Equal((expected, reason), (remote.LastStatus, remote.LastFailure));
        Assert.Contains("no-cache", _server.LastHeaders?["Cache-Control"]);
        if (expected == RemoteFetchStatus.Success)
        {
            // Only the outer JSON is decoded; the record itself stays text.
            Assert.Equal("{\"id\":\"v2\"}", remote.Values()["GameSettings_1"]);
            Assert.Contains(_log, l => l.Contains("\"AdLibrary_1\"=\"\""));
        }
        else
        {
            Assert.Empty(remote.Values());
            // The log names the reason in lower case, for example "throttled" for Throttled.
            Assert.Contains(_log, l => l.Contains(reason.ToString().ToLowerInvariant()));
        }
    }

    /// <summary>
    /// None of these addresses leads to the running server, so its request count stays at zero: one
    /// is empty, one is not HTTP, and the last is a port where nothing is expected to listen.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("http://127.0.0.1:9/")]
    public async Task No_address_an_unusable_one_or_a_refused_connection_fails_as_an_error(string address)
    {
        var remote = new HttpRemoteConfig(new NullPlatform(), address, _log.Add);
        Assert.False(await remote.Fetch());
        Assert.Equal(RemoteFetchFailure.Error, remote.LastFailure);
        Assert.Equal(0, _server.Requests);
    }
}
