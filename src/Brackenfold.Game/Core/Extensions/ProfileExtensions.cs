namespace Brackenfold.Core.Extensions;

public static class ProfileExtensions
{
    public static T Value<T>(this Profile profile, string id) => profile.Property<T>(id).Value;

    public static void ChangeValue<T>(this Profile profile, string id, T value) =>
        profile.Property<T>(id).Value = value;

    public static void ChangeValue<T>(this Profile profile, string id, Func<T, T> transform)
    {
        var property = profile.Property<T>(id);
        property.Value = transform(property.Value);
    }

    /// <summary>
    /// The settings popup's reset-progress action on the profile values: currencies, lives,
    /// avatar, backgrounds, the daily gift and the purchase flag go back to a new player's.
    /// Switches, consent, review and the remote settings stay. The caller saves afterwards.
    /// </summary>
    public static void Reset(this Profile profile, ProfileConfiguration configuration)
    {
        profile.ChangeValue(StoredKeys.NumberLives, configuration.MaxLives);
        profile.ChangeValue(StoredKeys.NumberCoins, configuration.InitialCoins);
        profile.ChangeValue(StoredKeys.NumberRubies, 0);
        profile.ChangeValue(StoredKeys.AvatarId, StoredKeys.DefaultAvatarId);
        profile.ChangeValue(StoredKeys.LevelBackgroundId, StoredKeys.DefaultLevelBackgroundId);
        profile.ChangeValue(StoredKeys.LevelBackgroundIds, new List<string> { StoredKeys.DefaultLevelBackgroundId });
        profile.ChangeValue(StoredKeys.WatchedLevelBackgroundIds, new List<string> { StoredKeys.DefaultLevelBackgroundId });
        profile.ChangeValue(StoredKeys.DailyGiftDay, 1);
        profile.ChangeValue(StoredKeys.AnyProductBought, false);
    }
}
