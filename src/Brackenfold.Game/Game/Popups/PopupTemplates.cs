/*
 * Hands the world a builder for each path, so a popup can be opened by path alone; Register has to
 * run before that.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Popups;

/// <summary>The popup templates of start-up and of the messages every scene can show.</summary>
public static class PopupTemplates
{
    public const string AlertPopup = BaseScene.PopupsPath + "AlertPopup";

    public static void Register(World world)
    {
        world.Templates.Register(AlertPopup, BuildAlert);
        PrivacyPolicyPopup.RegisterTemplate(world);
        UpdateAppPopup.RegisterTemplate(world);
    }

    private static void BuildAlert(GameObject root)
    {
        var kit = new PopupBuilder(root, new Vector2(900, 820));
        var popup = root.AddComponent<AlertPopup>();
        popup.alertPopup = kit.Frame;
        popup.titleText = kit.Title("");
        popup.bodyText = kit.Body("");
        // PrimaryButton gives back the button and its label; the label is kept so the text can be
        // changed, and it reads "OK" until then.
        popup.btnText = kit.PrimaryButton("OK", popup.OnButtonPressed, "OkButton").label;
        kit.CloseButton(popup.OnCloseButtonPressed);
    }
}
