using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.UI;
using Brackenfold.Game.UI;

namespace Brackenfold.Map;

/// <summary>
/// Ten levels of the map and everything around them: the painted ground, the path dots, the
/// scenery and the place of the block's chest. The map shows only the sections near the view, so
/// a long map costs no more to draw than a short one.
/// </summary>
public sealed class MapSection : Component
{
    /// <summary>Which block of ten inside its part (0–9).</summary>
    public int index;
    public Image? background;
    public readonly List<LevelButton> buttons = new();
    /// <summary>Two dots after each button, the second hidden where the next button is near.</summary>
    public readonly List<Image> dots = new();
    public readonly List<Image> scenery = new();
    public RectTransform? chestPlace;

    public static readonly string[] ScenerySprites = ["Map/Tree", "Map/Bush", "Map/Rock", "Map/Flowers", "Map/Tree", "Map/Mushrooms"];

    /// <summary>The block of ten this section shows, counted over the whole map from 0.</summary>
    public int GlobalIndex { get; private set; }

    /// <summary>The section's lower edge, in content units from the map's bottom.</summary>
    public float Bottom => GlobalIndex * MapLayout.SectionHeight;

    /// <summary>Puts everything in its place for the part that starts after level <paramref name="numOfStartLevels"/>.</summary>
    public void Lay(int numOfStartLevels)
    {
        GlobalIndex = numOfStartLevels / MapLayout.LevelsPerSection + index;
        // Stacked upwards from the part's lower edge (canvas y runs down).
        var own = GetComponent<RectTransform>()!;
        own.anchorMin = own.anchorMax = new Vector2(0, 1);
        own.pivot = new Vector2(0, 1);
        own.anchoredPosition = new Vector2(0, -index * MapLayout.SectionHeight);
        own.sizeDelta = new Vector2(MapLayout.Width, MapLayout.SectionHeight);
        var first = GlobalIndex * MapLayout.LevelsPerSection + 1;
        for (var i = 0; i < buttons.Count; i++)
        {
            var level = first + i;
            Place(buttons[i].GetComponent<RectTransform>()!, Local(MapLayout.LevelPosition(level)));
            var gap = MapLayout.DotsAfter(level);
            for (var d = 0; d < 2; d++)
            {
                var dot = dots[i * 2 + d];
                var t = gap == 1 ? 0.5f : (d + 1) / 3f;
                Place(dot.rectTransform, Local(MapLayout.LevelPosition(level + t)));
                dot.gameObject.SetActive(d < gap);
            }
        }
        for (var j = 0; j < scenery.Count; j++) LayScenery(scenery[j], j);
        if (chestPlace != null)
        {
            // Beside the block's last button, on the side with room.
            var last = MapLayout.LevelPosition(first + MapLayout.LevelsPerSection - 1);
            var side = last.X > MapLayout.Width / 2 ? -1 : 1;
            Place(chestPlace, Local(last + new Vector2(side * 190, 60)));
        }
    }

    /// <summary>Shows the stretch of path already walked: dots up to the next level to play are lit.</summary>
    public void ShowProgress(int nextLevel, Sprite? done, Sprite? ahead)
    {
        var first = GlobalIndex * MapLayout.LevelsPerSection + 1;
        for (var i = 0; i < buttons.Count; i++)
        {
            var walked = first + i < nextLevel;
            dots[i * 2].sprite = walked ? done : ahead;
            dots[i * 2 + 1].sprite = walked ? done : ahead;
        }
    }

    private void LayScenery(Image image, int j)
    {
        var g = GlobalIndex;
        var y = MapLayout.SectionHeight * (j + 0.3f + 0.4f * MapLayout.Scatter(g, j * 3)) / scenery.Count;
        var pathX = MapLayout.LevelPosition(1 + (Bottom + y - MapLayout.LevelStep / 2) / MapLayout.LevelStep).X;
        // The side away from the path, with a little room from the screen's edge.
        var room = pathX > MapLayout.Width / 2 ? (lo: 70f, hi: pathX - 230) : (lo: pathX + 230, hi: MapLayout.Width - 70f);
        var x = room.lo + (room.hi - room.lo) * MapLayout.Scatter(g, j * 3 + 1);
        var pick = (int)(MapLayout.Scatter(g, j * 3 + 2) * ScenerySprites.Length);
        var name = ScenerySprites[Math.Min(pick, ScenerySprites.Length - 1)];
        image.sprite = World.Resources.Sprite(name);
        var size = name == "Map/Tree" ? 220f : name == "Map/Bush" ? 170f : 130f;
        var rt = image.rectTransform;
        Place(rt, new Vector2(x, MapLayout.SectionHeight - y));
        rt.sizeDelta = new Vector2(size, size);
    }

    private Vector2 Local(Vector2 fromMapBottom) => new(fromMapBottom.X, MapLayout.SectionHeight - (fromMapBottom.Y - Bottom));

    /// <summary>Canvas placement from the section's top-left, y down.</summary>
    private static void Place(RectTransform rt, Vector2 position)
    {
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = position;
    }
}
