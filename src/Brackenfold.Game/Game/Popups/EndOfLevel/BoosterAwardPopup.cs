using System.Collections;
using Brackenfold.Core;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.UI;

namespace Brackenfold.Game.Popups.EndOfLevel;

/// <summary>The banner over the board while the moves left turn into boosters.</summary>
public sealed class BoosterAwardPopup : Popup
{
    public const float ShowSeconds = 1.5f;

    public Text? zestoramaTitle;

    protected override void Start()
    {
        base.Start();
        if (zestoramaTitle != null) zestoramaTitle.text = EndOfLevelTexts.Zestorama;
        StartRoutine(CloseLater());
    }

    private IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(ShowSeconds);
        Close();
    }
}
