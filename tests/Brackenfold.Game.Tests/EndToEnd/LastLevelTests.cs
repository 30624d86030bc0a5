using Brackenfold.Game.Popups;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Tests.Startup;
using Brackenfold.Game.Tests.Support;

namespace Brackenfold.Game.Tests.EndToEnd;

public class LastLevelTests
{
    [Theory]
    [InlineData("en", null, "You've completed all levels! New levels are coming very soon, stay tuned!")]
    [InlineData("ru", null, "Вы прошли все уровни!")]
    // The language chosen in the settings wins over the device's, as for every other text.
    [InlineData("en", "ru", "Вы прошли все уровни!")]
    public void Past_the_last_level_the_map_says_so_and_stays(string language, string? chosen, string opening)
    {
        var store = StartupFixture.ReturningPlayer(nextLevel: Levels.ShippedContentTests.ShippedLevels + 1);
        if (chosen != null) store.SetString(Core.StoredKeys.ChosenLanguage, chosen);
        // Rated the game long ago: past the last level the map would otherwise bring up the rating card first.
        store.SetInt(Core.StoredKeys.ApplicationReviewed, 1);
        var f = new StartupFixture(store, language, realPlayScene: true);
        Assert.True(f.Host.RunUntil(() => f.SceneName == LevelScene.SceneName, 600));
        f.Host.RunFrames(90);
        Assert.True(f.Host.TapUi("PlayButton"));
        f.Host.RunFrames(30);
        var alert = f.World.FindObjectOfType<AlertPopup>();
        Assert.NotNull(alert);
        Assert.StartsWith(opening, alert!.bodyText?.text);
        Assert.Equal(LevelScene.SceneName, f.SceneName);
    }
}
