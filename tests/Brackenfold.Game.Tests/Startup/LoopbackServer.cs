using System.Net;
using System.Net.Sockets;

namespace Brackenfold.Game.Tests.Startup;

/// <summary>
/// Tests that hold real servers or worker threads to wall-clock limits (a one-second timeout, a
/// three-second wait) run alone, after the parallel ones: on a machine busy with the rest of the
/// suite a loopback answer or a worker can miss a second.
/// </summary>
[CollectionDefinition(LoopbackServer.Collection, DisableParallelization = true)]
public sealed class RealSocketsCollection;

/// <summary>A tiny HTTP server on a free loopback port whose answer the test sets.</summary>
public sealed class LoopbackServer : IDisposable
{
    public const string Collection = "Real sockets against the wall clock";

    private readonly HttpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public LoopbackServer()
    {
        // The free port is found with a probe and taken a moment later; on a machine running other
        // suites beside this one another process can take it in between, so a taken port means a new one.
        for (var attempt = 1; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                Address = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }
        _ = Task.Run(Serve);
    }

    public string Address { get; }
    public int Requests => Volatile.Read(ref _requests);
    /// <summary>Status code of the next answers.</summary>
    public volatile int Status = 200;
    /// <summary>How long each answer takes.</summary>
    public volatile int DelayMilliseconds;
    /// <summary>When set, answers wait until this task ends: a request stays in flight exactly as long as the test needs.</summary>
    public volatile Task? HoldAnswersUntil;
    /// <summary>When set, writes the whole answer in place of the plain "ok" (a hostile server, a file).</summary>
    public volatile Func<HttpListenerContext, CancellationToken, Task>? Answer;
    /// <summary>The path and query of the last request.</summary>
    public volatile string? LastPath;
    /// <summary>The headers of the last request.</summary>
    public volatile System.Collections.Specialized.NameValueCollection? LastHeaders;

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            LastPath = context.Request.Url?.PathAndQuery;
            LastHeaders = context.Request.Headers;
            Interlocked.Increment(ref _requests);
            _ = Task.Run(async () =>
            {
                try
                {
                    if (HoldAnswersUntil is { } hold) await hold.WaitAsync(_stop.Token);
                    if (DelayMilliseconds > 0) await Task.Delay(DelayMilliseconds, _stop.Token);
                    context.Response.StatusCode = Status;
                    if (Answer is { } answer) await answer(context, _stop.Token);
                    else await context.Response.OutputStream.WriteAsync("ok"u8.ToArray());
                    context.Response.Close();
                }
                catch (Exception) { }
            });
        }
    }

    /// <summary>An answer whose body never ends.</summary>
    public static async Task EndlessBody(HttpListenerContext context, CancellationToken stop)
    {
        context.Response.SendChunked = true;
        var chunk = new byte[64 * 1024];
        while (!stop.IsCancellationRequested) await context.Response.OutputStream.WriteAsync(chunk, stop);
    }

    /// <summary>An answer that sends one byte now and then, never quite stalling.</summary>
    public static async Task Drip(HttpListenerContext context, CancellationToken stop)
    {
        context.Response.SendChunked = true;
        while (!stop.IsCancellationRequested)
        {
            await context.Response.OutputStream.WriteAsync(new byte[] { (byte)'x' }, stop);
            await context.Response.OutputStream.FlushAsync(stop);
            await Task.Delay(100, stop);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}
