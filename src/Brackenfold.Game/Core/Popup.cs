using System.Collections;
using Brackenfold.Engine;
using Brackenfold.Engine.Animation;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.UI;

namespace Brackenfold.Core;

/// <summary>
/// Base of every popup: opens, closes and fades through named animation states ("Close",
/// "FadeIn", "FadeOut"), closes through its scene's stack and raises its events.
/// </summary>
public class Popup : Component
{
    public const string CloseState = "Close";
    public const string FadeInState = "FadeIn";
    public const string FadeOutState = "FadeOut";
    /// <summary>How long the close animation is given before the popup goes away.</summary>
    public const float DestroyDelay = 0.35f;

    // Kept with the popup: closing one should cost no new objects.
    private readonly WaitForSecondsRealtime _destroyWait = new(DestroyDelay);
    private readonly WaitForSecondsRealtime _disableWait = new(DisableDelay);
    public const float DisableDelay = 0.5f;

    public BaseScene? parentScene;
    public Animator? animator;

    public event Action? onOpen;
    public event Action? onClose;
    public event Action? onCallback;
    public event Action? Closed;
    public event Action? WillDestroy;

    private bool _closing;
    private bool _willDestroyRaised;

    /// <summary>True from the first close on; a second close (a double tap) does nothing.</summary>
    public bool IsClosing => _closing;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
    }

    protected override void Start() => onOpen?.Invoke();

    /// <summary>
    /// Called once on a copy built ahead (asleep, before any Awake): a popup makes here what it
    /// would otherwise make the moment it opens.
    /// </summary>
    public virtual void Prepare() { }

    /// <summary>
    /// The back key (Esc on the desktop) on this popup. Most popups just close; a popup whose
    /// closing alone would leave the player stuck gives it the meaning of one of its buttons.
    /// </summary>
    public virtual void OnBackPressed() => Close();

    /// <summary>The button Enter presses; unset, the first shown one named like a main button.</summary>
    public Engine.UI.Button? mainButton;

    // In order of preference: a popup's own main action before a generic confirmation.
    private static readonly string[] MainButtonNames =
        ["PrimaryButton", "ContinueButton", "PlayButton", "StartLevelButton", "OkButton", "RewardOkButton", "ClaimPrizeButton", "ResumeButton", "BuyButton", "UpdateButton"];

    /// <summary>Enter on the desktop: presses the popup's main button as a click would.</summary>
    public virtual void OnConfirmPressed()
    {
        if (_closing) return;
        var button = mainButton is { gameObject.activeInHierarchy: true } ? mainButton : FindMainButton();
        if (button is { interactable: true }) button.Click();
    }

    private Engine.UI.Button? FindMainButton()
    {
        var buttons = gameObject.GetComponentsInChildren<Engine.UI.Button>();
        foreach (var name in MainButtonNames)
            foreach (var b in buttons)
                if (b.gameObject.name == name && b.gameObject.activeInHierarchy) return b;
        foreach (var b in buttons)
            if (b.gameObject.activeInHierarchy && b.gameObject.GetComponent<MainButtonMark>() != null) return b;
        return null;
    }

    public virtual void Close()
    {
        if (_closing) return;
        _closing = true;
        onClose?.Invoke();
        Closed?.Invoke();
        Finish();
    }

    /// <summary>
    /// Closes without raising the close events, for callers that must not let the reactions to a
    /// close (usually opening the next popup) run.
    /// </summary>
    public virtual void CloseWithoutOpenPopup()
    {
        if (_closing) return;
        _closing = true;
        Finish();
    }

    private void Finish()
    {
        parentScene?.ClosePopup(this);
        BlockTaps(false);
        if (animator == null || !isActiveAndEnabled)
        {
            RaiseWillDestroy();
            World.Destroy(gameObject);
            return;
        }
        animator.Play(CloseState);
        StartRoutine(DestroyPopup());
    }

    protected virtual IEnumerator DestroyPopup()
    {
        yield return _destroyWait;
        RaiseWillDestroy();
        World.Destroy(gameObject);
    }

    public void FadeOut()
    {
        if (animator == null) { RaiseWillDestroy(); World.Destroy(gameObject); return; }
        BlockTaps(false);
        animator.Play(FadeOutState);
        StartRoutine(DisablePopup());
    }

    /// <summary>Hides the popup without closing it: it stays on the stack.</summary>
    protected virtual IEnumerator DisablePopup()
    {
        yield return _disableWait;
        gameObject.SetActive(false);
    }

    public void FadeIn()
    {
        if (animator == null) { RaiseWillDestroy(); World.Destroy(gameObject); return; }
        BlockTaps(true);
        animator.Play(FadeInState);
    }

    // A popup on its way out must not take a second tap.
    private void BlockTaps(bool on)
    {
        if (GetComponent<CanvasGroup>() is { } group) group.blocksRaycasts = on;
    }

    public void Callback() => onCallback?.Invoke();

    // Whatever ends the popup, listeners that record something on its way out (consent) hear it once.
    private void RaiseWillDestroy()
    {
        if (_willDestroyRaised) return;
        _willDestroyRaised = true;
        WillDestroy?.Invoke();
    }

    protected override void OnDestroy()
    {
        RaiseWillDestroy();
        if (parentScene != null && parentScene.Alive) parentScene.ClosePopup(this);
    }
}

/// <summary>A button that is its popup's main action (Enter presses it) though its name is its own.</summary>
public sealed class MainButtonMark : Component
{
}
