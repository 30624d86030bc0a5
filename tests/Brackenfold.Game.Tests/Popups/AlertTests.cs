/*
 * Covers alerts shown over other popups and the check on addresses handed to the browser. The
 * alert tests open alerts through the scene of a PopupFixture and drive them with simulated taps,
 * keys and raycasts, while the address test builds a bare world around a platform that records
 * opened addresses. An alert is kept apart from the scene's popup stack, so the tests look both at
 * the alert and at the popup beneath it.
 */
using Brackenfold.Core.Extensions;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Popups;
using Brackenfold.Map;

namespace Brackenfold.Game.Tests.Popups;

public class AlertTests
{
    [Theory]
    [InlineData("purchase", "Error", "The purchase has failed!")]
    [InlineData("internet", "Error", "No internet connection!")]
    [InlineData("custom", "Hello", "Body text")]
    public void An_alert_shows_its_texts_over_the_stack_and_its_button_closes_it_once(string kind, string title, string text)
    {
        var f = new PopupFixture();
        // The popup underneath shows that closing the alert leaves the stack and its panel alone.
        var below = f.Open<Brackenfold.Core.Popup>("Plain");
        var closed = 0;
        var alert = kind switch
        {
            "purchase" => f.Scene.OpenAlertPopupForPurchaseFailed(() => closed++),
            "internet" => f.Scene.OpenAlertPopupForInternetUnconnected(() => closed++),
            _ => f.Scene.OpenAlertPopup(title, text, () => closed++),
        };
        Assert.NotNull(alert);
        Assert.Equal(title, alert!.titleText!.text);
        Assert.Equal(text, alert.bodyText!.text);
        Assert.Equal("OK", alert.btnText!.text);
        // The alert has no parent scene, so its closing does not go through the scene's stack.
        Assert.Null(alert.parentScene);

        f.Host.RunSeconds(0.4f);
        Assert.True(f.Host.TapUi("OkButton"));
        f.Host.RunSeconds(0.5f);
        Assert.Equal(1, closed);
        Assert.False(alert.Alive);
        // Only the lower popup and its single panel remain, just as before the alert was opened.
        Assert.Equal(new[] { below }, f.Scene.currentPopups);
        Assert.Single(f.Scene.currentPanels);
    }

    [Fact]
    public void Escape_closes_an_alert_before_the_popup_under_it()
    {
        var f = new PopupFixture();
        var below = f.Open<Brackenfold.Core.Popup>("Plain");
        var alert = f.Scene.OpenAlertPopup("T", "B")!;
        f.Host.PressKey(Brackenfold.Engine.Input.Key.Escape);
        // One key press must reach the alert only; the lower popup would need another.
        Assert.True(alert.IsClosing);
        Assert.False(below.IsClosing);
    }

    [Fact]
    public void The_card_catches_taps_so_the_scene_under_an_alert_is_not_pressed()
    {
        var f = new PopupFixture();
        var alert = f.Scene.OpenAlertPopup("T", "B")!;
        f.Host.RunSeconds(0.4f);
        var frame = alert.alertPopup!.GetComponent<RectTransform>()!;
        // The centre of the card is converted from canvas to screen coordinates, as the raycast
        // expects. A null hit would mean that a tap there falls through to the scene.
        var hit = f.World.UI.Raycast(alert.gameObject.GetComponent<RectTransform>()!.canvas!.CanvasToScreen(frame.canvasRect.center));
        Assert.NotNull(hit);
    }
}

public class OpenUriTests
{
    /// <summary>
    /// Only http and https pass; other schemes, and text with no scheme, never reach the platform.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/plumtide", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("rm -rf /", false)]
    public void Only_web_addresses_reach_the_browser(string url, bool opened)
    {
        var platform = new Brackenfold.Engine.Hosting.NullPlatform();
        var world = new Brackenfold.Engine.World(new Brackenfold.Engine.WorldOptions { Platform = platform, Log = new Brackenfold.Engine.Logging.MemoryLog() });
        new Brackenfold.Engine.GameObject(world, "Link").AddComponent<OpenURI>().OpenURL(url);
        Assert.Equal(opened, platform.OpenedUrls.Contains(url));
    }
}
