/*
 * Checks that a toggle and a slider turn taps and drags into values, update their graphics and
 * raise onValueChanged only for real changes. The tests build their control on a UiFixture canvas,
 * send input or set values, and compare the state and the collected events. Volume makes the
 * slider with a track from x 140 to 940, so a pointer stands for (x - 140) / 800.
 */
using System.Numerics;
using Brackenfold.Engine.UI;

namespace Brackenfold.Engine.Tests.UI;

public class ToggleAndSliderTests
{
    [Fact]
    public void A_tap_flips_the_toggle_and_shows_the_matching_graphic()
    {
        var ui = new UiFixture();
        var rt = ui.Element("Sound", new Vector2(100, 100), new Vector2(200, 100));
        var on = ui.Element("On", rt.transform, Vector2.Zero, Vector2.Zero, new Vector2(50, 50)).GetComponent<Image>()!;
        // Keeps the graphic out of hit testing, so the tap lands on the toggle's own image.
        on.raycastTarget = false;
        var toggle = rt.gameObject.AddComponent(new Toggle { graphic = on });
        var seen = new List<bool>();
        toggle.onValueChanged += seen.Add;
        Assert.False(on.enabled);

        ui.Host.TapUi("Sound");
        Assert.True(toggle.isOn);
        Assert.True(on.enabled);
        ui.Host.TapUi("Sound");
        // Sets the value silently: the list keeps just the two taps, though the toggle ends up on.
        toggle.SetIsOnWithoutNotify(true);
        toggle.isOn = true; // no change, no event
        Assert.Equal([true, false], seen);
        Assert.True(on.enabled);

        toggle.interactable = false;
        ui.Host.TapUi("Sound");
        Assert.True(toggle.isOn);
    }

    private static (UiFixture ui, Slider slider, List<float> seen) Volume(Action<Slider>? setup = null)
    {
        var ui = new UiFixture();
        var rt = ui.Element("Volume", new Vector2(140, 900), new Vector2(800, 60));
        var fill = ui.Element("Fill", rt.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, false);
        var slider = new Slider { fillRect = fill };
        // The setup runs before the slider joins its object and the listener is attached after, so
        // events raised while starting up would not be in the list.
        setup?.Invoke(slider);
        rt.gameObject.AddComponent(slider);
        var seen = new List<float>();
        slider.onValueChanged += seen.Add;
        return (ui, slider, seen);
    }

    [Fact]
    public void A_press_jumps_to_the_pointer_and_a_drag_follows_it_within_the_range()
    {
        var (ui, slider, seen) = Volume();
        ui.Host.PointerDown(new Vector2(340, 930));
        Assert.Equal(0.25f, slider.value, 3);
        Assert.Equal(0.25f, slider.fillRect!.anchorMax.X, 3);
        ui.Host.PointerMove(new Vector2(740, 950));
        Assert.Equal(0.75f, slider.value, 3);
        ui.Host.PointerMove(new Vector2(1060, 950)); // past the end of the track
        ui.Host.PointerUp();
        Assert.Equal(1f, slider.value, 3);
        // One event for each new value, 0.25, 0.75 and 1; the release adds none.
        Assert.Equal(3, seen.Count);
    }

    [Theory]
    [InlineData(0f, 10f, false, 4.4f, 4.4f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, false, 99f, 10f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)] // damaged settings value: ignored
    [InlineData(10f, 0f, false, 3f, 3f)]        // a range given backwards still holds
    public void Values_are_clamped_to_the_range_and_rounded_when_whole(float min, float max, bool whole, float set, float expected)
    {
        var (_, slider, _) = Volume(s => { s.minValue = min; s.maxValue = max; s.wholeNumbers = whole; });
        // NaN fails every ordering comparison, so a plain clamp would let it through; here the
        // slider must stay at 0.
        slider.value = set;
        Assert.Equal(expected, slider.value, 3);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_does_not_move()
    {
        var (ui, slider, seen) = Volume(s => s.interactable = false);
        // At x 700 an active slider would jump to 0.7.
        ui.Host.TapScreen(new Vector2(700, 930));
        Assert.Equal(0f, slider.value);
        Assert.Empty(seen);
    }
}
