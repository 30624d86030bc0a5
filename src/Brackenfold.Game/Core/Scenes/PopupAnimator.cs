using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;

namespace Brackenfold.Core;

/// <summary>Plays a popup's named animation states.</summary>
public interface IPopupAnimator
{
    /// <summary>Starts the state; false when the animator has no state of that name.</summary>
    bool Play(string state);
}

/// <summary>
/// The popup look in motion: pops in with a little overshoot, shrinks and fades on "Close",
/// fades on "FadeOut" and comes back on "FadeIn". Needs a canvas group on the same object.
/// </summary>
public sealed class TweenPopupAnimator : Component, IPopupAnimator
{
    public const string OpenState = "Open";

    public float openSeconds = 0.3f;
    public float closeSeconds = 0.3f;
    public float fadeSeconds = 0.4f;
    public bool playOpenOnStart = true;

    public string? CurrentState { get; private set; }

    private CanvasGroup Group => gameObject.GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    protected override void Start()
    {
        if (playOpenOnStart) Play(OpenState);
    }

    public bool Play(string state)
    {
        var tweens = World.Tweens;
        var group = Group;
        switch (state)
        {
            case OpenState:
                tweens.Cancel(gameObject);
                transform.localScale = new Vector3(0.7f, 0.7f, 1);
                group.alpha = 0;
                tweens.Scale(gameObject, 1f, openSeconds, Ease.OutBack).SetIgnoreTimeScale();
                Fade(group, 1, openSeconds * 0.6f);
                break;
            case Popup.CloseState:
                tweens.Cancel(gameObject);
                group.blocksRaycasts = false;
                tweens.Scale(gameObject, 0.75f, closeSeconds, Ease.InBack).SetIgnoreTimeScale();
                Fade(group, 0, closeSeconds);
                break;
            case Popup.FadeOutState:
                tweens.Cancel(gameObject);
                group.blocksRaycasts = false;
                Fade(group, 0, fadeSeconds);
                break;
            case Popup.FadeInState:
                tweens.Cancel(gameObject);
                group.blocksRaycasts = true;
                transform.localScale = Vector3.One;
                Fade(group, 1, fadeSeconds);
                break;
            default:
                return false;
        }
        CurrentState = state;
        return true;
    }

    private void Fade(CanvasGroup group, float to, float seconds)
    {
        var from = group.alpha;
        World.Tweens.Value(gameObject, from, to, seconds, a => group.alpha = a).SetIgnoreTimeScale();
    }
}
