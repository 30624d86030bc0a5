using Brackenfold.Engine;

namespace Brackenfold.Game.MapRewards;

/// <summary>The chests, the star chest, the win streak and their popups, hung on the map by template path.</summary>
public static class MapRewardTemplates
{
    public static void Register(World world)
    {
        ChestOnMap.Register(world);
        ChestStarMap.Register(world);
        WinsStreakBtnLevelMap.Register(world);
        WinsStreakPopup.Register(world);
        MapRewardPopup.Register(world);
    }
}
