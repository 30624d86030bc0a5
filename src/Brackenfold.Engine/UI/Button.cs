using System.Numerics;

namespace Brackenfold.Engine.UI;

/// <summary>A tappable element: shrinks a little while held and fires <see cref="onClick"/> on release over it.</summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _held;

    public bool interactable { get; set; } = true;
    public event Action? onClick;
    public float pressedScale { get; set; } = 0.93f;
    /// <summary>Tint for a button that cannot be pressed.</summary>
    public Color disabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 1f);

    public bool IsHeld => _held;

    public void RemoveAllListeners() => onClick = null;

    /// <summary>Presses the button from code (tests and keyboard shortcuts).</summary>
    public void Click()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        OnClicked();
    }

    /// <summary>What an accepted click does: fires <see cref="onClick"/> at once. Buttons with timing of their own override it.</summary>
    protected virtual void OnClicked() => RaiseClick();

    protected void RaiseClick() => onClick?.Invoke();

    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.interactable) return false;
        }
        return true;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable()) return;
        _held = true;
        transform.localScale = new Vector3(pressedScale, pressedScale, 1);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!_held) return;
        _held = false;
        transform.localScale = Vector3.One;
    }

    public void OnPointerClick(PointerEvent e) => Click();

    protected internal override void OnDisable()
    {
        if (_held) transform.localScale = Vector3.One;
        _held = false;
    }
}
