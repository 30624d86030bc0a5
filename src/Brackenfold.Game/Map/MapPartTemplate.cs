using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Shop.Backgrounds;
using Brackenfold.Game.UI;

namespace Brackenfold.Map;

/// <summary>
/// The template of one hundred levels of map ("Map/MapPart"): ten sections, each with its ground,
/// ten buttons, the dots between them, scenery and a chest place. Chests come from the
/// "Map/ChestOnMap" template when the game has one.
/// </summary>
public static class MapPartTemplate
{
    public const string Path = "Map/MapPart";
    public const string ChestTemplate = "Map/ChestOnMap";
    public const int SceneryPerSection = 6;
    public const float DotSize = 40;
    public const float StarSize = 62;

    public static void Register(World world)
    {
        world.Templates.Register(Path, root => Build(root, first: false));
    }

    /// <summary>Fills a part; the map's first part (built into the scene) also gets the start-of-journey decorations.</summary>
    public static MapPart Build(GameObject root, bool first)
    {
        var world = root.World;
        var rt = UiKit.Rect(root);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(MapLayout.Width, MapLayout.PartHeight);
        var part = root.AddComponent<MapPart>();
        var background = LevelBackground.SpriteOf(world, LevelBackground.DefaultId);
        var dotAhead = world.Resources.Sprite("Map/PathDot");

        for (var s = 0; s < MapLayout.PartHeight / MapLayout.SectionHeight; s++)
        {
            var go = new GameObject(world, "Section" + s, root.transform);
            go.AddComponent<RectTransform>();
            var section = go.AddComponent(new MapSection { index = s });
            var ground = UiKit.Element(world, "Ground", go.transform, Vector2.Zero, Vector2.Zero);
            // A hair taller than the section, so no seam shows between two grounds on any screen scale.
            UiKit.Rect(ground).Stretch(0, -1, 0, -1);
            section.background = ground.AddComponent(new Image { sprite = background, type = ImageType.Tiled, raycastTarget = false });

            for (var j = 0; j < SceneryPerSection; j++)
            {
                var deco = UiKit.Element(world, "Scenery" + j, go.transform, Vector2.Zero, new Vector2(160, 160), Vector2.Zero);
                section.scenery.Add(deco.AddComponent(new Image { preserveAspect = true, raycastTarget = false }));
            }
            // Dots first, so the buttons lie over them.
            for (var i = 0; i < MapLayout.LevelsPerSection * 2; i++)
            {
                var dot = UiKit.Element(world, "Dot", go.transform, Vector2.Zero, new Vector2(DotSize, DotSize), Vector2.Zero);
                section.dots.Add(dot.AddComponent(new Image { sprite = dotAhead, raycastTarget = false }));
            }
            var chest = UiKit.Element(world, "ChestPlace", go.transform, Vector2.Zero, new Vector2(170, 170), Vector2.Zero);
            section.chestPlace = UiKit.Rect(chest);
            if (world.Templates.Has(ChestTemplate)) world.Instantiate(ChestTemplate, chest.transform);
            part.chestsOnMap.Add(chest);

            for (var i = 0; i < MapLayout.LevelsPerSection; i++)
            {
                var button = BuildButton(world, go.transform);
                section.buttons.Add(button);
                part.buttons.Add(button);
            }
            part.sections.Add(section);
        }

        if (first)
        {
            // Darro waves the player off at the start of the path, beside level 1 and clear of level 2.
            var start = new GameObject(world, "AnimationGroup", root.transform);
            UiKit.Rect(start).Stretch();
            var darro = UiKit.Icon(world, "Darro", start.transform, "UI/Darro_Happy", new Vector2(MapLayout.Width / 2 - 250, -190), new Vector2(230, 230), new Vector2(0, 1));
            darro.gameObject.AddComponent(new MapIdleMotion { bobHeight = 12, bobSpeed = 2.2f });
            part.animationGroup = start;
        }
        return part;
    }

    /// <summary>One level button: shine behind, face with the number, three stars in an arc below.</summary>
    public static LevelButton BuildButton(World world, Transform parent)
    {
        var root = UiKit.Element(world, "LevelButton", parent, Vector2.Zero, new Vector2(MapLayout.CurrentButtonSize, MapLayout.CurrentButtonSize), Vector2.Zero);
        var shine = UiKit.Icon(world, "Shine", root.transform, "UI/Shine", Vector2.Zero, new Vector2(300, 300));
        shine.color = new Color(1, 1, 1, 0.8f);
        shine.gameObject.AddComponent(new MapIdleMotion { spinSpeed = 35 });
        shine.gameObject.SetActive(false);
        var face = UiKit.Icon(world, "Face", root.transform, "Map/LevelLocked", Vector2.Zero, new Vector2(MapLayout.ButtonSize, MapLayout.ButtonSize));
        face.raycastTarget = true;
        var number = UiKit.Label(world, "Number", face.transform, "", 62, Color.White, UiKit.Ink);
        number.outlineWidth = 6;
        UiKit.Rect(number.gameObject).Stretch(10, 10, 10, 22);

        var stars = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            // An arc under the button, the middle star lowest and largest.
            var x = (i - 1) * 52f;
            var y = i == 1 ? 74f : 62f;
            var size = i == 1 ? StarSize + 8 : StarSize;
            var star = UiKit.Icon(world, "Star" + (i + 1), root.transform, "UI/StarOff", new Vector2(x, y), new Vector2(size, size));
            star.transform.localRotation = (1 - i) * 14f;
            stars[i] = star.gameObject;
            star.gameObject.SetActive(false);
        }

        var button = root.AddComponent(new LevelButton
        {
            currentButtonSprite = world.Resources.Sprite("Map/LevelCurrent"),
            playedButtonSprite = world.Resources.Sprite("Map/LevelPlayed"),
            lockedButtonSprite = world.Resources.Sprite("Map/LevelLocked"),
            yellowStarSprite = world.Resources.Sprite("UI/StarOn"),
            buttonImage = face,
            numLevelText = number,
            star1 = stars[0],
            star2 = stars[1],
            star3 = stars[2],
            shineAnimation = shine.gameObject,
        });
        var press = root.AddComponent<AnimatedButton>();
        press.onClick += button.OnButtonPressed;
        return button;
    }
}
