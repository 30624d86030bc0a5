using Brackenfold.Engine;
using Brackenfold.Game.Common;

namespace Brackenfold.Core;

/// <summary>
/// Fills the game's texts for the run before anything of start-up is built: the device's
/// language, which on the desktop is the one chosen with --lang.
/// </summary>
public sealed class LocalizationInitializer : Component
{
    public LocalizationText? texts;

    protected override void Awake()
    {
        // Start-up runs once per game; texts left by an earlier game (a test) give way.
        LocalizationText.Instance?.Unregister();
        texts = new LocalizationText();
        texts.Register();
        texts.Start(World.Platform.DeviceLanguage);
        World.DontDestroyOnLoad(gameObject);
    }
}
