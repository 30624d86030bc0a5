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
    // Members are set, not init: the reader compiled with the game would give every member a file
    // leaves out null instead of the default written here.
    public const string ResourcesPath = "ad_settings";

    [JsonPropertyName("sdkKey")] public string sdkKey { get; set; } = "";
    [JsonPropertyName("interstitialUnitId")] public string interstitialUnitId { get; set; } = "0000000000000001";
    [JsonPropertyName("rewardedUnitId")] public string rewardedUnitId { get; set; } = "0000000000000002";
    /// <summary>Seconds a load takes.</summary>
    [JsonPropertyName("loadSeconds")] public float loadSeconds { get; set; } = 1f;
    /// <summary>"Fill" serves an ad; "NoFill" makes every load fail with that code.</summary>
    [JsonPropertyName("fill")] public string fill { get; set; } = "Fill";
    /// <summary>
    /// Loads fail with "NetworkError" while the connection monitor says the game is offline. The
    /// house cards are the game's own and need no network, so this is off unless a test scripts it.
    /// </summary>
    [JsonPropertyName("needsConnection")] public bool needsConnection { get; set; }
    /// <summary>Every show fails to display.</summary>
    [JsonPropertyName("displayFails")] public bool displayFails { get; set; }
    [JsonPropertyName("networkName")] public string networkName { get; set; } = "House";
    /// <summary>Seconds before a house interstitial can be closed.</summary>
    [JsonPropertyName("interstitialCloseSeconds")] public float interstitialCloseSeconds { get; set; } = 3f;
    /// <summary>Seconds a rewarded video runs before it pays.</summary>
    [JsonPropertyName("rewardedSeconds")] public float rewardedSeconds { get; set; } = 15f;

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
            return JsonSerializer.Deserialize(text, GameRecordsJson.Info<AdSettings>(Options)) ?? new AdSettings();
        }
        catch (JsonException e)
        {
            log.Warning($"Ad settings could not be read ({e.Message}); the house ads use their defaults.");
            return new AdSettings();
        }
    }

    internal static readonly JsonSerializerOptions Options = GameRecordsJson.HandEdited();
}
