using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;

namespace Brackenfold.Core;

/// <summary>
/// One download into memory. Whatever the server does, it ends within the limits: a stalled
/// answer times out and an endless or oversized one stops at the cap.
/// </summary>
public sealed class FileDownloader(IPlatform platform, string url, HttpLimits limits, ILog log)
{
    public string url { get; } = url;

    /// <summary>Why the last <see cref="File"/> came back empty ("" after a success).</summary>
    public string LastError { get; private set; } = "";

    /// <summary>The body of a successful GET, or null on any failure (<see cref="LastError"/> says why).</summary>
    public async Task<byte[]?> File()
    {
        var answer = await platform.HttpFetch(url, limits).ConfigureAwait(false);
        if (answer.IsOk && answer.Body != null)
        {
            LastError = "";
            log.Debug($"Downloaded {answer.Body.Length} bytes from {Shown(url)}");
            return answer.Body;
        }
        LastError = answer.Error;
        log.Debug($"Download of {Shown(url)} failed: {answer.Error}");
        return null;
    }

    /// <summary>The address without its query: a signed link's token stays out of the log.</summary>
    public static string Shown(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path) : "(not a web address)";
}
