using System.Text.Json;
using Brackenfold.Core.Extensions;

namespace Brackenfold.Core;

/// <summary>Adopts a delivered game settings record when it carries a new, non-empty id.</summary>
public static class RemoteGameSettingsUpdater
{
    public const string ParameterName = "GameSettings_1";

    public static void Apply(Profile profile, RemoteParameters parameters, Action<string>? warn = null) =>
        profile.ChangeValue<RemoteGameSettings>(StoredKeys.RemoteGameSettings,
            current => RemoteRecord.Adopt(parameters[ParameterName], current, r => r.id, current.id, warn));
}

/// <summary>Adopts a delivered ad settings record when it carries a new, non-empty id.</summary>
public static class RemoteAdsSettingsUpdater
{
    public const string ParameterName = "AdLibrary_1";

    public static void Apply(Profile profile, RemoteParameters parameters, Action<string>? warn = null) =>
        profile.ChangeValue<RemoteAdsSettings>(StoredKeys.RemoteAdsSettings,
            current => RemoteRecord.Adopt(parameters[ParameterName], current, r => r.id, current.id, warn));
}

internal static class RemoteRecord
{
    public static T Adopt<T>(string json, T current, Func<T, string?> idOf, string currentId, Action<string>? warn)
    {
        if (string.IsNullOrWhiteSpace(json)) return current;
        T? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize(json, GameRecordsJson.Info<T>(GameRecordsJson.Plain));
        }
        catch (JsonException e)
        {
            // A damaged record changes nothing; the one from an earlier run stays in effect.
            (warn ?? Logger.Instance.LogWarning)($"Remote record {typeof(T).Name} is not readable ({e.Message}); keeping id \"{currentId}\"");
            return current;
        }
        if (parsed is null) return current;
        var id = idOf(parsed);
        return string.IsNullOrEmpty(id) || id == currentId ? current : parsed;
    }
}
