/*
 * Checks that DesktopPlatform.OpenUrl answers an address that is not a web link with a message
 * through the constructor's callback, without throwing.
 */
namespace Brackenfold.Desktop.Tests.Platform;

public sealed class DesktopPlatformTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("-n --version")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("")]
    public void Only_web_links_are_handed_to_the_browser(string url)
    {
        var said = new List<string>();
        var platform = new DesktopPlatform(Path.GetTempPath(), "en", said.Add);
        platform.OpenUrl(url);
        // The refusal is recognised by this wording, so rewording the message breaks the test.
        Assert.Contains(said, m => m.Contains("only web links", StringComparison.Ordinal));
    }
}
