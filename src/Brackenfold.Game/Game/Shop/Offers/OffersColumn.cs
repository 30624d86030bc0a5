/*
 * Registers a column template for the map's left side and, when the level scene is handed to it,
 * has OffersOnMap build the offers with this column as parent of their buttons.
 */
using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.UI;
using Brackenfold.Map;

namespace Brackenfold.Game.Shop.Offers;

/// <summary>The map's column of offer buttons; it builds the catalogue's offers when the map is built.</summary>
public sealed class OffersColumn : Component, ILevelSceneAware
{
    public const string Template = "Map/Buttons/Left/50-Offers";

    public void OnLevelScene(LevelScene scene) => OffersOnMap.Build(scene, transform);

    public static void Register(World world) => world.Templates.Register(Template, root =>
    {
        UiKit.Rect(root).Place(Vector2.Zero, Vector2.Zero, new Vector2(190, 10), Vector2.Zero);
        // fitContent lets the column's height follow its buttons, so the 10 above is only a
        // starting value.
        root.AddComponent(new VerticalLayoutGroup { spacing = 16, fitContent = true, childAlignment = TextAnchor.UpperCenter });
        root.AddComponent<OffersColumn>();
    });
}
