using System.Text.Json;
using Brackenfold.Engine.Hosting;

namespace Brackenfold.Core.Platform;

/// <summary>How the last fetch of the remote configuration went.</summary>
public enum RemoteFetchStatus { Pending, Success, Failure }

/// <summary>Why the last fetch failed.</summary>
public enum RemoteFetchFailure { None, Invalid, Throttled, Error }

/// <summary>
/// The remote configuration over plain HTTP: a no-cache GET of the address in the settings, which
/// answers a JSON object of key → string. The server is not trusted: the answer is capped at
/// 256 KiB and 10 seconds, and anything but an object of strings is "invalid" and changes nothing.
/// </summary>
public sealed class HttpRemoteConfig : IRemoteConfig
{
    public const int MaxBytes = 256 * 1024;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly IPlatform _platform;
    private readonly string _address;
    private readonly Action<string> _log;
    private volatile IReadOnlyDictionary<string, string> _values = new Dictionary<string, string>();

    public HttpRemoteConfig(IPlatform platform, string address, Action<string>? log = null)
    {
        _platform = platform;
        _address = address;
        _log = log ?? (_ => { });
    }

    public RemoteFetchStatus LastStatus { get; private set; } = RemoteFetchStatus.Pending;
    public RemoteFetchFailure LastFailure { get; private set; }

    public async Task<bool> Fetch()
    {
        if (string.IsNullOrEmpty(_address))
            return Failed(RemoteFetchFailure.Error, "no remote configuration address is set");
        var answer = await _platform.HttpFetch(_address, new HttpLimits(Timeout, MaxBytes, NoCache: true)).ConfigureAwait(false);
        if (answer.Outcome == HttpOutcome.Status && answer.StatusCode == 429)
            return Failed(RemoteFetchFailure.Throttled, answer.Error);
        if (!answer.IsOk || answer.StatusCode != 200 || answer.Body == null)
            return Failed(RemoteFetchFailure.Error, answer.IsOk ? $"the server answered {answer.StatusCode}" : answer.Error);
        var values = Parse(answer.Body, out var problem);
        if (values == null) return Failed(RemoteFetchFailure.Invalid, problem);
        _values = values;
        LastStatus = RemoteFetchStatus.Success;
        LastFailure = RemoteFetchFailure.None;
        _log($"Remote config fetch status: {LastStatus}");
        foreach (var (key, value) in values) _log($"Remote config \"{key}\"=\"{value}\"");
        return true;
    }

    public IReadOnlyDictionary<string, string> Values() => _values;

    /// <summary>The answer as key → string, or null with the reason when it is anything else.</summary>
    public static Dictionary<string, string>? Parse(byte[] body, out string problem)
    {
        try
        {
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the answer is not a JSON object";
                return null;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    problem = $"the value of \"{member.Name}\" is not a string";
                    return null;
                }
                values[member.Name] = member.Value.GetString()!;
            }
            problem = "";
            return values;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }
    }

    private bool Failed(RemoteFetchFailure reason, string why)
    {
        LastStatus = RemoteFetchStatus.Failure;
        LastFailure = reason;
        _log($"Remote config fetch status: Failure ({reason.ToString().ToLowerInvariant()}): {why}");
        return false;
    }
}
