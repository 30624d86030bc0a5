/*
 * Opens a message over whichever scene calls it. The two ready-made alerts, for a failed purchase
 * and a missing connection, pass their fixed texts to the general one, so a change there reaches
 * both.
 */
using Brackenfold.Core;

namespace Brackenfold.Game.Popups;

/// <summary>The short messages any scene can show; they sit over everything, outside the popup stack.</summary>
public static class BaseSceneExtensions
{
    public const string ErrorTitle = "Error";
    public const string PurchaseFailedText = "The purchase has failed!";
    public const string InternetUnconnectedText = "No internet connection!";

    /// <summary>
    /// The setup callback writes both texts, and SetText also captions the button. Without a closed
    /// action no close callback is passed at all.
    /// </summary>
    public static AlertPopup? OpenAlertPopup(this BaseScene scene, string title, string text, Action? closed = null) =>
        scene.OpenTemplate<AlertPopup>(PopupTemplates.AlertPopup,
            popup =>
            {
                popup.SetTitle(title);
                popup.SetText(text);
            },
            closed == null ? null : _ => closed());

    public static AlertPopup? OpenAlertPopupForPurchaseFailed(this BaseScene scene, Action? closed = null) =>
        scene.OpenAlertPopup(ErrorTitle, PurchaseFailedText, closed);

    public static AlertPopup? OpenAlertPopupForInternetUnconnected(this BaseScene scene, Action? closed = null) =>
        scene.OpenAlertPopup(ErrorTitle, InternetUnconnectedText, closed);
}
