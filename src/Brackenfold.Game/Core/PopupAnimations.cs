using Brackenfold.Engine.Animation;
using Brackenfold.Engine.Tweens;

namespace Brackenfold.Core;

/// <summary>
/// The motion every popup of the game shares: it pops in with a little overshoot ("Open", the
/// default), shrinks and fades on "Close", fades on "FadeOut" and comes back on "FadeIn".
/// The alpha drives the canvas group on the popup's root.
/// </summary>
public static class PopupAnimations
{
    public const string OpenState = "Open";
    public const float OpenSeconds = 0.3f;
    public const float CloseSeconds = 0.3f;
    public const float FadeSeconds = 0.4f;

    public static AnimatorController CreateController()
    {
        var open = new AnimationClip(OpenState)
            .Scale("", new Keyframe<float>(0, 0.7f, Ease.OutBack), new Keyframe<float>(OpenSeconds, 1f))
            .Alpha("", new Keyframe<float>(0, 0f, Ease.OutQuad), new Keyframe<float>(OpenSeconds * 0.6f, 1f));
        var close = new AnimationClip(Popup.CloseState)
            .Scale("", new Keyframe<float>(0, 1f, Ease.InBack), new Keyframe<float>(CloseSeconds, 0.75f))
            .Alpha("", new Keyframe<float>(0, 1f, Ease.InQuad), new Keyframe<float>(CloseSeconds, 0f));
        var fadeOut = new AnimationClip(Popup.FadeOutState)
            .Alpha("", new Keyframe<float>(0, 1f), new Keyframe<float>(FadeSeconds, 0f));
        var fadeIn = new AnimationClip(Popup.FadeInState)
            .Scale("", new Keyframe<float>(0, 1f), new Keyframe<float>(FadeSeconds, 1f))
            .Alpha("", new Keyframe<float>(0, 0f), new Keyframe<float>(FadeSeconds, 1f));

        var controller = new AnimatorController();
        controller.AddState(OpenState, open);
        controller.AddState(Popup.CloseState, close);
        controller.AddState(Popup.FadeOutState, fadeOut);
        controller.AddState(Popup.FadeInState, fadeIn);
        return controller;
    }

    /// <summary>An animator with the shared popup states, running on real time so a paused game still closes its popups.</summary>
    public static Animator CreateAnimator() => new() { controller = CreateController(), unscaledTime = true };
}
