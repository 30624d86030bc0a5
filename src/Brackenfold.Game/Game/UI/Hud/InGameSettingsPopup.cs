using Brackenfold.Core;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.UI;

/// <summary>The pause of a level: sound and music switches, and the way out of the level.</summary>
public sealed class InGameSettingsPopup : Popup, ILevelIdPopup
{
    public const string ExitGamePopup = BaseScene.PopupsPath + "ExitGamePopup";

    public Text? soundButton;
    public Text? musicButton;
    public int levelId;

    public void SetLevelId(int id) => levelId = id;

    protected override void Start()
    {
        base.Start();
        UpdateButtons();
    }

    public void UpdateButtons()
    {
        if (soundButton != null) soundButton.text = HudTexts.Sound + ": " + (SoundOn ? HudTexts.On : HudTexts.Off);
        if (musicButton != null) musicButton.text = HudTexts.Music + ": " + (MusicOn ? HudTexts.On : HudTexts.Off);
    }

    public void OnSoundButtonPressed()
    {
        SoundManager.Instance?.ToggleSound();
        UpdateButtons();
    }

    public void OnMusicButtonPressed()
    {
        SoundManager.Instance?.ToggleMusic();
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

    private static bool SoundOn => Profile.Instance?.Property(StoredKeys.SoundEnabled, true).Value ?? true;
    private static bool MusicOn => Profile.Instance?.Property(StoredKeys.MusicEnabled, true).Value ?? true;
}

/// <summary>"Leave the level?": leaving costs a life and goes to the map; resuming costs nothing.</summary>
public sealed class ExitGamePopup : Popup
{
    public int levelId;
    public string scene = "LevelScene";

    public void OnExitButtonPressed()
    {
        (parentScene as GameScene)?.LoseLife();
        Close();
        Transition.LoadLevel(World, scene, 1f, Brackenfold.Engine.Color.Black);
    }

    public void OnResumeButtonPressed() => Close();

    public void OnCloseButtonPressed() => Close();
}
