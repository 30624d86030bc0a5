using Brackenfold.Engine;
using Brackenfold.Engine.UI;

namespace Brackenfold.Game.UI;

/// <summary>An on/off box: a tap flips it and shows or hides its check mark.</summary>
public sealed class UiToggle : Component, IPointerClickHandler
{
    private bool _isOn;

    public GameObject? checkmark;
    public bool interactable = true;
    public event Action<bool>? onValueChanged;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) { Refresh(); return; }
            _isOn = value;
            Refresh();
            onValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Refresh();
    }

    protected override void Awake() => Refresh();

    public void OnPointerClick(PointerEvent e)
    {
        if (interactable) isOn = !isOn;
    }

    private void Refresh() => checkmark?.SetActive(_isOn);
}
