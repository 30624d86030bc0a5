using System.Collections;
using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Animation;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;

namespace Brackenfold.Core;

/// <summary>
/// The game's button: a press plays "Pressed" (a squash and bounce when the object has no
/// animator of its own) with the button sound, and the click lands 0.1 s later, after the player
/// saw the button give. Further presses are ignored for half a second, so a double tap on
/// "Play" or "Buy" acts once.
/// </summary>
public class AnimatedButton : Button
{
    public const string PressedTrigger = "Pressed";
    public const float ClickDelay = 0.1f;
    public const float BlockSeconds = 0.5f;

    /// <summary>Set on the first frame from the object's own animator when the template left it empty.</summary>
    public Animator? animator;
    /// <summary>Set while further presses are ignored.</summary>
    public bool blockInput;
    /// <summary>The effect a press plays; empty for a silent button (the board's own taps have their sounds).</summary>
    public string clickSound = SoundNames.Button;

    private Tween? _bounce;

    /// <summary>Alias of the click event under the name the screens use.</summary>
    public event Action? m_onClick
    {
        add => onClick += value;
        remove => onClick -= value;
    }

    /// <summary>False for buttons that must take every press (the win popup's).</summary>
    protected virtual bool BlocksRepeatPresses => true;

    protected override void Start() => animator ??= GetComponent<Animator>();

    protected override void OnClicked()
    {
        if (BlocksRepeatPresses)
        {
            if (blockInput) return;
            blockInput = true;
            StartCoroutine(Unblock());
        }
        Press();
    }

    /// <summary>Plays the press and fires the click 0.1 s later; does nothing on an inactive button.</summary>
    public void Press()
    {
        if (!isActiveAndEnabled) return;
        if (animator != null && animator.HasState(PressedTrigger)) animator.SetTrigger(PressedTrigger);
        else Bounce();
        if (clickSound.Length > 0) World.Services.Get<SoundManager>()?.PlaySound(clickSound);
        StartCoroutine(ClickLater());
    }

    // Real seconds: a button on a paused or fast-forwarded screen keeps its feel.
    private IEnumerator ClickLater()
    {
        yield return new WaitForSecondsRealtime(ClickDelay);
        RaiseClick();
    }

    private IEnumerator Unblock()
    {
        yield return new WaitForSecondsRealtime(BlockSeconds);
        blockInput = false;
    }

    private void Bounce()
    {
        World.Tweens.Cancel(_bounce);
        transform.localScale = new Vector3(0.88f, 0.88f, 1);
        _bounce = World.Tweens.Scale(gameObject, 1f, 0.22f, Ease.OutBack).SetIgnoreTimeScale();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A hidden button comes back whole and pressable.
        World.Tweens.Cancel(_bounce);
        _bounce = null;
        transform.localScale = Vector3.One;
        blockInput = false;
    }
}

/// <summary>The win popup's buttons: every press counts, none is swallowed by the half-second guard.</summary>
public class AnimatedButton_winPopup : AnimatedButton
{
    protected override bool BlocksRepeatPresses => false;
}
