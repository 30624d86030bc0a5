using Brackenfold.Core;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.UI;

/// <summary>A tutorial told in one line of text before the board of a level with a new piece.</summary>
public sealed class TextTutorialPopup : Popup
{
    public Text? text;
    public string tutorialId = "";
    private GameScene? _scene;

    public void SetTutorial(GameScene scene, string id)
    {
        _scene = scene;
        tutorialId = id;
        if (text != null) text.text = HudTexts.TextTutorial(id);
    }

    public void OnOkPressed()
    {
        var scene = _scene;
        Close();
        scene?.BoardRootSetActive();
    }
}
