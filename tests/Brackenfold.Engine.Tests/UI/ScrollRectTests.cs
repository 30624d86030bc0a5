/*
 * Drives a ScrollRect with simulated fingers and wheel steps and checks where its content comes to
 * rest. Map builds the common setup, in which the content's y runs from 0 at the top to 1000 -
 * 3000 = -2000 at the bottom. The tests send input through the fixture's host, then read Y,
 * velocity or OutOfBounds. Values that belong to a glide or a pull have to be read before the
 * frames that let it settle.
 */
using System.Numerics;
using Brackenfold.Engine.UI;

namespace Brackenfold.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 1000-unit-high window over 3000 units of content whose top starts at the window's top.</summary>
    private static (UiFixture ui, ScrollRect scroll, RectTransform content) Map(ScrollBounds bounds = ScrollBounds.Elastic)
    {
        var ui = new UiFixture();
        // The view covers y 460 to 1460, which makes Middle its exact centre and leaves y 100
        // outside it.
        var view = ui.Element("View", new Vector2(0, 460), new Vector2(1080, 1000));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.bounds = bounds;
        var content = ui.Element("Content", view.transform, Vector2.Zero, Vector2.Zero, new Vector2(1080, 3000), false, Vector2.Zero);
        scroll.content = content;
        return (ui, scroll, content);
    }

    private static readonly Vector2 Middle = new(540, 960);
    private static float Y(RectTransform rt) => rt.anchoredPosition.Y;

    [Fact]
    public void A_flick_follows_the_finger_then_glides_slower_and_slower_to_a_stop()
    {
        var (ui, scroll, content) = Map();
        ui.Drag(Middle, Middle - new Vector2(0, 400));
        var released = Y(content);
        Assert.InRange(released, -400, -300); // the part of the move before the drag began is not counted
        // Six steps of about 67 units at 60 frames a second are some 4000 units a second, so -1000
        // is a loose bound.
        Assert.True(scroll.velocity.Y < -1000);

        var steps = new List<float>();
        var last = released;
        for (var i = 0; i < 30; i++)
        {
            ui.Host.RunFrame();
            steps.Add(last - Y(content));
            last = Y(content);
        }
        Assert.True(steps[0] > 0);
        for (var i = 1; i < steps.Count; i++) Assert.True(steps[i] <= steps[i - 1] + 1e-3f, $"step {i} sped up");

        ui.Host.RunSeconds(5);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        // Zero velocity alone doesn't show that the list is still, so the position is compared
        // again ten frames later.
        var rest = Y(content);
        ui.Host.RunFrames(10);
        Assert.Equal(rest, Y(content));
        Assert.InRange(rest, -2000, released);
    }

    [Fact]
    public void A_finger_on_a_gliding_list_stops_it()
    {
        var (ui, scroll, content) = Map();
        ui.Drag(Middle, Middle - new Vector2(0, 400));
        // The glide has to be under way when the finger lands, or there would be nothing to stop.
        ui.Host.RunFrames(3);
        ui.Host.PointerDown(Middle);
        var held = Y(content);
        ui.Host.RunFrames(5);
        Assert.Equal(held, Y(content));
        Assert.Equal(Vector2.Zero, scroll.velocity);
        ui.Host.PointerUp();
    }

    [Theory]
    [InlineData(ScrollBounds.Elastic, 500f)]   // pulled past the top
    [InlineData(ScrollBounds.Elastic, -3000f)] // pulled past the bottom
    [InlineData(ScrollBounds.Clamped, 500f)]
    [InlineData(ScrollBounds.Clamped, -3000f)]
    public void Pulling_past_an_edge_ends_inside_the_bounds(ScrollBounds bounds, float pull)
    {
        var (ui, scroll, content) = Map(bounds);
        var maxOver = 0f;
        // Tracks the worst overshoot from frame to frame, since a Clamped list must not leave its
        // bounds even briefly and the end state would hide that.
        ui.Host.AfterFrame += () => maxOver = Math.Max(maxOver, scroll.OutOfBounds().Length());
        var start = pull > 0 ? new Vector2(540, 500) : new Vector2(540, 1440);
        ui.Host.PointerDown(start);
        for (var i = 1; i <= 10; i++) ui.Host.PointerMove(start + new Vector2(0, pull * i / 10));
        // Read before the release, because the spring then takes the overshoot back to zero.
        var stretched = scroll.OutOfBounds().Length();
        ui.Host.PointerUp();
        ui.Host.RunSeconds(2);

        Assert.Equal(Vector2.Zero, scroll.OutOfBounds());
        Assert.Equal(pull > 0 ? 0f : -2000f, Y(content), 1);
        if (bounds == ScrollBounds.Clamped) Assert.Equal(0f, maxOver, 3);
        else
        {
            // The spring gives under the finger, but less than the finger moved.
            Assert.InRange(stretched, 10, 500);
        }
    }

    [Fact]
    public void A_locked_map_ignores_drags_and_the_wheel_and_stops_gliding()
    {
        var (ui, scroll, content) = Map();
        ui.Drag(Middle, Middle - new Vector2(0, 400));
        scroll.locked = true;
        var frozen = Y(content);
        ui.Host.RunFrames(20);
        Assert.Equal(frozen, Y(content));

        ui.Drag(Middle, Middle - new Vector2(0, 300));
        ui.Host.Wheel(Middle, -3);
        ui.Host.RunFrames(20);
        Assert.Equal(frozen, Y(content));

        scroll.locked = false;
        ui.Host.Wheel(Middle, -1);
        // One notch from the frozen position moves the content by exactly one scrollSensitivity,
        // which shows that neither the old glide nor the blocked input was kept for later.
        Assert.Equal(frozen - scroll.scrollSensitivity, Y(content), 2);
    }

    [Fact]
    public void The_wheel_scrolls_in_steps_and_stops_at_the_edges()
    {
        var (ui, scroll, content) = Map();
        var changes = new List<Vector2>();
        scroll.onValueChanged += changes.Add;
        ui.Host.Wheel(Middle, -2);
        Assert.Equal(-240f, Y(content), 2);
        // At 120 units a notch this would carry the content from -240 to 360, but the wheel stops
        // at the edge.
        ui.Host.Wheel(Middle, 5);
        Assert.Equal(0f, Y(content), 2);
        ui.Host.Wheel(Middle, -100);
        Assert.Equal(-2000f, Y(content), 2);
        Assert.Equal(1f, scroll.normalizedPosition.Y, 3);
        ui.Host.Wheel(new Vector2(540, 100), 3); // outside the view: nothing
        Assert.Equal(-2000f, Y(content), 2);
        // One event for each wheel turn that moved the content; the one outside the view raises
        // none.
        Assert.Equal(3, changes.Count);
    }

    [Fact]
    public void ScrollTo_sets_the_normalized_position_and_centres_a_child_within_the_edges()
    {
        var (ui, scroll, content) = Map();
        scroll.ScrollTo(new Vector2(0, 0.5f));
        Assert.Equal(-1000f, Y(content), 2);
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 3);

        // The child's centre is at 1800 + 100 = 1900 in the content and the view's is at 500, so
        // the content has to go to -1400, inside the limits.
        var near = ui.Element("Level 40", content.transform, Vector2.Zero, new Vector2(0, 1800), new Vector2(200, 200), true, Vector2.Zero);
        scroll.ScrollTo(near);
        Assert.Equal(scroll.GetComponent<RectTransform>()!.rect.center.Y, near.rect.center.Y, 2);

        var last = ui.Element("Level 1", content.transform, Vector2.Zero, new Vector2(0, 2900), new Vector2(200, 100), true, Vector2.Zero);
        scroll.ScrollTo(last);
        Assert.Equal(-2000f, Y(content), 2); // the bottom edge stops it short of the middle
    }

    [Fact]
    public void In_a_half_size_window_the_content_still_stays_under_the_finger()
    {
        var (ui, scroll, content) = Map(ScrollBounds.Clamped);
        scroll.inertia = false;
        ui.World.Screen.Set(540, 960);
        var middle = Middle / 2;
        ui.Host.PointerDown(middle);
        // The first 20 pixels only get the drag started and don't move the content, so the 200
        // after them make up the whole -400.
        ui.Host.PointerMove(middle - new Vector2(0, 20));
        ui.Host.PointerMove(middle - new Vector2(0, 220));
        // 200 screen pixels are 400 canvas units at half size.
        Assert.Equal(-400f, Y(content), 2);
        ui.Host.PointerUp();
    }

    [Fact]
    public void Content_shorter_than_the_view_rests_at_the_top()
    {
        var (ui, scroll, content) = Map();
        // With 400 units in a 1000-unit view there is no distance to scroll, and the normalized
        // position must still be a plain 0.
        content.sizeDelta = new Vector2(1080, 400);
        ui.Drag(Middle, Middle - new Vector2(0, 300));
        ui.Host.RunSeconds(2);
        Assert.Equal(0f, Y(content), 1);
        Assert.Equal(0f, scroll.verticalNormalizedPosition);
    }
}
