/*
 * Drives a button through simulated pointer input and checks when a press becomes a click. Setup
 * places one button on a UI fixture and hands back a click counter; tests then press, move and
 * release through the fixture's host and compare the count, the held state and the scale. The
 * scroll view and canvas group tests add objects that take the press away from the button or keep
 * it from reacting.
 */
using System.Numerics;
using Brackenfold.Engine.UI;

namespace Brackenfold.Engine.Tests.UI;

public class ButtonPointerTests
{
    /// <summary>
    /// The count is returned as a delegate because the handler keeps raising the captured variable;
    /// a plain int would stay at 0.
    /// </summary>
    private static (UiFixture ui, Button button, Func<int> clicks) Setup()
    {
        var ui = new UiFixture();
        var rt = ui.Element("Play", new Vector2(340, 860), new Vector2(400, 200));
        var button = rt.gameObject.AddComponent<Button>();
        var count = 0;
        button.onClick += () => count++;
        return (ui, button, () => count);
    }

    /// <summary>
    /// The button starts at (340, 860) and measures 400 by 200, so its middle is (540, 960).
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void A_tap_clicks_and_the_press_shrinks_the_button_until_release()
    {
        var (ui, button, clicks) = Setup();
        ui.Host.PointerDown(Centre);
        Assert.True(button.IsHeld);
        Assert.True(button.transform.localScale.X < 1);
        Assert.True(ui.World.UI.PressStartedOnUI);
        ui.Host.PointerUp();
        Assert.Equal(1, clicks());
        Assert.Equal(1f, button.transform.localScale.X);
        Assert.True(ui.Host.TapUi("Play"));
        Assert.Equal(2, clicks());
    }

    /// <summary>
    /// The button spans 860 to 1060 vertically. From 960, a move of 60 ends at 1020, still inside,
    /// while 300 ends at 1260, outside.
    /// </summary>
    [Theory]
    [InlineData(8f, 1)]    // a shaky finger is still a tap
    [InlineData(60f, 1)]   // no drag handler above: moving within the button still clicks on release over it
    [InlineData(300f, 0)]  // released outside the button
    public void A_press_that_moves_clicks_only_when_released_over_the_button(float moveBy, int expected)
    {
        var (ui, _, clicks) = Setup();
        ui.Host.PointerDown(Centre);
        ui.Host.PointerMove(Centre + new Vector2(0, moveBy));
        ui.Host.PointerUp();
        Assert.Equal(expected, clicks());
    }

    [Fact]
    public void A_drag_through_a_scroll_view_cancels_the_click_and_lets_the_button_go()
    {
        var ui = new UiFixture();
        var view = ui.Element("View", new Vector2(0, 460), new Vector2(1080, 1000));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = ui.Element("Content", view.transform, Vector2.Zero, Vector2.Zero, new Vector2(1080, 3000), false, Vector2.Zero);
        scroll.content = content;
        // The view starts at 460 and the item lies 400 into it, so it covers 860 to 1060 and the
        // point (540, 960) hits its middle. The content is 3000 high in a view of 1000, which
        // leaves room to scroll.
        var item = ui.Element("Item", content.transform, Vector2.Zero, new Vector2(340, 400), new Vector2(400, 200), true, Vector2.Zero);
        var button = item.gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick += () => clicks++;

        var onItem = new Vector2(540, 960);
        ui.Host.PointerDown(onItem);
        Assert.True(button.IsHeld);
        // Here 40 is enough for the scroll view to take over the press, and the button must be
        // released at once, not when the pointer goes up.
        ui.Host.PointerMove(onItem - new Vector2(0, 40));
        Assert.False(button.IsHeld);
        Assert.Equal(1f, button.transform.localScale.X);
        ui.Host.PointerMove(onItem - new Vector2(0, 80));
        ui.Host.PointerMove(onItem); // back over the button before letting go
        ui.Host.PointerUp();
        Assert.Equal(0, clicks);
        Assert.True(scroll.IsDragging == false);

        // The drag may have moved the content, so the tap aims at the item's current centre. It
        // proves that the cancelled press does not block the next click.
        ui.Host.TapScreen(new Vector2(540, item.canvasRect.center.Y));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Canvas_groups_block_or_pass_taps()
    {
        var (ui, button, clicks) = Setup();

        // A popup's dimming panel on a higher canvas catches the tap.
        var overlayCanvas = Canvas.Create(ui.World, "Popups", 10);
        var panel = new GameObject(ui.World, "Dim", overlayCanvas.transform);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<Image>();
        // The new group keeps its defaults for the first tap, so the stretched panel on the higher
        // canvas swallows it and the count stays 0.
        var group = panel.AddComponent<CanvasGroup>();
        ui.Host.TapScreen(Centre);
        Assert.Equal(0, clicks());
        Assert.True(ui.World.UI.IsPointerOverUI);

        // A group that lets taps through: the button beneath gets them.
        group.blocksRaycasts = false;
        ui.Host.TapScreen(Centre);
        Assert.Equal(1, clicks());

        // A group above the button that is not interactable: the press lands but does nothing.
        var wrapper = button.gameObject.AddComponent<CanvasGroup>();
        wrapper.interactable = false;
        ui.Host.TapScreen(Centre);
        // Calling Click directly bypasses the pointer, and it too must respect the group, so the
        // count stays at the 1 from the tap that passed through the panel.
        button.Click();
        Assert.Equal(1, clicks());
        Assert.False(button.IsHeld);
    }
}
