/*
 * Taps an AnimatedButton in a headless world and checks when its click lands, how long it refuses
 * further presses, and what being disabled or hidden does to a pending click. Each test builds its
 * own Fixture, which steps the world at 60 frames a second and notes the unscaled time of each
 * click. A click comes ClickDelay after its tap, so a test has to let time run before it counts.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.UI;

namespace Brackenfold.Game.Tests.UI;

public class AnimatedButtonTests
{
    private sealed class Fixture
    {
        public readonly World World = new(new WorldOptions { Random = new SeededRandom(1), Log = new MemoryLog() });
        public readonly HeadlessHost Host;
        public readonly List<double> ClickTimes = new();
        public readonly AnimatedButton Button;

        public Fixture(bool winPopup)
        {
            Host = new HeadlessHost(World, 1f / 60f);
            var canvas = Canvas.Create(World, "Canvas", 0);
            var go = new GameObject(World, "Play", canvas.transform);
            go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
            go.AddComponent<Image>();
            Button = winPopup ? go.AddComponent<AnimatedButton_winPopup>() : go.AddComponent<AnimatedButton>();
            Button.onClick += () => ClickTimes.Add(World.Time.unscaledTime);
            Host.RunFrame();
        }
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void Three_taps_within_half_a_second_click_once_or_for_the_win_popup_three_times(bool winPopup, int expected)
    {
        var f = new Fixture(winPopup);
        var firstTap = f.World.Time.unscaledTime;
        for (var i = 0; i < 3; i++) Assert.True(f.Host.TapUi("Play"));   // two frames each: 0.1 s in all
        // The three taps take about as long as one delay, so an early click would already be in
        // the list. The 0.001 s allows for rounding in the summed frame times.
        Assert.DoesNotContain(f.ClickTimes, t => t < firstTap + AnimatedButton.ClickDelay - 0.001f);
        f.Host.RunSeconds(1);
        Assert.Equal(expected, f.ClickTimes.Count);
        // The click lands a tenth of a second after the release that made it.
        Assert.InRange(f.ClickTimes[0] - firstTap, AnimatedButton.ClickDelay, AnimatedButton.ClickDelay + 2.5f / 60f);
    }

    [Fact]
    public void After_half_a_second_the_button_takes_a_press_again()
    {
        var f = new Fixture(false);
        f.Host.TapUi("Play");
        f.Host.RunSeconds(0.55f);
        Assert.False(f.Button.blockInput);
        f.Host.TapUi("Play");
        f.Host.RunSeconds(0.2f);
        Assert.Equal(2, f.ClickTimes.Count);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_taps_and_plays_nothing()
    {
        var f = new Fixture(false);
        f.Button.interactable = false;
        f.Host.TapUi("Play");
        // Read straight after the tap, before time runs on, when a press that had been accepted
        // could still show in the scale.
        Assert.Equal(Vector3.One, f.Button.transform.localScale);
        f.Host.RunSeconds(1);
        Assert.Empty(f.ClickTimes);
        Assert.False(f.Button.blockInput);
    }

    [Fact]
    public void A_button_hidden_before_its_click_lands_does_not_click_and_comes_back_pressable()
    {
        var f = new Fixture(false);
        f.Host.TapUi("Play");
        f.Button.gameObject.SetActive(false);
        // Longer than the click's delay but shorter than the half-second lock, so a free button
        // afterwards comes from the hiding and not from the lock running out.
        f.Host.RunSeconds(0.3f);
        f.Button.gameObject.SetActive(true);
        Assert.False(f.Button.blockInput);
        f.Host.TapUi("Play");
        f.Host.RunSeconds(0.3f);
        Assert.Single(f.ClickTimes);
    }
}
