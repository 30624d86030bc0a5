/*
 * Exercises the Animator on a headless host: triggers, exit times, bool and integer conditions,
 * looping, clip events, pooling and keys that hold. An AnimatorController gathers clips as states
 * and the transitions between them; an Animator given that controller enters its first state when
 * added to an object and advances as the host runs frames. Time moves only through the host, so
 * frame counts translate directly into clip times.
 */
using System.Numerics;
using Brackenfold.Engine.Animation;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Tweens;

namespace Brackenfold.Engine.Tests.Animation;

public class AnimatorTests
{
    private readonly MemoryLog _log = new();
    private readonly World _world;
    private readonly HeadlessHost _host;

    public AnimatorTests()
    {
        _world = new World(new WorldOptions { Random = new SeededRandom(1), Log = _log });
        // Each frame is 0.05 s, the number behind the frame counts below: 4 frames are 0.2 s.
        _host = new HeadlessHost(_world, 0.05f);
    }

    /// <summary>A button-like piece: idles, squashes on "Pressed" and returns to idle when the clip ends.</summary>
    private static AnimatorController ButtonController(List<string>? events = null)
    {
        // The empty path means the animator's own object; a name such as "Glow" means the child so
        // called.
        var idle = new AnimationClip("Idle", loop: true).Scale("", new Keyframe<float>(0, 1f), new Keyframe<float>(1, 1.1f), new Keyframe<float>(2, 1f));
        var pressed = new AnimationClip("Pressed")
            .Scale("", new Keyframe<float>(0, 1f, Ease.OutQuad), new Keyframe<float>(0.2f, 0.8f), new Keyframe<float>(0.4f, 1f))
            .Alpha("Glow", new Keyframe<float>(0, 0f), new Keyframe<float>(0.4f, 1f))
            .Event(0.2f, "Squashed", a => events?.Add("action@" + a.currentStateName));
        var c = new AnimatorController();
        c.AddState("Idle", idle);
        // The follow-up state is what brings the piece back once the clip has ended, with no
        // trigger needed.
        c.AddState("Pressed", pressed, then: "Idle");
        c.AddTrigger("Pressed", "Pressed");
        return c;
    }

    private (Animator animator, SpriteRenderer glow) Piece(AnimatorController controller)
    {
        var go = new GameObject(_world, "Piece");
        // The child's name must match the path in the clip, or the alpha keys would have nothing
        // to act on.
        var glow = new GameObject(_world, "Glow", go.transform).AddComponent<SpriteRenderer>();
        var animator = go.AddComponent(new Animator { controller = controller });
        return (animator, glow);
    }

    [Fact]
    public void A_trigger_plays_its_state_and_the_state_returns_to_idle_after_its_clip()
    {
        // Collects from both the clip's own action and the animator's event, so the list also
        // shows which of them runs first.
        var events = new List<string>();
        var (animator, glow) = Piece(ButtonController(events));
        animator.EventFired += e => events.Add(e);
        Assert.Equal("Idle", animator.currentStateName);
        _host.RunFrames(4);

        animator.SetTrigger("Pressed");
        _host.RunFrame();
        Assert.Equal("Pressed", animator.currentStateName);
        Assert.False(animator.IsTriggerSet("Pressed")); // used up by the transition

        _host.RunFrames(4); // 0.2 s into the press
        // The frame that took the transition left the clip at 0, so four more reach 0.2 s: the
        // middle scale key, and halfway through the glow's 0.4 s fade.
        Assert.Equal(0.8f, animator.transform.localScale.X, 3);
        Assert.Equal(0.5f, glow.color.a, 3);
        Assert.Equal(["action@Pressed", "Squashed"], events);

        var length = animator.GetClipLength("Pressed");
        Assert.Equal(0.4f, length, 4);
        // Runs to 0.6 s, well past the clip's end at 0.4.
        _host.RunSeconds(length);
        Assert.Equal("Idle", animator.currentStateName);
        // Idle has no keys for the glow, so it keeps the last value the press gave it.
        Assert.Equal(1f, glow.color.a, 3);
    }

    [Fact]
    public void Exit_time_waits_for_the_clip_even_when_the_trigger_comes_early()
    {
        var c = ButtonController();
        c.AddState("Hidden", null);
        // The exit time is a share of the clip: 0.75 * 0.4 = 0.3 s. Five frames stop at 0.25 and
        // two more pass it, and the trigger set at the start must stay set until then.
        c.AddTransition("Pressed", "Hidden").OnTrigger("Hide").AfterExitTime(0.75f);
        var (animator, _) = Piece(c);
        animator.Play("Pressed");
        animator.SetTrigger("Hide");
        _host.RunFrames(5); // 0.25 s of 0.4
        Assert.Equal("Pressed", animator.currentStateName);
        _host.RunFrames(2);
        Assert.Equal("Hidden", animator.currentStateName);
    }

    [Fact]
    public void Bools_and_integers_drive_transitions()
    {
        var c = ButtonController();
        c.AddState("Happy", new AnimationClip("Happy", true).Rotation("", new Keyframe<float>(0, 0), new Keyframe<float>(1, 10)));
        // Both conditions must hold, and the integer one is strict: 1 star is not greater than 1,
        // so the first frame stays in Idle although cheer is already true.
        c.AddTransition("Idle", "Happy").WhenBool("cheer", true).WhenInt("stars", ConditionKind.IntGreater, 1);
        c.AddTransition("Happy", "Idle").WhenBool("cheer", false);
        var (animator, _) = Piece(c);
        animator.SetBool("cheer", true);
        animator.SetInteger("stars", 1);
        _host.RunFrame();
        Assert.Equal("Idle", animator.currentStateName);
        animator.SetInteger("stars", 3);
        _host.RunFrame();
        Assert.Equal("Happy", animator.currentStateName);
        animator.SetBool("cheer", false);
        _host.RunFrame();
        Assert.Equal("Idle", animator.currentStateName);
    }

    [Fact]
    public void Play_by_name_starts_at_the_given_point_and_an_unknown_name_is_only_logged()
    {
        var (animator, _) = Piece(ButtonController());
        // The start point is a share of the clip, so 0.5 is 0.2 s and the scale is 0.8. It is
        // applied at once, as no frame runs before the check.
        animator.Play("Pressed", 0.5f);
        Assert.Equal(0.8f, animator.transform.localScale.X, 3);
        animator.Play("NoSuchState");
        Assert.Equal("Pressed", animator.currentStateName);
        Assert.True(_log.Contains("NoSuchState"));
        // A length of 0 stands for an unknown clip here; TryGetClipLength reports the same by
        // returning false.
        Assert.Equal(0f, animator.GetClipLength("Missing"));
        Assert.False(animator.TryGetClipLength("Missing", out _));
    }

    [Fact]
    public void A_looping_clip_wraps_and_fires_its_events_every_pass()
    {
        var fired = 0;
        var clip = new AnimationClip("Spin", loop: true)
            .Rotation("", new Keyframe<float>(0, 0), new Keyframe<float>(0.5f, 90))
            .Event(0f, "Start");
        var c = new AnimatorController();
        c.AddState("Spin", clip);
        var animator = new Animator { controller = c };
        // Subscribed before the animator joins an object, because entering the first state already
        // fires the event at time 0.
        animator.EventFired += _ => fired++;
        new GameObject(_world, "Wheel").AddComponent(animator);
        Assert.Equal(1, fired); // entering the state passes time 0
        _host.RunFrames(15); // 0.75 s: one more pass began at 0.5
        // 0.75 s is 0.25 s into the second pass, half of the 0.5 s turn, hence 45 of 90 degrees.
        Assert.Equal(45f, animator.transform.localRotation, 2);
        Assert.Equal(2, fired);
        // Reaches 1.0 s, where the third pass begins and fires once more.
        _host.RunFrames(5);
        Assert.Equal(3, fired);
    }

    [Fact]
    public void A_pooled_piece_shown_again_starts_from_its_default_state()
    {
        var (animator, _) = Piece(ButtonController());
        // Leaves the default state first, so that finding Idle afterwards shows a reset.
        animator.Play("Pressed");
        animator.gameObject.SetActive(false);
        animator.gameObject.SetActive(true);
        Assert.Equal("Idle", animator.currentStateName);

        // Asking for a state while hidden wins over the reset.
        animator.gameObject.SetActive(false);
        animator.Play("Pressed");
        animator.gameObject.SetActive(true);
        Assert.Equal("Pressed", animator.currentStateName);
    }

    [Fact]
    public void Sprite_and_visibility_keys_hold_until_the_next_key()
    {
        var a = new Sprite("a", 10, 10);
        var b = new Sprite("b", 10, 10);
        // These values switch and do not blend. At 0.25 s the star's key at 0.2 has passed but the
        // sprite's at 0.3 has not; two more frames reach 0.35 and swap the sprite.
        var clip = new AnimationClip("Blink")
            .Sprite("", new Keyframe<Sprite?>(0, a), new Keyframe<Sprite?>(0.3f, b))
            .Active("Star", new Keyframe<bool>(0, false), new Keyframe<bool>(0.2f, true));
        var c = new AnimatorController();
        c.AddState("Blink", clip);
        var go = new GameObject(_world, "Piece");
        var star = new GameObject(_world, "Star", go.transform);
        var sr = go.AddComponent<SpriteRenderer>();
        go.AddComponent(new Animator { controller = c });
        // The keys at time 0 are applied as the animator is added, before a frame has run.
        Assert.Same(a, sr.sprite);
        Assert.False(star.activeSelf);
        _host.RunFrames(5); // 0.25 s
        Assert.Same(a, sr.sprite);
        Assert.True(star.activeSelf);
        _host.RunFrames(2);
        Assert.Same(b, sr.sprite);
    }

    [Fact]
    public void A_state_naming_a_missing_follow_up_is_refused_when_the_controller_is_used()
    {
        var c = new AnimatorController();
        // AddState accepts the unknown follow-up, so states can be added in any order; the check
        // comes when an Animator is given the controller.
        c.AddState("Close", new AnimationClip("Close"), then: "Gone");
        Assert.Throws<InvalidOperationException>(() => new Animator { controller = c });
        // Refused because the name is taken; a state without a clip is allowed, as "Hidden" above
        // shows.
        Assert.Throws<ArgumentException>(() => c.AddState("Close", null));
    }
}
