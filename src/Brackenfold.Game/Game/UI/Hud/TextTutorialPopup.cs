using System.Collections;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.UI.Hud;

/// <summary>A tutorial told in one line of text and a picture before the board of a level with a new piece.</summary>
public sealed class TextTutorialPopup : Popup
{
    /// <summary>The tutorials it knows, in the order of <see cref="CubeSprite"/>, with the key of each one's line.</summary>
    public static readonly IReadOnlyList<(string Name, string TextKey)> Tutorials =
    [
        ("FlyingBoxTutor", "flyingBoxTutor"),
        ("BubbleTutor", "bubbleTutor"),
        ("Box3Tutor", "box3Tutor"),
        ("ColourBallsTutor", "colourBallsTutor"),
        ("Box2GravityTutor", "box2GravityTutor"),
        ("JellyTutor", "jellyTutor"),
        ("ColorBalloonTutor", "colourBalloonTutor"),
        ("DestroyOnlyBoosterTutor", "destroyOnlyBoosterTutor"),
    ];

    /// <summary>The pictures of the tutorials, one per row of <see cref="Tutorials"/>.</summary>
    public static readonly string[] TutorialSprites =
    [
        "Game/FlyingBox", "Game/Bubble", "Game/Box3_Life3", "Game/BallBlock1",
        "Game/Box2Gravity_Life2", "Game/Jelly", "Game/BalloonBlock1", "Game/DestroyOnlyBooster",
    ];

    public Text? text;
    public Sprite?[] CubeSprite = new Sprite?[8];
    public Image? CubeImage;
    public string tutorialId = "";
    private GameScene? _scene;

    /// <summary>The line shown when the popup is asked for a tutorial it does not know.</summary>
    public Text? bodyText => text;

    protected override void Awake()
    {
        base.Awake();
        if (text != null) text.text = LocalizationText.Say("starBallTutor");
    }

    /// <summary>The play scene's way in: the board comes in however the popup goes.</summary>
    public void SetTutorial(GameScene scene, string id)
    {
        if (_scene == null) Closed += () => _scene?.BoardRootSetActive();
        SetTutor(id, scene);
    }

    /// <summary>Shows a tutorial of the table; any other name leaves the picture and the star-ball line.</summary>
    public void SetTutor(string name, GameScene? scene)
    {
        _scene = scene;
        tutorialId = name;
        for (var i = 0; i < Tutorials.Count; i++)
        {
            if (Tutorials[i].Name != name) continue;
            if (CubeImage != null && i < CubeSprite.Length && CubeSprite[i] != null) CubeImage.sprite = CubeSprite[i];
            SetText(LocalizationText.Say(Tutorials[i].TextKey));
            return;
        }
    }

    public void SetText(string line)
    {
        if (text != null) text.text = line;
    }

    public void OnOkPressed()
    {
        if (!IsClosing) Close();
    }

    public void OnPressedCloseTextTutor()
    {
        if (IsClosing) return;
        Close();
        _scene?.BoardRootSetActive();
    }

    public void OnButtonPressed() => OnOkPressed();
    public void OnCloseButtonPressed() => OnOkPressed();

    public void OnCloseButtonPressedTutor()
    {
        OnOkPressed();
        World.Tweens.Delay(null, 1f, () => { if (!gameObject.IsDestroyed) gameObject.SetActive(false); });
    }

    public void OnNextPartTutorFadeOut() => FadeOut();
    public void OnSetActiveFalse() => gameObject.SetActive(false);
}
