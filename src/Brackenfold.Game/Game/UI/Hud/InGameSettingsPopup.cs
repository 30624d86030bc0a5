using Brackenfold.Core;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.UI.Hud;

/// <summary>The pause of a level: sound and music switches, and the way out of the level.</summary>
public sealed class InGameSettingsPopup : Popup, ILevelIdPopup
{
    public const string ExitGamePopup = BaseScene.PopupsPath + "ExitGamePopup";

    public Text? soundButton;
    public Text? musicButton;
    public Text? languageButton;
    public Text? titleText;
    public Text? leaveButton;
    public Text? versionText;
    public int levelId;

    public void SetLevelId(int id) => levelId = id;

    protected override void Start()
    {
        base.Start();
        UpdateButtons();
    }

    public void UpdateButtons()
    {
        if (languageButton != null) languageButton.text = HudTexts.Language;
        if (titleText != null) titleText.text = HudTexts.Settings;
        if (leaveButton != null) leaveButton.text = HudTexts.LeaveLevel;
        if (versionText != null) versionText.text = HudTexts.Version;
        if (soundButton != null) soundButton.text = HudTexts.Sound + ": " + (SoundOn ? HudTexts.On : HudTexts.Off);
        if (musicButton != null) musicButton.text = HudTexts.Music + ": " + (MusicOn ? HudTexts.On : HudTexts.Off);
    }

    public void OnSoundButtonPressed()
    {
        World.Services.Get<SoundManager>()?.ToggleSound();
        UpdateButtons();
    }

    public void OnMusicButtonPressed()
    {
        World.Services.Get<SoundManager>()?.ToggleMusic();
        UpdateButtons();
    }

    /// <summary>
    /// English ⇄ Russian, kept for later runs. This popup speaks the new language at once; the
    /// board's labels follow from the next screen on.
    /// </summary>
    public void OnLanguageButtonPressed()
    {
        if (World.Services.Get<Brackenfold.Game.Common.Localization.LocalizationText>() is not { } texts) return;
        var next = texts.lang == Brackenfold.Game.Common.Localization.LocalizationText.Russian ? Brackenfold.Game.Common.Localization.LocalizationText.English : Brackenfold.Game.Common.Localization.LocalizationText.Russian;
        texts.Fill(next);
        SavedGame.In(World).SetText(StoredKeys.ChosenLanguage, next);
        SavedGame.In(World).SaveNow();
        UpdateButtons();
    }

    public void OnCloseSettingPressed() => parentScene?.CloseCurrentPopup();

    /// <summary>Leaving asks first, because it costs a life.</summary>
    public void OnExitButtonPressed()
    {
        var scene = parentScene;
        var id = levelId;
        scene?.CloseCurrentPopup();
        scene?.OpenPopup<ExitGamePopup>(ExitGamePopup, popup => popup.levelId = id);
    }

    private bool SoundOn => World.Services.Get<Profile>()?.Property(StoredKeys.SoundEnabled, true).Value ?? true;
    private bool MusicOn => World.Services.Get<Profile>()?.Property(StoredKeys.MusicEnabled, true).Value ?? true;
}

/// <summary>"Leave the level?": leaving costs a life and goes to the map; resuming costs nothing.</summary>
public sealed class ExitGamePopup : Popup
{
    public int levelId;
    public string scene = "LevelScene";

    public void OnExitButtonPressed()
    {
        // A second press while the screen fades costs no second life and starts no second fade.
        if (IsClosing) return;
        (parentScene as GameScene)?.LoseLife();
        Close();
        Transition.LoadLevel(World, scene, 1f, Brackenfold.Engine.Color.Black);
    }

    public void OnResumeButtonPressed() => Close();

    public void OnCloseButtonPressed() => Close();
}
