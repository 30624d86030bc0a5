using System.Text.Json.Serialization;

namespace Brackenfold.Core;

/// <summary>The ad settings record delivered remotely and kept in the profile; versioned by its id.</summary>
public record struct RemoteAdsSettings()
{
    [JsonInclude, JsonPropertyName("id")]
    public string id = "";

    [JsonInclude, JsonPropertyName("adlibrary_settings")]
    public AdsSettings adsSettings = new();

    public static RemoteAdsSettings Default => new()
    {
        id = "",
        adsSettings = new AdsSettings { showInterstitialEachLevel = 5 },
    };
}

public record struct AdsSettings()
{
    [JsonInclude, JsonPropertyName("show_ad_each_level")]
    public int showInterstitialEachLevel;
}
