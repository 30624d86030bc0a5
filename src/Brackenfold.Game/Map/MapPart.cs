using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.UI;

namespace Brackenfold.Map;

/// <summary>
/// A hundred levels of the map: ten sections of ten buttons each with their stretch of path,
/// scenery and chest place. The first part is part of the map's own template; the map adds one
/// more per hundred levels the player has passed.
/// </summary>
public sealed class MapPart : Component
{
    /// <summary>The number of the level before this part's first button: 0, 100, 200, …</summary>
    public int numOfStartLevels;
    /// <summary>The part's level buttons in path order.</summary>
    public readonly List<LevelButton> buttons = new();
    /// <summary>The chest places in path order, one per ten levels.</summary>
    public readonly List<GameObject> chestsOnMap = new();
    public readonly List<MapSection> sections = new();
    /// <summary>Decorations that only the first part of a map shows (the start of the journey).</summary>
    public GameObject? animationGroup;

    private bool _numbered;

    protected override void Awake()
    {
        if (!_numbered) Number();
    }

    /// <summary>Makes this the k-th part above the first one and numbers it for levels 100·k + 1 on.</summary>
    public void SetOnMap(int k)
    {
        numOfStartLevels = MapLayout.LevelsPerPart * k;
        transform.SetAsFirstSibling();
        var rt = UiKitRect();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, -MapLayout.PartHeight * k);
        Number();
        var next = Math.Max(1, SavedGame.In(World).Int(Brackenfold.Core.StoredKeys.NextLevel));
        if (k < (next - 1) / MapLayout.LevelsPerPart) animationGroup?.SetActive(false);
    }

    private RectTransform UiKitRect() => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>Numbers the buttons and chests from <see cref="numOfStartLevels"/> and lays them on the path.</summary>
    public void Number()
    {
        _numbered = true;
        for (var i = 0; i < buttons.Count; i++) buttons[i].numLevel = i + numOfStartLevels + 1;
        foreach (var section in sections) section.Lay(numOfStartLevels);
        for (var i = 0; i < chestsOnMap.Count; i++)
        {
            var chest = chestsOnMap[i].GetComponentInChildren<IChestOnMap>(true);
            if (chest == null) continue;
            chest.numLevel = numOfStartLevels + MapLayout.LevelsPerSection * (i + 1);
            chest.CheckChest();
        }
    }
}
