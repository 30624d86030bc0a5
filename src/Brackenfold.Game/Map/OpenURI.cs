using Brackenfold.Core;
using Brackenfold.Engine;

namespace Brackenfold.Map;

/// <summary>Lets a template button open a web page (the store, the social page) in the browser.</summary>
public sealed class OpenURI : Component
{
    public void OpenURL(string url)
    {
        // Only web pages: an address from a template must never reach the system as a file or a command.
        if (AppSettings.IsWebAddress(url)) World.Platform.OpenUrl(url);
        else World.Log.Warning($"Not opening '{url}': not a web address.");
    }
}
