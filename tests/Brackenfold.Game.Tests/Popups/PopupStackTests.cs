/*
 * Pins how BaseScene keeps its open popups and the dark panels behind them in step. Each test
 * opens popups through a PopupFixture, closes or destroys them, then advances the host in small
 * time steps to look at the state during and after the animations. A popup leaves currentPopups as
 * soon as it starts closing, but its object lives on until the close animation ends. Panels are
 * put away and used again, and popups can be built ahead with PreparePopup, which is what lets the
 * last test demand an opening without allocation.
 */
using Brackenfold.Core;
using Brackenfold.Engine.Input;
using Brackenfold.Engine.UI;

namespace Brackenfold.Game.Tests.Popups;

public class PopupStackTests
{
    [Fact]
    public void Darkened_popups_stack_in_order_and_closing_the_top_takes_only_its_own_panel()
    {
        var f = new PopupFixture();
        var lower = f.Open<Popup>("Plain");
        // The name is given with its folder here and without it elsewhere; both find the same
        // template.
        var upper = f.Open<Popup>("Popups/Animated");
        var scene = f.Scene;
        Assert.Equal(new[] { lower, upper }, scene.currentPopups);
        Assert.Equal(2, scene.currentPanels.Count);
        var lowerPanel = scene.currentPanels[0];
        var upperPanel = scene.currentPanels[1];
        // Drawn bottom to top: lower panel, lower popup, upper panel, upper popup.
        var order = scene.canvas!.transform.children.Select(t => t.gameObject).ToList();
        Assert.True(order.IndexOf(lowerPanel) < order.IndexOf(lower.gameObject));
        Assert.True(order.IndexOf(lower.gameObject) < order.IndexOf(upperPanel));
        Assert.True(order.IndexOf(upperPanel) < order.IndexOf(upper.gameObject));

        scene.CloseCurrentPopup();
        // Both lists shrink at once, before any time has passed, although the popup and panel are
        // still on screen.
        Assert.Equal(new[] { lower }, scene.currentPopups);
        Assert.Equal(new[] { lowerPanel }, scene.currentPanels);
        // This moment lies between two endings: the panel's fade is over by 0.27 s, while the
        // popup is gone only by 0.27 + 0.15 = 0.42 s.
        f.Host.RunSeconds(0.27f);
        Assert.True(upper.Alive, "the close animation still plays");
        Assert.False(upperPanel.activeSelf, "the panel is faded out and put away");
        f.Host.RunSeconds(0.15f);
        Assert.False(upper.Alive);
        Assert.True(lowerPanel.activeInHierarchy);

        // The next darkened popup takes the panel put away, on top of what is open.
        var next = f.Open<Popup>("Plain");
        Assert.Same(upperPanel, scene.currentPanels[1]);
        Assert.True(upperPanel.activeSelf);
        // The earlier fade out took the alpha away, so using the panel again must restore it.
        Assert.Equal(BaseScene.PanelAlpha, upperPanel.GetComponent<Image>()!.color.a, 3);
        order = scene.canvas!.transform.children.Select(t => t.gameObject).ToList();
        // The panel must also move up in the drawing order, or it would darken nothing above the
        // lower popup.
        Assert.True(order.IndexOf(lower.gameObject) < order.IndexOf(upperPanel));
        Assert.True(order.IndexOf(upperPanel) < order.IndexOf(next.gameObject));
    }

    [Fact]
    public void An_undarkened_popup_closing_leaves_the_panel_of_the_darkened_one_below()
    {
        var f = new PopupFixture();
        f.Open<Popup>("Plain");
        var loose = f.Open<Popup>("Plain", darken: false);
        var panel = Assert.Single(f.Scene.currentPanels);
        // The closing popup has no panel of its own, so the scene must not simply drop the last
        // panel in the list.
        loose.Close();
        f.Host.RunSeconds(0.5f);
        Assert.Same(panel, Assert.Single(f.Scene.currentPanels));
        Assert.True(panel.activeSelf);
    }

    [Fact]
    public void Panels_fade_to_the_shade_and_out_again()
    {
        var f = new PopupFixture();
        var popup = f.Open<Popup>("Plain");
        var image = f.Scene.currentPanels[0].GetComponent<Image>()!;
        f.Host.RunSeconds(0.3f);
        Assert.Equal(BaseScene.PanelFadeTarget, image.color.a, 3);
        popup.Close();
        f.Host.RunSeconds(0.1f);
        // The wide range only proves that the fade is under way 0.1 s after closing, neither
        // finished nor skipped.
        Assert.InRange(image.color.a, 0.2f, 0.7f);
    }

    [Fact]
    public void Escape_closes_only_the_top_popup_and_nothing_when_the_stack_is_empty()
    {
        var f = new PopupFixture();
        var lower = f.Open<Popup>("Plain");
        var upper = f.Open<Popup>("Animated");
        f.Host.PressKey(Key.Escape);
        Assert.True(upper.IsClosing);
        Assert.False(lower.IsClosing);
        // The upper popup is still playing its close animation, yet the second press already goes
        // to the one below.
        f.Host.PressKey(Key.Escape);
        Assert.True(lower.IsClosing);
        f.Host.RunSeconds(0.5f);
        Assert.Empty(f.Scene.currentPopups);
        Assert.Empty(f.Scene.currentPanels);
        // With nothing left to close, the key must do nothing and log no error.
        f.Host.PressKey(Key.Escape);
        Assert.DoesNotContain(f.Log.Lines, l => l.StartsWith("error"));
    }

    [Fact]
    public void Close_raises_its_events_once_and_the_deep_close_raises_none()
    {
        var f = new PopupFixture();
        var popup = f.Open<Popup>("Animated");
        int closed = 0, onClose = 0, willDestroy = 0;
        popup.Closed += () => closed++;
        popup.onClose += () => onClose++;
        popup.WillDestroy += () => willDestroy++;
        Assert.Equal(PopupAnimations.OpenState, popup.animator!.currentStateName);
        popup.Close();
        popup.Close(); // a double tap
        // Both events have fired by the time Close returns, and the second call adds nothing.
        Assert.Equal((1, 1), (closed, onClose));
        Assert.Equal(Popup.CloseState, popup.animator.currentStateName);
        // Raycasts are blocked off at once, so taps during the close animation cannot press the
        // popup's buttons.
        Assert.False(popup.GetComponent<Brackenfold.Engine.UI.CanvasGroup>()!.blocksRaycasts);
        Assert.Empty(f.Scene.currentPopups);
        f.Host.RunSeconds(0.5f);
        // The destroy event is counted only after the animation has had time to finish and remove
        // the popup.
        Assert.Equal(1, willDestroy);

        var deep = f.Open<Popup>("Animated");
        var deepClosed = 0;
        deep.Closed += () => deepClosed++;
        // The deep close skips the Closed event but still has to remove the popup and its panel.
        f.Scene.CloseCurrentDeepPopup();
        f.Host.RunSeconds(0.5f);
        Assert.Equal(0, deepClosed);
        Assert.False(deep.Alive);
        Assert.Empty(f.Scene.currentPanels);
    }

    [Fact]
    public void Fading_out_hides_a_popup_but_keeps_it_on_the_stack_and_fading_in_brings_it_back()
    {
        var f = new PopupFixture();
        var popup = f.Open<Popup>("Animated");
        f.Host.RunSeconds(0.4f);
        popup.FadeOut();
        Assert.Equal(Popup.FadeOutState, popup.animator!.currentStateName);
        f.Host.RunSeconds(0.55f);
        Assert.False(popup.gameObject.activeSelf);
        // A faded popup is inactive but not closed, so it keeps its place on the stack.
        Assert.Equal(new[] { popup }, f.Scene.currentPopups);

        // Fading out left the object inactive, so it must be activated before FadeIn can play.
        popup.gameObject.SetActive(true);
        popup.FadeIn();
        f.Host.RunSeconds(0.45f);
        Assert.Equal(1f, popup.GetComponent<Brackenfold.Engine.UI.CanvasGroup>()!.alpha, 2);
        Assert.True(popup.GetComponent<Brackenfold.Engine.UI.CanvasGroup>()!.blocksRaycasts);
    }

    [Fact]
    public void A_popup_destroyed_by_other_means_takes_its_panel_and_leaves_the_stack()
    {
        var f = new PopupFixture();
        var lower = f.Open<Popup>("Plain");
        var upper = f.Open<Popup>("Plain");
        // Destroying the object goes around Close, so the scene has to notice the loss and tidy up
        // both lists by itself.
        f.World.Destroy(upper.gameObject);
        f.Host.RunSeconds(0.3f);
        Assert.Equal(new[] { lower }, f.Scene.currentPopups);
        Assert.Single(f.Scene.currentPanels);
        f.Scene.CloseCurrentPopup();
        f.Host.RunSeconds(0.3f);
        Assert.Empty(f.Scene.currentPanels);
        // Closing with an empty stack is allowed and leaves only a log message.
        f.Scene.CloseCurrentPopup();
        Assert.True(f.Log.Contains("Popup stack is empty."));
    }

    [Fact]
    public void The_opened_callback_runs_before_the_popup_first_frame_and_loads_are_tracked()
    {
        var f = new PopupFixture();
        var seenAtOpen = "";
        Popup? popup = null;
        f.Scene.OpenPopup<Popup>("Plain", p =>
        {
            // The handler is attached inside the callback and still fires, which proves that the
            // callback comes before the popup's own open event.
            popup = p;
            p.onOpen += () => seenAtOpen = "opened after the callback";
        });
        // The popup counts as open from the request on, while its name waits in willShowPopups and
        // no instance exists yet.
        Assert.True(f.Scene.HasOpenPopup);
        Assert.Contains("Plain", f.Scene.willShowPopups);
        f.Host.RunFrames(3);
        Assert.NotNull(popup);
        Assert.Equal("opened after the callback", seenAtOpen);
        Assert.Empty(f.Scene.willShowPopups);
    }

    [Fact]
    public void A_missing_template_is_logged_and_leaves_nothing_behind()
    {
        var f = new PopupFixture();
        f.Scene.OpenPopup<Popup>("NoSuchPopup");
        f.Host.RunFrames(3);
        // A failed load must also clear the pending entry, or the scene would go on reporting an
        // open popup.
        Assert.False(f.Scene.HasOpenPopup);
        Assert.Empty(f.Scene.currentPanels);
        Assert.True(f.Log.Contains("Popups/NoSuchPopup"));
    }

    /// <summary>Counts its wake-ups, to see that a popup built ahead sleeps until it opens.</summary>
    private sealed class WakeCounter : Engine.Component
    {
        public int Awakes, Starts;
        protected override void Awake() => Awakes++;
        protected override void Start() => Starts++;
    }

    [Fact]
    public void A_popup_built_ahead_sleeps_until_it_opens_then_opens_without_building_and_only_once()
    {
        var f = new PopupFixture();
        var builds = 0;
        f.World.Templates.Register("Popups/Ahead", root =>
        {
            builds++;
            root.AddComponent<RectTransformHolder>();
            root.AddComponent<WakeCounter>();
            root.AddComponent<Popup>();
        });
        // Building happens here, not at opening, and a second call for the same name returns the
        // waiting object.
        var prepared = f.Scene.PreparePopup("Ahead")!;
        var counter = prepared.GetComponent<WakeCounter>()!;
        Assert.Same(prepared, f.Scene.PreparePopup("Ahead"));
        f.Host.RunFrames(5);
        Assert.Equal(1, builds);
        Assert.Equal((0, 0), (counter.Awakes, counter.Starts));
        // Searches must not find components of a popup that is still asleep.
        Assert.Null(f.World.FindObjectOfType<WakeCounter>());
        Assert.True(f.Scene.IsPrepared("Ahead"));

        var popup = f.Open<Popup>("Ahead");
        Assert.Same(prepared, popup.gameObject);
        Assert.Equal(1, builds);
        // Awake has run by the time the popup is handed over, and after the next frame Start has
        // run once too.
        Assert.Equal(1, counter.Awakes);
        f.Host.RunFrame();
        Assert.Equal((1, 1), (counter.Awakes, counter.Starts));
        // The prepared object ends up under the canvas like any other open popup.
        Assert.Same(f.Scene.canvas!.transform, popup.transform.parent);
        Assert.Equal(new[] { popup }, f.Scene.currentPopups);
        Assert.False(f.Scene.IsPrepared("Ahead"));

        // The copy is used up: the next opening builds as before.
        popup.Close();
        f.Host.RunSeconds(0.5f);
        f.Open<Popup>("Ahead");
        Assert.Equal(2, builds);
    }

    [Fact]
    public void A_second_popup_opening_makes_nothing_once_one_of_its_kind_has_opened_and_closed()
    {
        var f = new PopupFixture();
        f.World.Templates.Register("Popups/Kept", root =>
        {
            root.AddComponent<RectTransform>().Stretch();
            root.AddComponent<Popup>();
        });
        Popup? opened = null;
        // The delegate is created once, outside the measured stretch, so that it does not count as
        // an allocation of the opening.
        Action<Popup> onOpened = p => opened = p;

        // The first opening makes its opening and panel; closing puts the panel away.
        f.Scene.PreparePopup<Popup>("Kept");
        f.Scene.OpenPopup("Kept", onOpened);
        f.Host.RunFrames(2);
        var first = opened!;
        var panel = f.Scene.currentPanels[0];
        first.Close();
        f.Host.RunSeconds(0.5f);
        Assert.False(panel.activeSelf);

        // Building the second popup is kept out of the measurement, as only the opening itself
        // must be free of allocation.
        f.Scene.PreparePopup<Popup>("Kept");
        // The counter covers this thread only, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Scene.OpenPopup("Kept", onOpened);
        f.Host.RunFrames(2);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The popup is a new object, but the panel is the one put away by the first closing.
        Assert.NotSame(first, opened);
        Assert.Same(opened, Assert.Single(f.Scene.currentPopups));
        Assert.Same(panel, Assert.Single(f.Scene.currentPanels));
        // The limit is exactly zero, so a single boxed value, closure or grown list in the opening
        // or its two frames fails the test.
        Assert.Equal(0, allocated);
    }
}
