using System.Collections;
using System.Globalization;
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Animation;
using Brackenfold.Engine.Routines;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.UI;

namespace Brackenfold.Map;

/// <summary>
/// After a first win the rubies it paid fly up to the ruby counter, which shows the amount from
/// before the win until they land and then counts up to the new one. A tap makes it quicker.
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
        var gained = Gained(manager);
        if (gained <= 0)
        {
            manager.rubiesNumBeforeWin = 0;
            yield break;
        }
        _animating = true;
        if (rubiesCountText != null) rubiesCountText.text = "+" + gained.ToString(CultureInfo.InvariantCulture);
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

    /// <summary>
    /// Sets the map's ruby counter back to the amount before the win, so the rubies still to fly
    /// in are not counted twice; their landing counts it up.
    /// </summary>
    public void HoldCounter(RubiesBar? counter)
    {
        var manager = PuzzleMatchManager.InstanceIn(World);
        if (counter == null || manager is not { unlockedNextLevel: true } || Gained(manager) <= 0) return;
        counter.HoldAt(manager.rubiesNumBeforeWin);
    }

    private int Gained(PuzzleMatchManager manager) =>
        (MapProfile.Of(World)?.Value<int>(StoredKeys.NumberRubies) ?? 0) - manager.rubiesNumBeforeWin;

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
