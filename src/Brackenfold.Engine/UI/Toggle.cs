namespace Brackenfold.Engine.UI;

/// <summary>
/// An on/off switch (sound, music, notifications). A tap flips it; <see cref="graphic"/> shows
/// while on and <see cref="offGraphic"/> while off.
/// </summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool _isOn;

    public bool interactable { get; set; } = true;
    public Graphic? graphic { get; set; }
    public Graphic? offGraphic { get; set; }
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

    /// <summary>Sets the state as loaded from the saved game, without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Refresh();
    }

    public bool IsInteractable() => Interactivity.Allows(this, interactable);

    public void OnPointerClick(PointerEvent e)
    {
        if (isActiveAndEnabled && IsInteractable()) isOn = !isOn;
    }

    protected internal override void Awake() => Refresh();

    private void Refresh()
    {
        if (graphic != null) graphic.enabled = _isOn;
        if (offGraphic != null) offGraphic.enabled = !_isOn;
    }
}
