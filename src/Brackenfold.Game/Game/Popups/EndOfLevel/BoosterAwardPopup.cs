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

    // Made with the banner, which a level builds while it loads: showing it makes nothing.
    private readonly WaitForSeconds _showWait = new(ShowSeconds);
    private readonly IEnumerator _closeLater;

    public BoosterAwardPopup() => _closeLater = CloseLater();

    protected override void Start()
    {
        base.Start();
        if (zestoramaTitle != null) zestoramaTitle.text = EndOfLevelTexts.Zestorama;
        StartRoutine(_closeLater);
    }

    private IEnumerator CloseLater()
    {
        yield return _showWait;
        Close();
    }
}
