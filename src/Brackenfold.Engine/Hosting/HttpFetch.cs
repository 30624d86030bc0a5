using System.Net.Http.Headers;

namespace Brackenfold.Engine.Hosting;

/// <summary>How much of an answer the game takes, and for how long it waits.</summary>
/// <param name="Timeout">For the whole exchange, headers and body alike: a server that drips a byte a second still ends.</param>
/// <param name="MaxBytes">The largest body taken; a longer one (announced or sent) fails as too large.</param>
/// <param name="ReadBody">False for a probe: the answer's status is all that counts and no body is read.</param>
/// <param name="NoCache">Asks every cache on the way for a fresh answer.</param>
public readonly record struct HttpLimits(TimeSpan Timeout, long MaxBytes, bool ReadBody = true, bool NoCache = false)
{
    /// <summary>What a plain <see cref="IPlatform.HttpGet"/> takes: small records, never a download.</summary>
    public const long DefaultMaxBytes = 256 * 1024;

    public static HttpLimits Probe(TimeSpan timeout) => new(timeout, 0, ReadBody: false, NoCache: true);
}

public enum HttpOutcome
{
    /// <summary>A 2xx answer, its body (if read) within the cap.</summary>
    Ok,
    /// <summary>The server answered with another status.</summary>
    Status,
    /// <summary>No answer in time.</summary>
    TimedOut,
    /// <summary>The body was longer than the cap.</summary>
    TooLarge,
    /// <summary>No connection, a refused or broken one, or an address that is not http(s).</summary>
    Failed,
}

/// <summary>One exchange: its outcome, the status code (0 without an answer), the body when read, and why it failed.</summary>
public sealed record HttpResult(HttpOutcome Outcome, int StatusCode, byte[]? Body, string Error)
{
    public bool IsOk => Outcome == HttpOutcome.Ok;
}

public static class HttpFetch
{
    /// <summary>
    /// A GET that can never take more memory than the cap or more time than the time-out, whatever
    /// the server does: the body is read in pieces and counted, and only http and https are fetched.
    /// </summary>
    public static async Task<HttpResult> Fetch(HttpClient http, string url, HttpLimits limits, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new HttpResult(HttpOutcome.Failed, 0, null, "not an http or https address");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(limits.Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (limits.NoCache)
            {
                request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
                request.Headers.Pragma.Add(new NameValueHeaderValue("no-cache"));
            }
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return new HttpResult(HttpOutcome.Status, status, null, $"the server answered {status}");
            if (!limits.ReadBody) return new HttpResult(HttpOutcome.Ok, status, null, "");
            if (response.Content.Headers.ContentLength is { } announced && announced > limits.MaxBytes)
                return new HttpResult(HttpOutcome.TooLarge, status, null, $"the server announced {announced} bytes, more than {limits.MaxBytes}");
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var bytes = await ReadCapped(body, limits.MaxBytes, cts.Token).ConfigureAwait(false);
            return bytes == null
                ? new HttpResult(HttpOutcome.TooLarge, status, null, $"the answer ran past {limits.MaxBytes} bytes")
                : new HttpResult(HttpOutcome.Ok, status, bytes, "");
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new HttpResult(HttpOutcome.TimedOut, 0, null, $"no answer within {limits.Timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            return new HttpResult(HttpOutcome.Failed, 0, null, e.Message);
        }
    }

    /// <summary>
    /// A POST of <paramref name="body"/> within the same limits as a GET (the answer's body, if
    /// read, is capped). Headers are sent but never appear in an outcome's error text, so a key in
    /// one stays out of every log line.
    /// </summary>
    public static async Task<HttpResult> Post(HttpClient http, string url, ReadOnlyMemory<byte> body, string contentType,
        IEnumerable<KeyValuePair<string, string>>? headers, HttpLimits limits, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new HttpResult(HttpOutcome.Failed, 0, null, "not an http or https address");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(limits.Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ReadOnlyMemoryContent(body) };
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            foreach (var (name, value) in headers ?? []) request.Headers.TryAddWithoutValidation(name, value);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return new HttpResult(HttpOutcome.Status, status, null, $"the server answered {status}");
            if (!limits.ReadBody) return new HttpResult(HttpOutcome.Ok, status, null, "");
            await using var answer = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var bytes = await ReadCapped(answer, limits.MaxBytes, cts.Token).ConfigureAwait(false);
            return bytes == null
                ? new HttpResult(HttpOutcome.TooLarge, status, null, $"the answer ran past {limits.MaxBytes} bytes")
                : new HttpResult(HttpOutcome.Ok, status, bytes, "");
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new HttpResult(HttpOutcome.TimedOut, 0, null, $"no answer within {limits.Timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
        {
            return new HttpResult(HttpOutcome.Failed, 0, null, e.Message);
        }
    }

    /// <summary>Plain GET of a small record; null on any failure, after the time-out, or past <see cref="HttpLimits.DefaultMaxBytes"/>.</summary>
    public static async Task<byte[]?> Get(HttpClient http, string url, TimeSpan timeout, CancellationToken cancel)
    {
        var result = await Fetch(http, url, new HttpLimits(timeout, HttpLimits.DefaultMaxBytes), cancel).ConfigureAwait(false);
        return result.IsOk ? result.Body : null;
    }

    /// <summary>The stream's bytes, or null as soon as they pass <paramref name="maxBytes"/>.</summary>
    public static async Task<byte[]?> ReadCapped(Stream body, long maxBytes, CancellationToken cancel)
    {
        using var into = new MemoryStream();
        return await CopyCapped(body, into, maxBytes, cancel).ConfigureAwait(false) ? into.ToArray() : null;
    }

    /// <summary>Copies until the end or until more than <paramref name="maxBytes"/> have come; false in the second case.</summary>
    public static async Task<bool> CopyCapped(Stream from, Stream to, long maxBytes, CancellationToken cancel)
    {
        var buffer = new byte[16 * 1024];
        long total = 0;
        while (true)
        {
            var read = await from.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (read == 0) return true;
            total += read;
            if (total > maxBytes) return false;
            await to.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
        }
    }
}
