using Brackenfold.Engine;
using Brackenfold.Engine.UI;

namespace Brackenfold.Game.UI;

/// <summary>A button that carries its own label and says when it was pressed.</summary>
public sealed class TextButton : Component
{
    public Button? button;
    public Text? label;

    public event Action? Clicked;

    public string Text
    {
        get => label?.text ?? "";
        set { if (label != null) label.text = value; }
    }

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        if (button != null) button.onClick += OnClick;
    }

    private void OnClick() => Clicked?.Invoke();
}
