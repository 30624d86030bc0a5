using Brackenfold.Core.PropertyHandlers;

namespace Brackenfold.Core;

/// <summary>The two values of the game configuration that seed a new player's profile.</summary>
public readonly record struct ProfileConfiguration(int MaxLives, int InitialCoins);

/// <summary>
/// Declares the game's profile values and runs the first synchronisation. The declarations run
/// inside the first PreLoading, so every declared key is read from the store before anyone uses it.
/// </summary>
public sealed class ProfileSynchronization
{
    private readonly Profile _profile;
    private readonly Func<ProfileConfiguration> _readConfiguration;
    private readonly Action<string>? _log;
    private bool _started;

    /// <param name="readConfiguration">Reads "game_configuration"; may throw if it is missing.</param>
    public ProfileSynchronization(Profile profile, Func<ProfileConfiguration> readConfiguration, Action<string>? log = null)
    {
        _profile = profile;
        _readConfiguration = readConfiguration;
        _log = log;
    }

    /// <summary>The first frame: bind the settings handlers, declare on PreLoading, synchronise.</summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        var preferences = _profile.Preferences;
        _profile.BindPropertyHandler(new ProfileValueHandler<RemoteGameSettings>(preferences, _log));
        _profile.BindPropertyHandler(new ProfileValueHandler<RemoteAdsSettings>(preferences, _log));
        _profile.PreLoading += DeclareOnce;
        _profile.Synchronize();
    }

    private void DeclareOnce(Profile profile)
    {
        profile.PreLoading -= DeclareOnce;
        ProfileConfiguration configuration;
        try
        {
            configuration = _readConfiguration();
        }
        catch (Exception e)
        {
            // Without the declarations the keys would be created later at their defaults and the
            // next save would overwrite the player's coins and lives. Declare them anyway: a saved
            // player keeps everything, only a brand-new one starts without configured lives or coins.
            _log?.Invoke($"Profile: game_configuration could not be read ({e.Message}); new-player lives and coins start at 0");
            configuration = default;
        }
        Declare(profile, configuration);
    }

    /// <summary>The game's profile values with their defaults and clamps, in declaration order.</summary>
    public static void Declare(Profile profile, ProfileConfiguration configuration)
    {
        profile.Property(StoredKeys.NumberLives, configuration.MaxLives, new ClampedIntProfilePropertyHandler(0, StoredKeys.MaxLivesClamp));
        profile.Property(StoredKeys.NumberCoins, configuration.InitialCoins, new ClampedIntProfilePropertyHandler(0, StoredKeys.MaxCurrencyClamp));
        profile.Property(StoredKeys.NumberRubies, 0, new ClampedIntProfilePropertyHandler(0, StoredKeys.MaxCurrencyClamp));
        profile.Property(StoredKeys.AvatarId, StoredKeys.DefaultAvatarId);
        profile.Property(StoredKeys.LevelBackgroundId, StoredKeys.DefaultLevelBackgroundId);
        profile.Property(StoredKeys.LevelBackgroundIds, new List<string> { StoredKeys.DefaultLevelBackgroundId });
        profile.Property(StoredKeys.WatchedLevelBackgroundIds, new List<string> { StoredKeys.DefaultLevelBackgroundId });
        profile.Property(StoredKeys.DailyGiftDay, 1);
        profile.Property(StoredKeys.SoundEnabled, true);
        profile.Property(StoredKeys.MusicEnabled, true);
        profile.Property(StoredKeys.NotificationsEnabled, true);
        profile.Property(StoredKeys.ConsentConfirmed, false);
        profile.Property(StoredKeys.AgeRestrictedEnabled, false);
        profile.Property(StoredKeys.ApplicationReviewed, false);
        profile.Property(StoredKeys.RemoteGameSettings, RemoteGameSettings.Default);
        profile.Property(StoredKeys.RemoteAdsSettings, RemoteAdsSettings.Default);
        profile.Property(StoredKeys.AnyProductBought, false);
    }
}
