using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Brackenfold.Desktop;

/// <summary>
/// One running copy per saved game. The copy that holds the save listens on a local socket named
/// after its data folder; a second start finds it there, asks it to come forward and exits, so
/// the player never plays on in a window that cannot save. The socket lives in Linux's abstract
/// namespace: no file to clean up, and it goes away with the process, even after a crash.
/// </summary>
public sealed class RunningCopy : IDisposable
{
    private const string ShowRequest = "show";
    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();
    private int _showRequests;

    private RunningCopy(Socket listener)
    {
        _listener = listener;
        // A thread of its own: while the window opens, the start-up's workers fill the thread pool
        // (on a two-core machine it starts with two threads), and a second start must not wait for them.
        new Thread(AcceptLoop) { IsBackground = true, Name = "Running copy" }.Start();
    }

    /// <summary>The socket's name for a data folder; the same folder always gives the same name.</summary>
    public static string AddressFor(string dataDirectory)
    {
        var full = Path.GetFullPath(dataDirectory).TrimEnd(Path.DirectorySeparatorChar);
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..24].ToLowerInvariant();
        return "\0plumtide-" + hash;
    }

    /// <summary>Starts listening for later copies; null where the platform has no such sockets.</summary>
    public static RunningCopy? Listen(string dataDirectory, Action<string> log)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(AddressFor(dataDirectory)));
            socket.Listen(4);
            return new RunningCopy(socket);
        }
        catch (SocketException e)
        {
            socket.Dispose();
            log($"Later starts cannot reach this window ({e.SocketErrorCode}); they will say the game is running.");
            return null;
        }
    }

    /// <summary>Asks the copy that holds this data folder to show its window; false when none answers.</summary>
    public static bool AskToShow(string dataDirectory, TimeSpan timeout)
    {
        if (!OperatingSystem.IsLinux()) return false;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            using var cancel = new CancellationTokenSource(timeout);
            socket.ConnectAsync(new UnixDomainSocketEndPoint(AddressFor(dataDirectory)), cancel.Token).AsTask().GetAwaiter().GetResult();
            socket.Send(Encoding.ASCII.GetBytes(ShowRequest + "\n"));
            var answer = new byte[8];
            socket.ReceiveTimeout = (int)timeout.TotalMilliseconds;
            return socket.Receive(answer) > 0;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException) { return false; }
    }

    /// <summary>Whether a later start asked for the window since the last call (read on the main thread).</summary>
    public bool TakeShowRequest() => Interlocked.Exchange(ref _showRequests, 0) > 0;

    private void AcceptLoop()
    {
        var buffer = new byte[16];
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                using var client = _listener.Accept();
                client.ReceiveTimeout = 2000;
                client.SendTimeout = 2000;
                var n = client.Receive(buffer);
                if (Encoding.ASCII.GetString(buffer, 0, n).Trim() != ShowRequest) continue;
                Interlocked.Increment(ref _showRequests);
                client.Send("ok\n"u8);
            }
            // Closed by Dispose: the loop ends; a client that hung up or stalled is only dropped.
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (_stop.IsCancellationRequested) return;
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
    }
}
