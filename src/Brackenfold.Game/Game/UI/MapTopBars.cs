using Brackenfold.Engine;
using Brackenfold.Game.Scenes;
using Brackenfold.Map;

namespace Brackenfold.Game.UI;

/// <summary>
/// The map's top strip: lives, coins and rubies, registered under the map's "Map/TopBars" path so
/// the map builds them into its top bar and hands itself over for the popups they open.
/// </summary>
public sealed class MapTopBars : Component, ILevelSceneAware
{
    public const string TemplatePath = MapTemplates.TopBarsPath;

    public TopBarsRow? row;

    public void OnLevelScene(LevelScene scene)
    {
        if (row == null) return;
        row.Lives.levelScene = scene;
        row.Coins.levelScene = scene;
    }

    public static void Register(World world) => world.Templates.Register(TemplatePath, Build);

    private static void Build(GameObject root)
    {
        UiKit.Rect(root).Stretch();
        var bars = root.AddComponent<MapTopBars>();
        // The strip is the map's 190-unit top bar: the pills sit in its middle.
        bars.row = TopBars.Row(root.World, root.transform, null, top: MapTemplates.TopBarHeight / 2);
    }
}
