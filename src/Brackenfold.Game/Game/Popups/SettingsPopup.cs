/*
 * Builds and runs the settings popup and the question asked before a progress reset. Start copies
 * the profile into the current* fields and sets the controls silently; from then on the controls
 * change only those fields, and OnSaveButtonPressed carries them to the profile and the sound
 * manager. The reset takes another path: AskResetProgress opens ResetProgressPopup, whose Yes
 * calls back into OnResetProgressButtonPressed, and that writes at once without waiting for Save.
 * SettingsPopup.Register adds both templates and must run before either popup is opened.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Goals;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.Popups;

/// <summary>
/// The settings of the map and the title screen: avatar, sound, music and notifications are edited
/// here and only kept on Save; Close forgets the edits. Also the progress reset (once per
/// opening), the how-to-play page and the privacy terms.
/// </summary>
public sealed class SettingsPopup : Popup
{
    public const string Path = BaseScene.PopupsPath + "SettingsPopup";
    public const string TermsPath = BaseScene.PopupsPath + "Terms";

    /// <summary>The girl ("darro") first, the boy ("mike") second.</summary>
    public Toggle?[] avatarToggleGroup = new Toggle?[2];
    public Slider? soundSlider;
    public Slider? musicSlider;
    public Toggle? notificationsToggle;
    /// <summary>
    /// Its interactable flag also serves as the "already reset" mark that both reset methods check.
    /// </summary>
    public AnimatedButton? resetProgressButton;
    public Image? resetProgressImage;
    public Sprite? resetProgressDisabledSprite;
    public GameObject? termsGameBlock;
    public AnimatedButton? _privacyPolicyButton;
    /// <summary>
    /// 0 stands for LevelAvatar.DarroId and 1 for "mike"; this index, not the toggles, decides what
    /// Save writes.
    /// </summary>
    public int currentAvatar;
    /// <summary>
    /// 1 is on and 0 is off, matching the two slider positions; currentMusic works the same way.
    /// </summary>
    public int currentSound;
    public int currentMusic;
    public bool currentNotifications;

    /// <summary>
    /// Looked up on each use and possibly null, so callers either fall back to defaults or skip
    /// storing.
    /// </summary>
    private Profile? Owner => World.Services.Get<Profile>();

    protected override void Start()
    {
        base.Start();
        var profile = Owner;
        // The default is given twice: once for a profile without the key, once for no profile at
        // all.
        var avatar = profile?.Property(StoredKeys.AvatarId, StoredKeys.DefaultAvatarId).Value ?? StoredKeys.DefaultAvatarId;
        currentAvatar = avatar == LevelAvatar.DarroId ? 0 : 1;
        // Set without notifying, here and below, because the change handlers would play the button
        // click while the popup opens.
        avatarToggleGroup[0]?.SetIsOnWithoutNotify(avatar == LevelAvatar.DarroId);
        avatarToggleGroup[1]?.SetIsOnWithoutNotify(avatar == "mike");
        // Reads as (value ?? true) ? 1 : 0, so with no profile the sound counts as on.
        currentSound = profile?.Property(StoredKeys.SoundEnabled, true).Value ?? true ? 1 : 0;
        currentMusic = profile?.Property(StoredKeys.MusicEnabled, true).Value ?? true ? 1 : 0;
        currentNotifications = profile?.Property(StoredKeys.NotificationsEnabled, true).Value ?? true;
        soundSlider?.SetValueWithoutNotify(currentSound);
        musicSlider?.SetValueWithoutNotify(currentMusic);
        // The silent slider updates above don't trigger the redraw that a tap does, so each switch
        // is told to show its value.
        foreach (var view in GetComponentsInChildrenOf<SwitchView>()) view.Show();
        notificationsToggle?.SetIsOnWithoutNotify(currentNotifications);
        SubscribeOnButtons();
    }

    private List<T> GetComponentsInChildrenOf<T>() where T : class => gameObject.GetComponentsInChildren<T>(true);

    public void SubscribeOnButtons()
    {
        if (_privacyPolicyButton == null) return;
        // Clearing first keeps a repeated call from opening the privacy popup twice per tap. It
        // also drops any other listener on this button.
        _privacyPolicyButton.RemoveAllListeners();
        _privacyPolicyButton.onClick += OpenPrivacyPolicy;
    }

    private void OpenPrivacyPolicy()
    {
        var scene = parentScene;
        scene?.OpenPopup<PrivacyPolicyPopup>(PrivacyPolicyPopup.TemplatePath, p => p.Initialize(false, "APPLY"));
    }

    public void OnGirlAvatarSelected() { currentAvatar = 0; Click(); }
    public void OnBoyAvatarSelected() { currentAvatar = 1; Click(); }
    private void Click() => World.Services.Get<SoundManager>()?.PlaySound(SoundNames.Button);
    /// <summary>
    /// The slider holds whole numbers from 0 to 1, so the cast loses nothing; without a slider the
    /// value stays as it was.
    /// </summary>
    public void OnSoundSliderValueChanged() => currentSound = (int)(soundSlider?.value ?? currentSound);
    public void OnMusicSliderValueChanged() => currentMusic = (int)(musicSlider?.value ?? currentMusic);
    public void OnNotificationsToggleChanged() { currentNotifications = notificationsToggle?.isOn ?? currentNotifications; Click(); }

    /// <summary>
    /// Without a profile nothing is stored, but the scene is still refreshed and the popup still
    /// closes.
    /// </summary>
    public void OnSaveButtonPressed()
    {
        var profile = Owner;
        if (profile != null)
        {
            profile.ChangeValue(StoredKeys.AvatarId, currentAvatar == 0 ? LevelAvatar.DarroId : "mike");
            profile.ChangeValue(StoredKeys.NotificationsEnabled, currentNotifications);
            var sound = World.Services.Get<SoundManager>();
            // With a sound manager the two switches go through it; the profile keys are written
            // directly only when there is none.
            if (sound != null)
            {
                sound.SetSoundEnabled(currentSound == 1);
                sound.SetMusicEnabled(currentMusic == 1);
            }
            else
            {
                profile.ChangeValue(StoredKeys.SoundEnabled, currentSound == 1);
                profile.ChangeValue(StoredKeys.MusicEnabled, currentMusic == 1);
            }
            // Comes after all the changes above, so one save covers them.
            SavedGame.In(World).SaveNow();
        }
        (parentScene as HomeScene)?.UpdateButtons();
        (parentScene as LevelScene)?.ShowChosenAvatar();
        Close();
    }

    public void OnCloseButtonPressed() => Close();

    /// <summary>Back to a new player's progress, once per opening of the popup.</summary>
    public void OnResetProgressButtonPressed()
    {
        // Blocks only a button that exists and is disabled; with no button assigned the reset
        // still runs.
        if (resetProgressButton is { interactable: false }) return;
        var manager = PuzzleMatchManager.InstanceIn(World);
        if (manager != null) manager.lastSelectedLevel = 0;
        var saved = SavedGame.In(World);
        // The stars removed leave the star chest's spent count too, so it never shows fewer than none.
        var removed = 0;
        // Summed before ResetLevelProgress, while the stars of the levels can still be read.
        for (var level = 1; level <= StoredKeys.ResetStarsUpToLevel; level++) removed += LevelStarsReader.Read(saved, level);
        saved.ResetLevelProgress();
        // The floor of 0 matters when fewer stars were spent than are removed: 10 spent and 12
        // removed gives 0, not -2.
        saved.SetInt(StoredKeys.UsedLevelStars, Math.Max(0, saved.Int(StoredKeys.UsedLevelStars) - removed));
        // Lowered only if a total is stored, so the reset doesn't create the key. A total of 30
        // with 12 removed becomes 18.
        if (saved.Has(StoredKeys.AllLevelStars))
            saved.SetInt(StoredKeys.AllLevelStars, Math.Max(0, saved.Int(StoredKeys.AllLevelStars) - removed));
        var profile = Owner;
        if (profile != null)
        {
            profile.Reset(ProfileConfigurationOf(manager));
            SavedGame.In(World).SaveNow();
        }
        // Reached with or without a profile, so the level and star changes are saved either way.
        SavedGame.In(World).SaveNow();
        if (resetProgressImage != null && resetProgressDisabledSprite != null) resetProgressImage.sprite = resetProgressDisabledSprite;
        // Makes the guard at the top refuse another reset; a newly built popup has a fresh button.
        if (resetProgressButton != null) resetProgressButton.interactable = false;
    }

    /// <summary>
    /// The lives and coins of a fresh profile come from the manager's configuration, or from the
    /// built-in one when there is no manager or it has none.
    /// </summary>
    private static ProfileConfiguration ProfileConfigurationOf(PuzzleMatchManager? manager)
    {
        var config = manager?.gameConfig ?? GameConfigurationLoader.BuiltIn();
        return new ProfileConfiguration(config.maxLives, config.initialCoins);
    }

    public void OnHelpButtonPressed() => parentScene?.OpenPopup<AlertPopup>(TermsPath, null, darkenBackground: false);

    public static void Register(World world)
    {
        // Both are registered together because AskResetProgress opens the second by its path.
        world.Templates.Register(Path, Build);
        world.Templates.Register(ResetProgressPopup.Path, ResetProgressPopup.Build);
    }

    /// <summary>
    /// The reset button: a whole game's progress goes with one tap, so the player is asked first.
    /// Yes resets (<see cref="OnResetProgressButtonPressed"/>); on the map the map then opens again
    /// at level 1, so what it shows is the new start.
    /// </summary>
    public void AskResetProgress()
    {
        // Needs a scene as well as an enabled button, since the question opens on that scene. The
        // new popup is given this one, so its Yes can call back.
        if (resetProgressButton is { interactable: false } || parentScene == null) return;
        Click();
        var settings = this;
        parentScene.OpenPopup<ResetProgressPopup>(ResetProgressPopup.Path, p => p.settings = settings);
    }

    /// <summary>
    /// Anchor in the middle of the card's top edge. Offsets in y grow downwards, so the rows at
    /// 520, 660 and 800 follow one another down the card.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0);

    private static void Build(GameObject root)
    {
        var world = root.World;
        var kit = new PopupBuilder(root, new Vector2(940, 1500));
        var popup = root.AddComponent<SettingsPopup>();
        kit.Title(SettingsTexts.Title);
        kit.CloseButton(popup.OnCloseButtonPressed);
        var face = kit.Face.transform;

        Caption(world, face, SettingsTexts.Avatar, 200);
        var darro = AvatarChoice(world, face, "AvatarDarro", "UI/AvatarDarro", -150);
        var mike = AvatarChoice(world, face, "AvatarMike", "UI/AvatarMike", 150);
        // The pair acts as a radio group. Turning darro on clears mike silently, so the handlers
        // don't set each other off. Tapping the chosen one turns it off, and the else branch puts
        // it straight back on with no click and no change to currentAvatar, so a tap can't leave
        // both off.
        darro.onValueChanged += on => { if (on) { popup.OnGirlAvatarSelected(); mike.SetIsOnWithoutNotify(false); } else darro.SetIsOnWithoutNotify(true); };
        mike.onValueChanged += on => { if (on) { popup.OnBoyAvatarSelected(); darro.SetIsOnWithoutNotify(false); } else mike.SetIsOnWithoutNotify(true); };
        popup.avatarToggleGroup = [darro, mike];

        popup.soundSlider = Switch(world, face, "Sound", "UI/SoundOn", SettingsTexts.Sound, 520, popup.OnSoundSliderValueChanged);
        popup.musicSlider = Switch(world, face, "Music", "UI/MusicOn", SettingsTexts.Music, 660, popup.OnMusicSliderValueChanged);
        // This row carries a Toggle itself, unlike the two above, which keep a slider on a child;
        // the toggle swaps the On and Off images without a SwitchView.
        var notify = SwitchRow(world, face, "Notifications", "UI/Clock", SettingsTexts.Notifications, 800);
        var toggle = notify.AddComponent(new Toggle { graphic = notify.transform.Find("On")?.gameObject.GetComponent<Image>(), offGraphic = notify.transform.Find("Off")?.gameObject.GetComponent<Image>() });
        toggle.onValueChanged += _ => popup.OnNotificationsToggleChanged();
        popup.notificationsToggle = toggle;

        // Leads to the question, not to the reset itself.
        var (reset, _) = UiKit.Button(world, "ResetProgressButton", face, SettingsTexts.Reset, UiKit.Warning, new Vector2(0, 960), new Vector2(620, 130), popup.AskResetProgress, Top);
        popup.resetProgressButton = (AnimatedButton)reset;
        popup.resetProgressImage = reset.GetComponent<Image>();
        popup.resetProgressDisabledSprite = world.Resources.Sprite("UI/ButtonGrey");

        var links = new GameObject(world, "TermsGameBlock", face);
        UiKit.Rect(links).Place(Top, new Vector2(0, 1110), new Vector2(860, 120));
        // The centres at -215 and 215 with a width of 400 leave a gap of 30 between the two
        // buttons.
        var (help, _) = UiKit.Button(world, "HelpButton", links.transform, SettingsTexts.Help, UiKit.Secondary, new Vector2(-215, 0), new Vector2(400, 110), popup.OnHelpButtonPressed);
        // Gets no handler here; SubscribeOnButtons adds it when the popup starts.
        var (privacy, _) = UiKit.Button(world, "PrivacyButton", links.transform, SettingsTexts.Privacy, UiKit.Secondary, new Vector2(215, 0), new Vector2(400, 110));
        popup.termsGameBlock = links;
        popup._privacyPolicyButton = (AnimatedButton)privacy;
        _ = help;

        kit.PrimaryButton(SettingsTexts.Save, popup.OnSaveButtonPressed, "SaveButton");
    }

    private static void Caption(World world, Transform parent, string text, float y)
    {
        var label = UiKit.Label(world, "Caption", parent, text, UiKit.BodySize, UiKit.Ink);
        UiKit.Rect(label.gameObject).Place(Top, new Vector2(0, y), new Vector2(800, 80));
    }

    private static Toggle AvatarChoice(World world, Transform parent, string name, string sprite, float x)
    {
        var ring = UiKit.Image(world, name, parent, "UI/BoosterSlot", Color.White, new Vector2(x, 350), new Vector2(210, 210), Top);
        ring.type = ImageType.Simple;
        UiKit.Icon(world, "Face", ring.transform, sprite, Vector2.Zero, new Vector2(170, 170));
        var tick = UiKit.Icon(world, "Tick", ring.transform, "UI/Tick", new Vector2(-20, -20), new Vector2(84, 84), new Vector2(1, 1));
        // Only the tick is the toggle's graphic, so the ring and the face don't depend on the
        // choice.
        return ring.gameObject.AddComponent(new Toggle { graphic = tick });
    }

    /// <summary>A row with an icon, its name and an on/off switch (a slider with the two positions 0 and 1).</summary>
    private static Slider Switch(World world, Transform parent, string name, string icon, string label, float y, Action changed)
    {
        var row = SwitchRow(world, parent, name, icon, label, y);
        // The value lives on a child the pointer never reaches: a tap anywhere on the row flips it, as a switch would.
        var holder = new GameObject(world, "Value", row.transform);
        UiKit.Rect(holder).Stretch();
        var slider = holder.AddComponent(new Slider { minValue = 0, maxValue = 1, wholeNumbers = true });
        var view = row.AddComponent(new SwitchView { slider = slider, on = row.transform.Find("On")!.gameObject, off = row.transform.Find("Off")!.gameObject });
        // Runs for taps but not for silent updates. The picture is redrawn first, then the popup
        // copies the new value into its field.
        slider.onValueChanged += _ => { view.Show(); changed(); };
        var tap = row.AddComponent<AnimatedButton>();
        // Keeps the wide row at its full size while it is pressed.
        tap.pressedScale = 1f;
        // Setting the value raises onValueChanged, which does the rest: from 1 a tap gives 0, the
        // Off picture shows and the current field becomes 0.
        tap.onClick += () => slider.value = slider.value >= 0.5f ? 0 : 1;
        return slider;
    }

    private static GameObject SwitchRow(World world, Transform parent, string name, string icon, string label, float y)
    {
        var row = UiKit.Image(world, name, parent, UiKit.PanelSprite, Color.White, new Vector2(0, y), new Vector2(800, 120), Top);
        UiKit.Icon(world, "Icon", row.transform, icon, new Vector2(70, 0), new Vector2(86, 86), new Vector2(0, 0.5f));
        var text = UiKit.Label(world, "Label", row.transform, label, UiKit.BodySize, UiKit.Ink, alignment: TextAnchor.MiddleLeft);
        // The insets keep the words clear of both ends: the icon reaches 70 + 43 = 113 from the
        // left, under 140, and the switch 110 + 80 = 190 from the right, under 220.
        UiKit.Rect(text.gameObject).Stretch(140, 10, 220, 10);
        // Build and Switch find these two children by the names "On" and "Off", so a rename has to
        // be made there too. They share one spot, and only one is meant to show at a time.
        UiKit.Icon(world, "On", row.transform, "UI/SwitchOn", new Vector2(-110, 0), new Vector2(160, 84), new Vector2(1, 0.5f));
        UiKit.Icon(world, "Off", row.transform, "UI/SwitchOff", new Vector2(-110, 0), new Vector2(160, 84), new Vector2(1, 0.5f));
        return row.gameObject;
    }

}

/// <summary>Shows a two-position slider as an on or off switch.</summary>
public sealed class SwitchView : Component
{
    public Slider? slider;
    public GameObject? on;
    public GameObject? off;

    public void Show()
    {
        // A missing slider shows as off. The limit of 0.5 is the same one the row's tap uses to
        // flip the value.
        var isOn = slider != null && slider.value >= 0.5f;
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
    }
}

/// <summary>The settings' and title screen's words.</summary>
/// <summary>"Are you sure?" before the progress reset: No (the main button, and the back key) keeps everything.</summary>
public sealed class ResetProgressPopup : Popup
{
    public const string Path = BaseScene.PopupsPath + "ResetProgressPopup";

    /// <summary>
    /// Set by AskResetProgress as the popup opens; while it is null, Yes only closes the question.
    /// </summary>
    public SettingsPopup? settings;

    public void OnYesPressed()
    {
        // A second tap while the popup is closing would otherwise run the steps below again.
        if (IsClosing) return;
        var owner = settings;
        Close();
        // The settings popup may have been destroyed while the question was open, and then nothing
        // is reset.
        if (owner == null || !owner.Alive) return;
        // Has to come before the map is loaded, so the map opens on the cleared progress.
        owner.OnResetProgressButtonPressed();
        // On other scenes the settings popup stays open, with its reset button now disabled.
        if (owner.parentScene is LevelScene map && map.Alive)
        {
            owner.Close();
            Transition.LoadLevel(World, LevelScene.SceneName, 0.8f, UiKit.PlumDark);
        }
    }

    public void OnNoPressed() => Close();

    internal static void Build(GameObject root)
    {
        var kit = new PopupBuilder(root, new Vector2(860, 820));
        var popup = root.AddComponent<ResetProgressPopup>();
        kit.AreYouSure(LocalizationText.Say("settingsResetQuestion"), popup.OnYesPressed, "ResetYesButton", popup.OnNoPressed, "ResetNoButton");
    }
}

/// <summary>
/// These are properties rather than stored strings, so each read asks LocalizationText again and a
/// popup built later gets the words current at that time.
/// </summary>
internal static class SettingsTexts
{
    public static string Title => LocalizationText.Say("settingsTitle");
    public static string Sound => LocalizationText.Say("settingsSound");
    public static string Music => LocalizationText.Say("settingsMusic");
    public static string Notifications => LocalizationText.Say("settingsNotifications");
    public static string Avatar => LocalizationText.Say("settingsAvatar");
    public static string Save => LocalizationText.Say("settingsSave");
    public static string Reset => LocalizationText.Say("settingsReset");
    public static string Help => LocalizationText.Say("settingsHelp");
    public static string Privacy => LocalizationText.Say("settingsPrivacy");
    public static string Tagline => LocalizationText.Say("homeTagline");
}
