namespace Brackenfold.Engine.Hosting;

/// <summary>What the device offers beyond drawing: language, storage, links, the network.</summary>
public interface IPlatform
{
    /// <summary>Two-letter code such as "en" or "ru".</summary>
    string DeviceLanguage { get; }
    /// <summary>Where the saved game and other files live; created on demand.</summary>
    string DataDirectory { get; }
    void OpenUrl(string url);
    /// <summary>GET of a small record into memory; null on any failure, after the time-out, or past <see cref="HttpLimits.DefaultMaxBytes"/>.</summary>
    Task<byte[]?> HttpGet(string url, TimeSpan timeout, CancellationToken cancel = default);
    /// <summary>GET within the given limits, with the outcome told apart (status, time-out, too large).</summary>
    Task<HttpResult> HttpFetch(string url, HttpLimits limits, CancellationToken cancel = default);
    /// <summary>POST of a body (an upload) within the given limits; the headers may carry a key and are never logged.</summary>
    Task<HttpResult> HttpPost(string url, ReadOnlyMemory<byte> body, string contentType, IEnumerable<KeyValuePair<string, string>>? headers, HttpLimits limits, CancellationToken cancel = default);
    int TargetFrameRate { get; set; }
}

/// <summary>Platform for headless runs: fixed language, a throw-away folder, links are recorded.</summary>
public sealed class NullPlatform : IPlatform
{
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    public NullPlatform(string? dataDirectory = null, string language = "en")
    {
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "plumtide-headless");
        DeviceLanguage = language;
    }

    public string DeviceLanguage { get; set; }
    public string DataDirectory { get; }
    public List<string> OpenedUrls { get; } = new();
    public int TargetFrameRate { get; set; } = 60;
    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public Task<byte[]?> HttpGet(string url, TimeSpan timeout, CancellationToken cancel = default) => Hosting.HttpFetch.Get(Http, url, timeout, cancel);
    public Task<HttpResult> HttpFetch(string url, HttpLimits limits, CancellationToken cancel = default) => Hosting.HttpFetch.Fetch(Http, url, limits, cancel);
    public Task<HttpResult> HttpPost(string url, ReadOnlyMemory<byte> body, string contentType, IEnumerable<KeyValuePair<string, string>>? headers, HttpLimits limits, CancellationToken cancel = default) =>
        Hosting.HttpFetch.Post(Http, url, body, contentType, headers, limits, cancel);
}
