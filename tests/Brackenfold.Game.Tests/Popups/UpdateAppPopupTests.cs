/*
 * Checks that the update popup shows its notes from the saved preferences and its labels in the
 * player's language. The first test registers a filled LocalizationText before opening the popup
 * from its template; the second opens it with no texts or notes set up by the test.
 */
using Brackenfold.Core;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Tests.Startup;

namespace Brackenfold.Game.Tests.Popups;

public class UpdateAppPopupTests
{
    [Theory]
    [InlineData("en", "New Update", "Update", "Faster boards\nNew levels")]
    [InlineData("ru", "Новое обновление", "Обновить", "Быстрее\nНовые уровни")]
    public void The_update_notes_come_from_the_saved_game_in_the_player_language(string language, string title, string button, string body)
    {
        var texts = new LocalizationText();
        texts.Fill(language);
        var f = new PopupFixture();
        f.World.Services.Set(texts);
        // The same object is registered under two types, so texts and current language cannot
        // disagree.
        f.World.Services.Set<IGameLanguage>(texts);
        {
            // The saved note holds a backslash followed by n, which the popup must turn into a
            // real line break.
            f.World.Preferences.SetString(StoredKeys.UpdateInfoEn, "Faster boards\\nNew levels");
            f.World.Preferences.SetString(StoredKeys.UpdateInfoRu, "Быстрее\\nНовые уровни");
            var popup = f.Scene.OpenTemplate<UpdateAppPopup>(UpdateAppPopup.TemplatePath)!;
            Assert.Equal(title, popup.titleText!.text);
            Assert.Equal(button, popup.btnUpdateText!.text);
            Assert.Equal(body, popup.bodyText!.text);
        }
    }

    [Fact]
    public void Without_stored_notes_the_body_is_empty()
    {
        var f = new PopupFixture();
        var popup = f.Scene.OpenTemplate<UpdateAppPopup>(UpdateAppPopup.TemplatePath)!;
        Assert.Equal("", popup.bodyText!.text);
    }
}
