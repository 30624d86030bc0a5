using System.Collections;
using System.Globalization;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Animation;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;

namespace Brackenfold.Map;

/// <summary>
/// After a win the rubies the player had fly up to the ruby counter, which then counts up to the
/// new amount. A tap makes it quicker.
/// </summary>
public sealed class RubyAnimationToStore : Component
{
    public const string ClipName = "RubyAnimationToStore";

    public Text? rubiesCountText;
    public Animator? animator;
    public bool _animating;

    public IEnumerator AnimateRuby()
    {
        var manager = PuzzleMatchManager.InstanceIn(World);
        if (manager is not { unlockedNextLevel: true }) yield break;
        _animating = true;
        if (rubiesCountText != null) rubiesCountText.text = manager.rubiesNumBeforeWin.ToString(CultureInfo.InvariantCulture);
        gameObject.SetActive(true);
        animator ??= GetComponent<Animator>();
        animator?.Play(ClipName);
        var length = animator != null && animator.TryGetClipLength(ClipName, out var l) ? l : 0;
        yield return new WaitForSeconds(Math.Max(0, length - 0.1f));
        MapProfile.Of(World)?.Property<int>(StoredKeys.NumberRubies).NotifyChange();
        manager.rubiesNumBeforeWin = 0;
        gameObject.SetActive(false);
        _animating = false;
        Time.timeScale = 1;
    }

    protected override void Update()
    {
        if (_animating && Input.GetPointerDown()) Time.timeScale = 3;
    }

    /// <summary>The fly: pops up in the middle of the screen, then shoots to the ruby counter at the top right and shrinks.</summary>
    public static AnimatorController CreateController()
    {
        var clip = new AnimationClip(ClipName)
            .Scale("", new Keyframe<float>(0, 0.2f, Ease.OutBack), new Keyframe<float>(0.35f, 1.15f), new Keyframe<float>(0.55f, 1f),
                new Keyframe<float>(0.9f, 1f, Ease.InQuad), new Keyframe<float>(1.5f, 0.35f))
            .AnchoredPosition("", new Keyframe<Vector2>(0, Vector2.Zero), new Keyframe<Vector2>(0.9f, Vector2.Zero, Ease.InOutQuad),
                new Keyframe<Vector2>(1.5f, new Vector2(330, -840)))
            .Alpha("", new Keyframe<float>(0, 0f), new Keyframe<float>(0.2f, 1f), new Keyframe<float>(1.35f, 1f), new Keyframe<float>(1.5f, 0f));
        var controller = new AnimatorController();
        controller.AddState("Idle", null);
        controller.AddState(ClipName, clip);
        return controller;
    }
}
