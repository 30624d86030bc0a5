using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;

namespace Brackenfold.Game.Startup;

/// <summary>
/// Fills the game's texts for the run before anything of start-up is built: the device's
/// language, which on the desktop is the one chosen with --lang.
/// </summary>
public sealed class LocalizationInitializer : Component
{
    public LocalizationText? texts;

    protected override void Awake()
    {
        // Start-up fills the texts once per run; a second start-up scene's texts take over.
        texts = new LocalizationText();
        World.Services.Set(texts);
        World.Services.Set<IGameLanguage>(texts);
        // A language the player chose in the settings wins over the device's.
        var chosen = SavedGame.In(World).Text(StoredKeys.ChosenLanguage, "");
        texts.Start(chosen is LocalizationText.English or LocalizationText.Russian ? chosen : World.Platform.DeviceLanguage);
        World.DontDestroyOnLoad(gameObject);
    }
}
