/*
 * Checks which picture the map's sections paint for a stored background id, and which backgrounds
 * the catalogue offers at a given progress. The first test needs its sprites and the id in place
 * before the map opens; the second reads the shipped shop configuration and opens no map.
 */
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine.Rendering;
using Brackenfold.Game.Shop.Backgrounds;
using Brackenfold.Game.UI;

namespace Brackenfold.Game.Tests.Map;

public class LevelBackgroundTests
{
    [Theory]
    [InlineData("background_2", true, "Map/Background_2")]
    [InlineData("no_such_background", false, "Map/Background_0")]
    public async Task The_chosen_background_paints_the_map_and_an_unknown_one_keeps_the_ground_without_holding_the_fade(string id, bool result, string shown)
    {
        var f = MapFixture.Open(40, save: h =>
        {
            // The window's atlas names every picture; the headless world knows only those a test gives it.
            for (var i = 0; i < 6; i++) h.World.Resources.Sprites.Add(new Sprite("Map/Background_" + i, 512, 512));
            h.Preferences.SetString(StoredKeys.LevelBackgroundId, id);
        });
        var service = f.World.FindObjectOfType<LevelBackground>()!;
        // Completion is asserted before the await, because awaiting would hide a task that
        // finished late. An unknown id must complete too, with false as its result.
        Assert.True(service.Initialized.IsCompleted);
        Assert.Equal(result, await service.Initialized);
        Assert.All(f.Map.sections, s => Assert.Equal(shown, s.background!.sprite!.name));
    }

    /// <summary>
    /// The expected order is not numeric: at 500, background_3 comes last, after background_5.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "background_0" })]
    [InlineData(1, new[] { "background_0" })]
    [InlineData(11, new[] { "background_0", "background_1" })]
    [InlineData(500, new[] { "background_0", "background_1", "background_2", "background_4", "background_5", "background_3" })]
    public void Backgrounds_open_up_with_progress_in_catalogue_order(int next, string[] ids)
    {
        var shipped = ShopConfig.Load(new Engine.Resources.DirectoryTextSource(Support.GameHarness.ContentFolder), new Levels.RecordingLog());
        Assert.Equal(ids, new AvailableLevelBackgrounds(shipped).BackgroundIds(next));
    }
}
