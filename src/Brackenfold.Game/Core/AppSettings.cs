using System.Text.Json;
using System.Text.Json.Serialization;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Resources;

namespace Brackenfold.Core;

/// <summary>
/// The web addresses the game uses, read from the "app_settings" resource. Only absolute http
/// and https addresses are kept: whatever the file says, the game never hands the browser a
/// file path or a command.
/// </summary>
public sealed class AppSettings
{
    // Members are set, not init: the reader compiled with the game would give every member a file
    // leaves out null instead of the default written here.
    public const string ResourcesPath = "app_settings";

    [JsonPropertyName("connectionProbeUrl")] public string connectionProbeUrl { get; set; } = "";
    [JsonPropertyName("privacyPolicyUrl")] public string privacyPolicyUrl { get; set; } = "";
    [JsonPropertyName("storeUrl")] public string storeUrl { get; set; } = "";
    /// <summary>The game's page on the social network, which the map's follow-us offer opens.</summary>
    [JsonPropertyName("socialPageUrl")] public string socialPageUrl { get; set; } = "";
    /// <summary>Where the remote configuration is fetched; empty, no fetch is made.</summary>
    [JsonPropertyName("remote_config_url")] public string remote_config_url { get; set; } = "";
    /// <summary>Where analytics lines are uploaded; empty (the shipped value), nothing leaves the machine.</summary>
    [JsonPropertyName("analytics_endpoint")] public string analytics_endpoint { get; set; } = "";
    /// <summary>The analytics service's key, sent with each upload and never logged.</summary>
    [JsonPropertyName("analytics_key")] public string analytics_key { get; set; } = "";

    public static AppSettings Load(ITextSource resources, ILog log)
    {
        string? text;
        try { text = resources.LoadText(ResourcesPath); }
        catch (IOException e)
        {
            log.Error($"Settings '{ResourcesPath}' could not be read ({e.Message}); links and the connection check stay off.");
            return new AppSettings();
        }
        if (text == null)
        {
            log.Warning($"Settings '{ResourcesPath}' are missing; links and the connection check stay off.");
            return new AppSettings();
        }
        AppSettings? read;
        try
        {
            read = JsonSerializer.Deserialize(text, GameRecordsJson.Default.AppSettings);
        }
        catch (JsonException e)
        {
            log.Error($"Settings '{ResourcesPath}' could not be read ({e.Message}); links and the connection check stay off.");
            return new AppSettings();
        }
        if (read == null) return new AppSettings();
        return new AppSettings
        {
            connectionProbeUrl = Checked(read.connectionProbeUrl, nameof(connectionProbeUrl), log),
            privacyPolicyUrl = Checked(read.privacyPolicyUrl, nameof(privacyPolicyUrl), log),
            storeUrl = Checked(read.storeUrl, nameof(storeUrl), log),
            socialPageUrl = Checked(read.socialPageUrl, nameof(socialPageUrl), log),
            remote_config_url = Checked(read.remote_config_url, nameof(remote_config_url), log),
            analytics_endpoint = CheckedEndpoint(read.analytics_endpoint, log),
            analytics_key = read.analytics_key ?? "",
        };
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static string CheckedEndpoint(string? url, ILog log)
    {
        if (string.IsNullOrEmpty(url)) return "";
        if (Platform.AnalyticsUploader.IsAllowedEndpoint(url)) return url;
        log.Warning("Setting 'analytics_endpoint' must be an https address (or http on this machine); no analytics are uploaded.");
        return "";
    }

    private static string Checked(string? url, string name, ILog log)
    {
        if (string.IsNullOrEmpty(url)) return "";
        if (IsWebAddress(url)) return url;
        log.Warning($"Setting '{name}' is not a web address and is ignored.");
        return "";
    }
}
