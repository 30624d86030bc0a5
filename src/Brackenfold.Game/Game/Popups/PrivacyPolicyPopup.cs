using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Popups;

/// <summary>
/// Asks for the privacy terms before the first game and again from the settings. Whichever way
/// it closes, consent is recorded and the profile saved as it goes away.
/// </summary>
public class PrivacyPolicyPopup : Popup
{
    public const string TemplatePath = BaseScene.PopupsPath + "privacy_policy_popup";
    public const float CloseDelay = 0.25f;

    public Image? _background;
    public Toggle? _ageToggle;
    public Button? _termsPrivacyPolicyButton;
    public TextButton? _continueButton;
    public bool _initialAgeRestrictedEnabled;

    private Profile? _profile;

    public ProfileProperty<bool>? ConsentConfirmed => _profile?.Property(StoredKeys.ConsentConfirmed, false);
    public ProfileProperty<bool>? AgeRestrictedEnabled => _profile?.Property(StoredKeys.AgeRestrictedEnabled, false);

    /// <summary>The settings popup hides the backdrop and renames the button ("APPLY").</summary>
    public void Initialize(bool backgroundVisibility, string continueButtonTitle)
    {
        _background?.gameObject.SetActive(backgroundVisibility);
        if (_continueButton != null) _continueButton.Text = continueButtonTitle;
    }

    protected override void Awake()
    {
        base.Awake();
        _profile = World.Services.Get<Profile>();
        _initialAgeRestrictedEnabled = AgeRestrictedEnabled?.Value ?? false;
        WillDestroy += OnClosing;
        if (_ageToggle != null)
        {
            // The box is the player's own statement of age: it starts unticked until they tick it
            // once, and afterwards (the popup opened from the settings) shows what they answered.
            var answered = ConsentConfirmed?.Value ?? false;
            _ageToggle.SetIsOnWithoutNotify(answered && !_initialAgeRestrictedEnabled);
            _ageToggle.onValueChanged += OnAgeToggleChanged;
        }
        if (_termsPrivacyPolicyButton != null) _termsPrivacyPolicyButton.onClick += OpenPrivacyPolicy;
        if (_continueButton != null) _continueButton.Clicked += OnContinue;
    }

    private void OnAgeToggleChanged(bool isOn)
    {
        if (AgeRestrictedEnabled is { } age) age.Value = !isOn;
    }

    private void OpenPrivacyPolicy()
    {
        var url = AppSettings.Load(World.Resources.Texts, World.Log).privacyPolicyUrl;
        if (url.Length > 0) World.Platform.OpenUrl(url);
    }

    private void OnContinue()
    {
        if (IsClosing) return;
        ConsentConfirmed?.NotifyChange();
        Invoke(Close, CloseDelay);
    }

    private void OnClosing()
    {
        if (_profile == null) return;
        // The answer is kept: the ad service reads it when consent arrives and on every later start.
        // An unticked box is an age-restricted player, whether or not they touched it.
        AgeRestrictedEnabled!.Value = !(_ageToggle?.isOn ?? false);
        ConsentConfirmed!.Value = true;
        SavedGame.In(World).SaveNow();
        Analytics.In(World)?.LogGDPREvent(true);
    }

    public static void RegisterTemplate(World world) => world.Templates.Register(TemplatePath, Build);

    private static void Build(GameObject root)
    {
        var world = root.World;
        // The backdrop comes first so it lies under the card; it is the popup's own dimming.
        var background = new GameObject(world, "Background", root.transform);
        UiKit.Rect(background).Stretch(-200, -200, -200, -200);
        var backdrop = background.AddComponent(new Image { color = UiKit.PlumDark with { a = 0.9f } });

        var kit = new PopupBuilder(root, new Vector2(940, 1180));
        var popup = root.AddComponent<PrivacyPolicyPopup>();
        popup._background = backdrop;
        kit.Title(LocalizationText.Say("privacyTitle"));
        kit.Body(LocalizationText.Say("privacyBody"),
            top: UiKit.TitleSize + 90, bottom: 600);

        var (terms, termsLabel) = UiKit.Button(world, "TermsButton", kit.Face.transform,
            LocalizationText.Say("privacyPolicyButton"), UiKit.Secondary,
            new Vector2(0, -500), new Vector2(820, 120), null, new Vector2(0.5f, 1));
        termsLabel.fontSize = UiKit.SmallSize;
        // One line that shrinks to fit reads better than two tiny ones ("Политика конфиденциальности").
        termsLabel.wrap = false;
        popup._termsPrivacyPolicyButton = terms;

        popup._ageToggle = AgeToggle(world, kit.Face.transform, LocalizationText.Say("privacyAge"));

        var (button, label) = kit.PrimaryButton(LocalizationText.Say(nameof(LocalizationText.continueText)), null, "ContinueButton");
        var textButton = button.gameObject.AddComponent<TextButton>();
        textButton.button = button;
        textButton.label = label;
        popup._continueButton = textButton;
    }

    private static Toggle AgeToggle(World world, Transform parent, string text)
    {
        var row = UiKit.Element(world, "AgeToggle", parent, new Vector2(0, -340), new Vector2(720, 120), new Vector2(0.5f, 1));
        // The whole row is the tap target, box and words together.
        row.AddComponent(new Image { color = Color.Clear });
        var box = UiKit.Image(world, "Box", row.transform, UiKit.ToggleSprite, Color.White, new Vector2(60, 0), new Vector2(100, 100), new Vector2(0, 0.5f));
        box.raycastTarget = false;
        var mark = UiKit.Image(world, "Checkmark", box.transform, UiKit.ToggleMarkSprite, UiKit.Leaf, Vector2.Zero, new Vector2(70, 70));
        mark.raycastTarget = false;
        var label = UiKit.Label(world, "Label", row.transform, text, UiKit.SmallSize + 4, UiKit.Ink, alignment: TextAnchor.MiddleLeft);
        UiKit.Rect(label.gameObject).Stretch(140, 0, 0, 0);
        return row.AddComponent(new Toggle { graphic = mark });
    }
}
