using System.Net;
using System.Net.Sockets;

namespace Brackenfold.Game.Tests.Startup;

/// <summary>A tiny HTTP server on a free loopback port whose answer the test sets.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public LoopbackServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Address = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Address);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Address { get; }
    public int Requests => Volatile.Read(ref _requests);
    /// <summary>Status code of the next answers.</summary>
    public volatile int Status = 200;
    /// <summary>How long each answer takes.</summary>
    public volatile int DelayMilliseconds;

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref _requests);
            _ = Task.Run(async () =>
            {
                try
                {
                    if (DelayMilliseconds > 0) await Task.Delay(DelayMilliseconds, _stop.Token);
                    context.Response.StatusCode = Status;
                    await context.Response.OutputStream.WriteAsync("ok"u8.ToArray());
                    context.Response.Close();
                }
                catch (Exception) { }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}
