/*
 * Builds the title screen in code and handles its presses. Register ties the scene name to Build,
 * which lays out the canvas, adds the HomeScene component and its SceneTransition, and only then
 * makes the buttons, because their handlers are methods of that component. Start reads the stored
 * settings into the two switch pictures, so both button fields have to be filled in before it
 * runs. Play picks the destination from the saved next level and hands it to the transition. The
 * sound and music handlers change a setting and then redraw both switches from the profile.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Scenes;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Shop.Backgrounds;
using Brackenfold.Game.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.Scenes;

/// <summary>
/// The title screen, reached from the map's home button: Play, the sound and music switches, the
/// settings and the win streak. Play goes to the map, or straight into level 1 for a new player.
/// </summary>
public sealed class HomeScene : BaseScene
{
    public const string SceneName = "HomeScene";
    public const string WinsStreakPopupName = "WinsStreakPopup";

    /// <summary>Each carries, as its second child, the switch picture that shows on or off.</summary>
    public GameObject? soundButton;
    public GameObject? musicButton;
    public GameObject? ShadowLvl1;

    /// <summary>
    /// Set by the first press of Play and not cleared in this class, so a second tap during the
    /// transition cannot start another one or change its destination.
    /// </summary>
    private bool _leaving;

    /// <summary>
    /// The result is dropped: the screen neither waits for the check nor changes with its answer.
    /// </summary>
    protected override void Awake() => _ = InternetConnection.In(World).Check();

    protected override void Start()
    {
        // The map's avatar walk runs only while unlockedNextLevel is true, so a flag left set here
        // would let the walk play on the next visit to the map.
        if (PuzzleMatchManager.InstanceIn(World) is { } manager)
        {
            manager.isLoseLastLevel = false;
            manager.unlockedNextLevel = false;
        }
        PreloaderOverlay.IsTimeToDestroyPreloader = true;
        UpdateButtons();
    }

    /// <summary>
    /// Null when no profile is registered; callers then show the switches as on and store nothing.
    /// </summary>
    private Profile? Owner => World.Services.Get<Profile>();

    public void UpdateButtons()
    {
        var profile = Owner;
        // A setting counts as on both when there is no profile and when the profile has no value
        // for it yet.
        Swapper(soundButton)?.SetEnabled(profile?.Property(StoredKeys.SoundEnabled, true).Value ?? true);
        Swapper(musicButton)?.SetEnabled(profile?.Property(StoredKeys.MusicEnabled, true).Value ?? true);
    }

    /// <summary>
    /// Looks at child index 1, so a button with fewer than two children gives null and its update
    /// is skipped.
    /// </summary>
    private static SpriteSwapper? Swapper(GameObject? button) =>
        button != null && button.transform.childCount > 1 ? button.transform.GetChild(1).gameObject.GetComponent<SpriteSwapper>() : null;

    public void OnPlayButton()
    {
        if (_leaving) return;
        _leaving = true;
        // Build already adds a transition; this adds one for a HomeScene object that was set up
        // without it.
        var transition = GetComponent<SceneTransition>() ?? AddComponent<SceneTransition>();
        // A stored 0 means no level has been entered yet. GameScene turns it into 1 as it starts,
        // so the first Play opens level 1 directly and later ones go to the map.
        if (SavedGame.In(World).Int(StoredKeys.NextLevel) != 0) transition.scene = LevelScene.SceneName;
        else
        {
            if (PuzzleMatchManager.InstanceIn(World) is { } manager) manager.lastSelectedLevel = 1;
            transition.scene = GameScene.SceneName;
        }
        transition.PerformTransition();
    }

    public void OnSettingsButtonPressed() => OpenPopup<SettingsPopup>(SettingsPopup.Path, p => p.parentScene = this);

    public void OpenWinsStreak()
    {
        // Without the popup's template the press does nothing.
        if (World.Templates.Has(PopupsPath + WinsStreakPopupName)) OpenPopup<Popup>(WinsStreakPopupName);
    }

    public void OnSoundButtonPressed()
    {
        // The sound manager does the switching when there is one; otherwise the profile value is
        // flipped directly. Either way the picture is then redrawn from the profile, not from the
        // press.
        if (World.Services.Get<SoundManager>() is { } sound) sound.ToggleSound();
        else Owner?.ChangeValue<bool>(StoredKeys.SoundEnabled, v => !v);
        UpdateButtons();
    }

    public void OnMusicButtonPressed()
    {
        if (World.Services.Get<SoundManager>() is { } sound) sound.ToggleMusic();
        else Owner?.ChangeValue<bool>(StoredKeys.MusicEnabled, v => !v);
        UpdateButtons();
        World.Services.Get<IInterstitialShower>()?.ShowInterstitial("empty");
    }

    public static void Register(World world) => world.Scenes.Register(SceneName, scene => Build(scene, world));

    private static void Build(Scene scene, World world)
    {
        var cameraGo = new GameObject(world, "Main Camera");
        cameraGo.AddComponent(new Camera { backgroundColor = Color.FromHex("5FB34A") });
        var canvas = Canvas.Create(world, "Canvas", 0);
        var ground = UiKit.Element(world, "Background", canvas.transform, Vector2.Zero, Vector2.Zero);
        UiKit.Rect(ground).Stretch();
        // Falls back twice: to the default id when there is no profile, and to the default sprite
        // when the chosen id has none.
        var background = LevelBackground.SpriteOf(world, MapProfile.Of(world)?.Property(StoredKeys.LevelBackgroundId, LevelBackground.DefaultId).Value ?? LevelBackground.DefaultId)
            ?? LevelBackground.SpriteOf(world, LevelBackground.DefaultId);
        ground.AddComponent(new Image { sprite = background, type = ImageType.Tiled, raycastTarget = false });

        var top = new Vector2(0.5f, 0);
        var title = UiKit.Label(world, "Title", canvas.transform, "Plumtide", 190, Color.White, UiKit.PlumDark);
        title.outlineWidth = 16;
        title.shadowColor = UiKit.Shadow;
        UiKit.Rect(title.gameObject).Place(top, new Vector2(0, 380), new Vector2(1000, 260));
        title.gameObject.AddComponent(new MapIdleMotion { pulse = 0.03f, pulseSpeed = 2f });
        var tagline = UiKit.Label(world, "Tagline", canvas.transform, SettingsTexts.Tagline, 58, Color.White, UiKit.Plum);
        UiKit.Rect(tagline.gameObject).Place(top, new Vector2(0, 540), new Vector2(960, 90));

        var darro = UiKit.Icon(world, "Darro", canvas.transform, "UI/Darro_Happy", new Vector2(0, 900), new Vector2(520, 520), top);
        darro.gameObject.AddComponent(new MapIdleMotion { bobHeight = 24, bobSpeed = 2f });
        var shadow = UiKit.Icon(world, "ShadowLvl1", canvas.transform, "Fx/Round", new Vector2(0, 1150), new Vector2(360, 80), top);
        shadow.preserveAspect = false;
        shadow.color = new Color(0.1f, 0.05f, 0.2f, 0.3f);
        // The shadow is made after Darro and would be drawn over him. Taking his index moves it
        // behind: with Darro at 3 and the shadow at 4, they swap places.
        shadow.transform.SetSiblingIndex(darro.transform.GetSiblingIndex());

        var go = new GameObject(world, SceneName);
        var home = go.AddComponent(new HomeScene { canvas = canvas, ShadowLvl1 = shadow.gameObject });
        go.AddComponent(new SceneTransition { scene = LevelScene.SceneName, duration = 0.8f, color = UiKit.PlumDark });

        var (play, label) = UiKit.Button(world, "PlayButton", canvas.transform, MapTexts.Play, UiKit.Primary, new Vector2(0, 1380), new Vector2(620, 200), home.OnPlayButton, top);
        label.fontSize = 84;
        play.gameObject.AddComponent(new MapIdleMotion { pulse = 0.05f, pulseSpeed = 3f });

        // The four round buttons stand 220 apart, from -330 to 330; at 180 wide that leaves gaps
        // of 40.
        home.soundButton = RoundSwitch(world, canvas.transform, "SoundButton", "UI/SoundOn", "UI/SoundOff", new Vector2(-330, 1640), home.OnSoundButtonPressed);
        home.musicButton = RoundSwitch(world, canvas.transform, "MusicButton", "UI/MusicOn", "UI/MusicOff", new Vector2(-110, 1640), home.OnMusicButtonPressed);
        Round(world, canvas.transform, "SettingsButton", "UI/Gear", new Vector2(110, 1640), home.OnSettingsButtonPressed);
        Round(world, canvas.transform, "WinsStreakButton", "UI/Crown3", new Vector2(330, 1640), home.OpenWinsStreak);
    }

    /// <summary>
    /// The icon becomes child 0 of the face, which RoundSwitch counts on.
    /// </summary>
    private static AnimatedButton Round(World world, Transform parent, string name, string sprite, Vector2 position, Action onClick)
    {
        var face = UiKit.Image(world, name, parent, "UI/BoosterSlot", Color.White, position, new Vector2(180, 180), new Vector2(0.5f, 0));
        face.type = ImageType.Simple;
        UiKit.Icon(world, "Icon", face.transform, sprite, Vector2.Zero, new Vector2(120, 120));
        var button = face.gameObject.AddComponent<AnimatedButton>();
        button.onClick += onClick;
        return button;
    }

    private static GameObject RoundSwitch(World world, Transform parent, string name, string on, string off, Vector2 position, Action onClick)
    {
        var button = Round(world, parent, name, on, position, onClick);
        var icon = button.transform.GetChild(0).gameObject;
        icon.name = "Shadow";
        // Made invisible rather than removed: it keeps index 0 taken, so the switch picture lands
        // at index 1, where Swapper looks.
        icon.GetComponent<Image>()!.color = new Color(0, 0, 0, 0);
        // The second child is the picture that says on or off.
        var picture = UiKit.Icon(world, "Switch", button.transform, on, Vector2.Zero, new Vector2(120, 120));
        picture.gameObject.AddComponent(new SpriteSwapper { enabledSprite = world.Resources.Sprite(on), disabledSprite = world.Resources.Sprite(off) });
        return button.gameObject;
    }
}

/// <summary>What the title screen asks of the ad service.</summary>
public interface IInterstitialShower
{
    void ShowInterstitial(string tag);
}
