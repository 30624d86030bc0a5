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
        // However the popup goes (its button, the back key, the settings button), the board comes in.
        if (_scene == null) Closed += () => _scene?.BoardRootSetActive();
        _scene = scene;
        tutorialId = id;
        if (text != null) text.text = HudTexts.TextTutorial(id);
    }

    public void OnOkPressed()
    {
        if (!IsClosing) Close();
    }
}
