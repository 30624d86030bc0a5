/*
 * Announces a new version of the game in a popup and leads the player to the store.
 * RegisterTemplate ties the template path to Build, which lays out the frame, adds the component
 * and hands it the widgets that the setters write to. Awake fills in the saved notes and the
 * localized labels. The main button opens the store link and then closes the popup.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Popups;

/// <summary>Invites the player to update; the notes come from the saved game in the player's language.</summary>
public class UpdateAppPopup : Popup
{
    public const string TemplatePath = BaseScene.PopupsPath + "UpdateAppPopup";

    public Text? titleText;
    public Text? bodyText;
    public Text? btnUpdateText;
    public GameObject? updateAppPopup;

    protected override void Awake()
    {
        base.Awake();
        var saved = SavedGame.In(World);
        var texts = LocalizationText.Instance;
        // English goes in first as the fallback: Russian or Arabic notes overwrite it below, while
        // another language, say "fr", keeps it.
        SetText(Lines(saved.Text(StoredKeys.UpdateInfoEn, "")));
        if (btnUpdateText != null && texts != null) btnUpdateText.text = texts.update;
        if (texts != null) SetTitle(texts.newUpdate);
        // With no localization table the platform's language picks the notes, and the title and
        // button keep the text they already have.
        var language = texts?.lang ?? World.Platform.DeviceLanguage;
        if (language == LocalizationText.Russian) SetText(Lines(saved.Text(StoredKeys.UpdateInfoRu, "")));
        else if (language == "ar") SetText(Lines(saved.Text(StoredKeys.UpdateInfoAr, "")));
    }

    // The notes are kept with "\n" written out as two characters.
    private static string Lines(string stored) => stored.Replace("\\n", "\n", StringComparison.Ordinal);

    public void SetTitle(string text)
    {
        if (titleText != null) titleText.text = text;
    }

    public void SetText(string text)
    {
        if (bodyText != null) bodyText.text = text;
    }

    public void OpenLink()
    {
        var url = AppSettings.Load(World.Resources.Texts, World.Log).storeUrl;
        if (url.Length > 0) World.Platform.OpenUrl(url);
    }

    public void OnButtonPressed() => Close();
    public void OnCloseButtonPressed() => Close();

    /// <summary>
    /// Close comes first, and the object is switched off one second later rather than together with
    /// it.
    /// </summary>
    public void OnCloseButtonPressedTutor()
    {
        Close();
        Invoke(() => gameObject.SetActive(false), 1f);
    }

    /// <summary>
    /// Deactivates only the object Build stored as the frame, and does so without calling Close.
    /// </summary>
    public void OnCloseButtonPressedWinPopup() => updateAppPopup?.SetActive(false);
    public void OnSetActiveFalse() => gameObject.SetActive(false);
    public void OnNextPartTutorFadeOut() => FadeOut();

    public static void RegisterTemplate(World world) => world.Templates.Register(TemplatePath, Build);

    private static void Build(GameObject root)
    {
        var kit = new PopupBuilder(root, new Vector2(900, 900));
        var popup = root.AddComponent<UpdateAppPopup>();
        popup.updateAppPopup = kit.Frame;
        popup.titleText = kit.Title("New Update");
        popup.bodyText = kit.Body("");
        // The popup closes even when the settings hold no store address, because OpenLink then
        // returns without opening anything.
        var (_, label) = kit.PrimaryButton("Update", () =>
        {
            popup.OpenLink();
            popup.OnButtonPressed();
        }, "UpdateButton");
        popup.btnUpdateText = label;
        kit.CloseButton(popup.OnCloseButtonPressed);
    }
}
