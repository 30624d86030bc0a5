using System.Text.Json;
using System.Text.Json.Serialization;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Resources;

namespace Brackenfold.Core.Platform;

/// <summary>
/// The ad stand-in's settings from the "ad_settings" resource: the mediation key and unit ids of
/// the build, and how the house network behaves, so designers and tests can script fills and failures.
/// </summary>
public sealed class AdSettings
{
    public const string ResourcesPath = "ad_settings";

    [JsonPropertyName("sdkKey")] public string sdkKey { get; init; } = "";
    [JsonPropertyName("interstitialUnitId")] public string interstitialUnitId { get; init; } = "0000000000000001";
    [JsonPropertyName("rewardedUnitId")] public string rewardedUnitId { get; init; } = "0000000000000002";
    /// <summary>Seconds a load takes.</summary>
    [JsonPropertyName("loadSeconds")] public float loadSeconds { get; init; } = 1f;
    /// <summary>"Fill" serves an ad; "NoFill" makes every load fail with that code.</summary>
    [JsonPropertyName("fill")] public string fill { get; init; } = "Fill";
    /// <summary>
    /// Loads fail with "NetworkError" while the connection monitor says the game is offline. The
    /// house cards are the game's own and need no network, so this is off unless a test scripts it.
    /// </summary>
    [JsonPropertyName("needsConnection")] public bool needsConnection { get; init; }
    /// <summary>Every show fails to display.</summary>
    [JsonPropertyName("displayFails")] public bool displayFails { get; init; }
    [JsonPropertyName("networkName")] public string networkName { get; init; } = "House";
    /// <summary>Seconds before a house interstitial can be closed.</summary>
    [JsonPropertyName("interstitialCloseSeconds")] public float interstitialCloseSeconds { get; init; } = 3f;
    /// <summary>Seconds a rewarded video runs before it pays.</summary>
    [JsonPropertyName("rewardedSeconds")] public float rewardedSeconds { get; init; } = 15f;

    public bool Fills => string.Equals(fill, "Fill", StringComparison.OrdinalIgnoreCase);

    public static AdSettings Load(ITextSource resources, ILog log)
    {
        string? text;
        try { text = resources.LoadText(ResourcesPath); }
        catch (IOException e)
        {
            log.Warning($"Ad settings could not be read ({e.Message}); the house ads use their defaults.");
            return new AdSettings();
        }
        if (text == null) return new AdSettings();
        try
        {
            return JsonSerializer.Deserialize<AdSettings>(text, Options) ?? new AdSettings();
        }
        catch (JsonException e)
        {
            log.Warning($"Ad settings could not be read ({e.Message}); the house ads use their defaults.");
            return new AdSettings();
        }
    }

    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
}
