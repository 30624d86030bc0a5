using Brackenfold.Engine.Storage;

namespace Brackenfold.Core;

/// <summary>What a first start leaves in the store: the profile values plus the start-up seeds.</summary>
public static class FirstRunDefaults
{
    /// <summary>
    /// Runs the profile's first synchronisation and the start-up seeding on <paramref name="preferences"/>.
    /// On a fresh store this writes exactly the first-run keys; on a used one it changes nothing
    /// that is already there. Returns the profile it synchronised.
    /// </summary>
    public static Profile Write(IPreferences preferences, ProfileConfiguration configuration, Func<DateTime> localNow, Action<string>? log = null)
    {
        var profile = new Profile(preferences, localNow, log);
        new ProfileSynchronization(profile, () => configuration, log).Start();
        StoredKeys.SeedStartUpKeys(preferences);
        preferences.Save();
        return profile;
    }
}
