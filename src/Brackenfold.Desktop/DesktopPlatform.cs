/*
 * Serves the engine's device requests from values fixed at construction, the system's own link
 * launcher and one HTTP client shared by all instances. The three network methods only add that
 * client and pass their arguments on to the engine's HttpFetch helpers. A refused link, or a
 * launcher that cannot start, ends as a log line.
 */
using System.Diagnostics;
using Brackenfold.Engine.Hosting;

namespace Brackenfold.Desktop;

/// <summary>The desktop as the game's device: its language, its data folder, its browser, the network.</summary>
public sealed class DesktopPlatform : IPlatform
{
    /// <summary>
    /// HttpClient's default 100-second timeout would otherwise cut off a call that was given a
    /// longer one.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly Action<string> _log;

    public DesktopPlatform(string dataDirectory, string language, Action<string> log)
    {
        DataDirectory = dataDirectory;
        DeviceLanguage = language;
        _log = log;
    }

    public string DeviceLanguage { get; }
    public string DataDirectory { get; }
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Hands web links to the desktop's browser; anything but http(s) is refused, and no shell is involved.</summary>
    public void OpenUrl(string url)
    {
        // Uri lowercases the scheme, so "HTTPS:" passes, while "file:" and relative text are
        // refused.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log($"Not opening '{url}': only web links are opened.");
            return;
        }
        try
        {
            var start = new ProcessStartInfo
            {
                FileName = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
                UseShellExecute = false,
            };
            // As one ArgumentList entry the address reaches the launcher whole, without hand-made
            // quoting.
            start.ArgumentList.Add(uri.AbsoluteUri);
            // Disposing frees only the process handle; the launcher runs on, and its exit code is
            // not checked.
            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log($"Could not open '{uri.AbsoluteUri}': {e.Message}");
        }
    }

    public Task<byte[]?> HttpGet(string url, TimeSpan timeout, CancellationToken cancel = default) => Engine.Hosting.HttpFetch.Get(Http, url, timeout, cancel);
    public Task<HttpResult> HttpFetch(string url, HttpLimits limits, CancellationToken cancel = default) => Engine.Hosting.HttpFetch.Fetch(Http, url, limits, cancel);
    public Task<HttpResult> HttpPost(string url, ReadOnlyMemory<byte> body, string contentType, IEnumerable<KeyValuePair<string, string>>? headers, HttpLimits limits, CancellationToken cancel = default) =>
        Engine.Hosting.HttpFetch.Post(Http, url, body, contentType, headers, limits, cancel);
}
