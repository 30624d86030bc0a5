using Brackenfold.Engine.Storage;

namespace Brackenfold.Core.Extensions;

/// <summary>Date-time keys of the store, in the same binary text the profile writes.</summary>
public static class PreferencesExtensions
{
    public static void SetDateTime(this IPreferences preferences, string key, DateTime value) =>
        preferences.SetString(key, value.ToBinaryString());

    /// <summary>The tolerant reader: an absent or damaged entry reads as <paramref name="now"/>.</summary>
    public static DateTime GetDateTime(this IPreferences preferences, string key, DateTime now) =>
        preferences.GetString(key).ToDateTime(now);

    /// <summary>The strict reader for keys whose absence or damage the caller must notice.</summary>
    public static bool TryGetDateTime(this IPreferences preferences, string key, out DateTime value)
    {
        value = default;
        return preferences.HasKey(key) && preferences.GetString(key).TryToDateTime(out value);
    }
}
