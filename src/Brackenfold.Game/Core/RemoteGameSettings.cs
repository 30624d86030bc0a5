using System.Text.Json.Serialization;

namespace Brackenfold.Core;

/// <summary>
/// The game settings record delivered remotely and kept in the profile. The id is its version
/// tag: a record is only adopted when it arrives with a new, non-empty id.
/// </summary>
public record struct RemoteGameSettings()
{
    [JsonInclude, JsonPropertyName("id")]
    public string id = "";

    [JsonInclude, JsonPropertyName("game_settings")]
    public GameSettings gameSettings = new();

    /// <summary>What a player has before any remote record arrived.</summary>
    public static RemoteGameSettings Default => new()
    {
        id = "",
        gameSettings = new GameSettings { levelsVersion = "Local", levelsLink = "", showAppReviewLevel = 5 },
    };
}

public record struct GameSettings()
{
    [JsonInclude, JsonPropertyName("levels_version")]
    public string levelsVersion = "";

    [JsonInclude, JsonPropertyName("levels_link")]
    public string levelsLink = "";

    [JsonInclude, JsonPropertyName("show_app_review_level")]
    public int showAppReviewLevel;
}
