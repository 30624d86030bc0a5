using System.Collections;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;
using Brackenfold.Game.Popups;

namespace Brackenfold.Map;

/// <summary>
/// The start-up routine: puts up the loading overlay, waits for the profile, makes sure the
/// privacy terms were accepted, then opens the map (or, for a new player, the first level).
/// </summary>
public sealed class Preloader : Component
{
    public const string GameSceneName = "GameScene";
    public const string LevelSceneName = "LevelScene";

    public string preloaderGo = PreloaderOverlay.TemplatePath;
    public GameObject? preloaderInstance;
    public ProfileProperty<bool>? ConsentConfirmed;
    public ProfileProperty<bool>? AgeRestrictedEnabled;

    private bool _nextSceneRequested;

    /// <summary>The scene asked for by <see cref="LoadNextScene"/>, once it was.</summary>
    public string? NextScene { get; private set; }

    protected override void Start() => StartCoroutine(StartUp());

    private IEnumerator StartUp()
    {
        preloaderInstance = World.Instantiate(preloaderGo);
        if (preloaderInstance != null) World.DontDestroyOnLoad(preloaderInstance);

        var world = World;
        yield return new WaitUntil(() => world.Services.Get<Profile>() is { IsLoaded: true });
        var profile = world.Services.Require<Profile>();
        ConsentConfirmed = profile.Property(StoredKeys.ConsentConfirmed, false);
        AgeRestrictedEnabled = profile.Property(StoredKeys.AgeRestrictedEnabled, false);

        if (ConsentConfirmed.Value)
        {
            World.Log.Info("LevelLogs : Load Next Scene");
            LoadNextScene();
            yield break;
        }
        ConsentConfirmed.Changed += OnConsentChanged;
        ShowPrivacyPolicyPopup();
    }

    /// <summary>Shows the privacy terms on the overlay.</summary>
    public void StartWithoutPopup() => ShowPrivacyPolicyPopup();

    private void ShowPrivacyPolicyPopup()
    {
        var popup = preloaderInstance?.GetComponentInChildren<PrivacyPolicyPopup>(includeInactive: true);
        if (popup == null)
        {
            // Without the popup there is no way to consent; better a player who can play than a frozen screen.
            World.Log.Error("The loading overlay has no privacy popup; going on without asking.");
            LoadNextScene();
            return;
        }
        popup.gameObject.SetActive(true);
    }

    private void OnConsentChanged(bool confirmed)
    {
        if (!confirmed) return;
        if (ConsentConfirmed != null) ConsentConfirmed.Changed -= OnConsentChanged;
        LoadNextScene();
    }

    public void LoadNextScene()
    {
        if (_nextSceneRequested) return;
        _nextSceneRequested = true;
        var nextLevel = SavedGame.In(World).Int(StoredKeys.NextLevel, 0);
        World.Log.Info("LevelLogs : next_level " + nextLevel);
        if (nextLevel == 0)
        {
            World.Log.Info("LevelLogs : next_level = 0");
            NextScene = GameSceneName;
        }
        else
        {
            NextScene = LevelSceneName;
        }
        World.Scenes.LoadSceneAsync(NextScene);
    }

    protected override void OnDestroy()
    {
        if (ConsentConfirmed != null) ConsentConfirmed.Changed -= OnConsentChanged;
    }
}
