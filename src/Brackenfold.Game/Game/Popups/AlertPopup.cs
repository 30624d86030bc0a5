using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;

namespace Brackenfold.Game.Popups;

/// <summary>A short message with a title and one button; also the page of the simple tutorials.</summary>
public class AlertPopup : Popup
{
    public Text? titleText;
    public Text? bodyText;
    public Text? btnText;
    /// <summary>The part of the template that the win popup hides instead of closing it.</summary>
    public GameObject? alertPopup;
    /// <summary>Template values of an alert that starts a given level.</summary>
    public bool load_lvl;
    public int lvl;
    /// <summary>The second page of a two-page tutorial alert.</summary>
    public GameObject? PartTutor2;

    public void SetTitle(string text)
    {
        if (titleText != null) titleText.text = text;
    }

    public void SetText(string text)
    {
        if (bodyText != null) bodyText.text = text;
        if (btnText != null) btnText.text = LocalizationText.Instance?.ok ?? "OK";
    }

    public void OnButtonPressed() => Close();

    public void OnCloseButtonPressed() => Close();

    public void OnCloseButtonPressedTutor()
    {
        Close();
        Invoke(() => gameObject.SetActive(false), 1f);
    }

    public void OnCloseButtonPressedWinPopup() => alertPopup?.SetActive(false);

    public void OnSetActiveFalse() => gameObject.SetActive(false);

    public void OnNextPartTutorFadeIn() => Invoke(() => PartTutor2?.SetActive(true), 0.5f);

    public void OnNextPartTutorFadeOut() => FadeOut();

    public void SetActivePartTutor2() => PartTutor2?.SetActive(true);

    public void LoadLevel()
    {
        if (!load_lvl) return;
        if (PuzzleMatchManager.InstanceIn(World) is { } manager) manager.lastSelectedLevel = lvl;
        GetComponent<SceneTransition>()?.PerformTransition();
    }
}
