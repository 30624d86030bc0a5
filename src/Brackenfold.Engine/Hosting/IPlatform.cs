namespace Brackenfold.Engine.Hosting;

/// <summary>What the device offers beyond drawing: language, storage, links, the network.</summary>
public interface IPlatform
{
    /// <summary>Two-letter code such as "en" or "ru".</summary>
    string DeviceLanguage { get; }
    /// <summary>Where the saved game and other files live; created on demand.</summary>
    string DataDirectory { get; }
    void OpenUrl(string url);
    /// <summary>GET into memory; null on any failure or after the time-out.</summary>
    Task<byte[]?> HttpGet(string url, TimeSpan timeout, CancellationToken cancel = default);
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

    public Task<byte[]?> HttpGet(string url, TimeSpan timeout, CancellationToken cancel = default) => HttpFetch.Get(Http, url, timeout, cancel);
}

public static class HttpFetch
{
    /// <summary>Plain GET with a hard time-out; only http and https are fetched.</summary>
    public static async Task<byte[]?> Get(HttpClient http, string url, TimeSpan timeout, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var response = await http.GetAsync(uri, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return null;
            return await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return null;
        }
    }
}
