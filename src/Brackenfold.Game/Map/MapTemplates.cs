/*
 * Builds the level map's object tree in code and registers the templates it draws on. Register
 * stores the builders; BuildScene later creates the scrolling map, fog, bars and columns, joins
 * them through one LevelScene controller, and only then instantiates the templates other features
 * have registered, so each receives a fully wired controller. The private builders return just the
 * pieces the controller or the click handlers need. Canvas y runs downwards, so anchor y 0 is the
 * top edge and 1 the bottom, and siblings created later are drawn over earlier ones.
 */
using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Animation;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Scenes;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Popups;
using Brackenfold.Game.Scenes;
using Brackenfold.Game.Shop.Backgrounds;
using Brackenfold.Game.UI;

namespace Brackenfold.Map;

/// <summary>
/// The level map scene as its template lays it out, and the map's own templates (avatar, parts,
/// start popup). Other features hang on the map through template paths:
/// "Map/TopBars" fills the top strip; every "Map/Buttons/Left/…" and "Map/Buttons/Right/…"
/// template goes into that side's column, in path order; "Map/ChestOnMap" sits at each ten levels.
/// A component implementing <see cref="ILevelSceneAware"/> on such a template's root is handed the map.
/// </summary>
public static class MapTemplates
{
    public const string AvatarPath = "Map/Avatar";
    public const string TopBarsPath = "Map/TopBars";
    /// <summary>
    /// Prefix of the left column's templates: BuildScene instantiates whatever is registered under
    /// it, so a new button needs no change here.
    /// </summary>
    public const string LeftButtonsPath = "Map/Buttons/Left/";
    public const string RightButtonsPath = "Map/Buttons/Right/";
    public const float TopBarHeight = 190;
    /// <summary>
    /// Used twice: as the bar's own height and as the amount the scroll viewport stops short of the
    /// screen's bottom. Both must stay equal for level 1 to rest just above the bar.
    /// </summary>
    public const float BottomBarHeight = 250;
    /// <summary>
    /// With the 10-unit margin in Column this gives a reach of 200 from the screen's edge, the
    /// figure MapLayout.ColumnReach holds separately to bend the path and place the avatar. Change
    /// the two together.
    /// </summary>
    public const float ColumnWidth = 190;

    public static void Register(World world)
    {
        // Only the builder is stored here. BuildScene looks templates up when it runs, so a
        // feature's template must be registered by then to appear on the map.
        world.Scenes.Register(LevelScene.SceneName, scene => BuildScene(scene, world));
        MapPartTemplate.Register(world);
        world.Templates.Register(AvatarPath, BuildAvatar);
        StartGamePopupTemplate.Register(world);
        SettingsPopup.Register(world);
        ThreeStepsTutorialPopup.Register(world);
        TutorialOnMapPopup.Register(world);
        DarroSlideFadeInPopup.Register(world);
        HomeScene.Register(world);
        Brackenfold.Game.MapRewards.MapRewardTemplates.Register(world);
    }

    public static void BuildScene(Scene scene, World world)
    {
        // The clear colour shows only where the map springs past its ends.
        var cameraGo = new GameObject(world, "Main Camera");
        cameraGo.AddComponent(new Camera { backgroundColor = Color.FromHex("5FB34A") });

        var canvas = Canvas.Create(world, "Canvas", 0);
        var viewGo = new GameObject(world, "MapView", canvas.transform);
        UiKit.Rect(viewGo).Stretch();
        // Invisible, but it catches presses between the buttons so the whole map can be dragged.
        viewGo.AddComponent(new Image { color = Color.Clear });
        var scroll = viewGo.AddComponent(new ScrollRect { vertical = true, horizontal = false, decelerationRate = 0.2f, scrollSensitivity = 160 });
        // The map's bottom rests on the bottom bar, not under it, so the first levels can be seen and tapped.
        var viewport = new GameObject(world, "MapViewport", viewGo.transform);
        UiKit.Rect(viewport).Stretch(0, 0, 0, BottomBarHeight);
        // The viewport is a sibling of the content, not its parent: it gives the scroll its
        // bounds, while the map itself is still laid out behind the bottom bar.
        scroll.viewport = UiKit.Rect(viewport);

        var contentGo = new GameObject(world, "ScrollView", viewGo.transform);
        var content = UiKit.Rect(contentGo);
        // Anchor and pivot both sit on the bottom edge, so extra height grows upwards and level 1
        // keeps its place. The height set below covers a single part, levels 1 to 100.
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(MapLayout.Width, MapLayout.PartHeight);
        scroll.content = content;

        var partGo = new GameObject(world, "MapPart", contentGo.transform);
        var part = MapPartTemplate.Build(partGo, first: true);

        // A child of the content, so the fog scrolls with the map. It comes after the part to
        // cover it, and MapPart.SetOnMap moves added parts to the front of the sibling list, which
        // keeps them beneath it too.
        var fog = BuildFog(world, contentGo.transform);
        var ruby = BuildRubyFly(world, canvas.transform);

        var top = UiKit.Element(world, "TopBar", canvas.transform, new Vector2(0, TopBarHeight / 2), new Vector2(1080, TopBarHeight), new Vector2(0.5f, 0));
        var left = Column(world, "LeftColumn", canvas.transform, 0);
        var right = Column(world, "RightColumn", canvas.transform, 1);
        var (play, playLabel, home, settings) = BuildBottomBar(world, canvas.transform);

        // A transparent, full-screen image that takes presses while active, shielding the map and
        // bars below it. It starts inactive and the controller holds the reference.
        var block = new GameObject(world, "BlockPanel", canvas.transform);
        UiKit.Rect(block).Stretch();
        block.AddComponent(new Image { color = Color.Clear });
        block.SetActive(false);

        var background = new GameObject(world, "LevelBackground").AddComponent<LevelBackground>();
        foreach (var section in part.sections)
            if (section.background != null) background._images.Add(section.background);

        var go = new GameObject(world, LevelScene.SceneName);
        var controller = go.AddComponent(new LevelScene
        {
            canvas = canvas,
            scrollRect = scroll,
            scrollView = content,
            animationGroup = part.animationGroup,
            shadowOfWar = fog,
            rubyAnimationTopGO = ruby,
            _blockPanel = block,
            playButtonText = playLabel,
            topBar = UiKit.Rect(top),
            leftColumn = UiKit.Rect(left),
            rightColumn = UiKit.Rect(right),
        });
        // The scene-built part goes in first, so the list starts with levels 1 to 100.
        controller.parts.Add(part);
        controller.levelBackground = background;
        play.onClick += controller.OpenLevelPopup;
        home.onClick += controller.OpenHomeScene;
        settings.onClick += controller.OpenSettingsPopup;

        // The meta features' pieces of the map.
        if (world.Templates.Has(TopBarsPath)) Hand(world.Instantiate(TopBarsPath, top.transform), controller);
        // Ordinal order compares characters, not numbers: a name starting "10" comes before one
        // starting "2", so numbered names need equal digits. The sorted list is complete before
        // the first template is instantiated.
        foreach (var path in world.Templates.Paths.Where(p => p.StartsWith(LeftButtonsPath, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList())
            Hand(world.Instantiate(path, left.transform), controller);
        foreach (var path in world.Templates.Paths.Where(p => p.StartsWith(RightButtonsPath, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList())
            Hand(world.Instantiate(path, right.transform), controller);
        LevelScene.BuildSocialOffer(world, controller, right.transform);
        // Bars and buttons stay above the map and under every popup.
        block.transform.SetAsLastSibling();
    }

    /// <summary>
    /// Passes the map to each aware component on the object or beneath it, inactive ones included,
    /// so a button that starts hidden still gets its scene. A null object is ignored.
    /// </summary>
    private static void Hand(GameObject? go, LevelScene scene)
    {
        if (go == null) return;
        foreach (var aware in go.GetComponentsInChildren<ILevelSceneAware>(true)) aware.OnLevelScene(scene);
    }

    /// <summary>
    /// Side is 0 for left and 1 for right, and doubles as the horizontal anchor. The centre lies
    /// 190 / 2 + 10 = 105 units in from that edge, so the left column spans x 10 to 200.
    /// </summary>
    private static GameObject Column(World world, string name, Transform parent, float side)
    {
        var column = UiKit.Element(world, name, parent, new Vector2(side == 0 ? ColumnWidth / 2 + 10 : -ColumnWidth / 2 - 10, TopBarHeight + 40),
            new Vector2(ColumnWidth, 1300), new Vector2(side, 0));
        // Moves the pivot to the top edge, so the offset of 190 + 40 = 230 measures to the
        // column's top rather than its centre.
        UiKit.Rect(column).pivot = new Vector2(0.5f, 0);
        column.AddComponent(new VerticalLayoutGroup { spacing = 24, childAlignment = TextAnchor.UpperCenter });
        column.AddComponent<ColumnFit>();
        return column;
    }

    /// <summary>
    /// The bar's centre is half its height above the screen's bottom, so it sits flush. Across its
    /// 1080 units the play button reaches 280 either side of the middle, about 291 at the height of
    /// its pulse, and the round buttons begin at 340, so they stay apart.
    /// </summary>
    private static (Button play, Text label, Button home, Button settings) BuildBottomBar(World world, Transform parent)
    {
        var bar = UiKit.Element(world, "BottomBar", parent, new Vector2(0, -BottomBarHeight / 2), new Vector2(1080, BottomBarHeight), new Vector2(0.5f, 1));
        var (play, label) = UiKit.Button(world, "PlayButton", bar.transform, MapTexts.Play, UiKit.Primary, new Vector2(0, -10), new Vector2(560, 170));
        label.fontSize = 70;
        play.gameObject.AddComponent(new MapIdleMotion { pulse = 0.04f, pulseSpeed = 3.2f });
        var home = RoundButton(world, bar.transform, "HomeButton", "UI/Home", new Vector2(-420, -10));
        var settings = RoundButton(world, bar.transform, "MapSettingsButton", "UI/Gear", new Vector2(420, -10));
        return (play, label, home, settings);
    }

    private static Button RoundButton(World world, Transform parent, string name, string sprite, Vector2 position)
    {
        var face = UiKit.Image(world, name, parent, "UI/BoosterSlot", Color.White, position, new Vector2(160, 160));
        // Draws the sprite whole, scaled to the square, instead of slicing it.
        face.type = ImageType.Simple;
        UiKit.Icon(world, "Icon", face.transform, sprite, Vector2.Zero, new Vector2(104, 104));
        return face.gameObject.AddComponent<AnimatedButton>();
    }

    private static ShadowOfWar BuildFog(World world, Transform content)
    {
        var root = new GameObject(world, "ShadowOfWar", content);
        var rt = UiKit.Rect(root);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        // The pivot is the fog's lower edge, so its anchored y can be set straight from
        // MapLayout.FogLine, negated. For next level 23 that line is 1600 * (22 / 10 + 1) = 4800,
        // the top of levels 21 to 30.
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(MapLayout.Width + 200, 2600);
        var mist = Color.FromHex("EEF0FB");
        // Solid mist above the cloud edge: it hides the levels ahead and costs one plain quad.
        var fill = UiKit.Element(world, "Mist", root.transform, Vector2.Zero, Vector2.Zero);
        UiKit.Rect(fill).Stretch(0, 0, 0, 180);
        fill.AddComponent(new Image { color = mist, raycastTarget = false });
        // A row of puffy clouds along the edge, overlapping so no gap shows.
        for (var i = 0; i < 6; i++)
        {
            var y = i % 2 == 0 ? -160f : -115f;
            // Clouds are 470 wide and 230 apart, so neighbours overlap by 240, and the row runs
            // from -275 to 1345, past both ends of the 1280-wide fog. Both heights straddle the
            // mist's edge at 180 and hide its straight line.
            var cloud = UiKit.Icon(world, "Cloud" + i, root.transform, "Map/Fog", new Vector2(-40 + i * 230, y), new Vector2(470, 235), new Vector2(0, 1));
            // A different speed for each cloud, 0.9 to 1.55, keeps the row from bobbing in step.
            cloud.gameObject.AddComponent(new MapIdleMotion { bobHeight = 8, bobSpeed = 0.9f + 0.13f * i });
        }
        var plate = UiKit.Image(world, "Sign", root.transform, UiKit.PanelSprite, Color.White, new Vector2(0, -560), new Vector2(560, 320), new Vector2(0.5f, 1));
        plate.raycastTarget = false;
        var lockIcon = UiKit.Icon(world, "Lock", plate.transform, "UI/Lock", new Vector2(0, 62), new Vector2(88, 88), new Vector2(0.5f, 0));
        lockIcon.raycastTarget = false;
        var text = UiKit.Label(world, "LevelsCloudText", plate.transform, "", 64, Color.White, UiKit.PlumDark);
        text.outlineWidth = 6;
        // The top inset of 110 starts the text just below the lock, which ends 106 units down the
        // sign.
        UiKit.Rect(text.gameObject).Stretch(20, 110, 20, 24);
        return root.AddComponent(new ShadowOfWar { levelsCloudText = text });
    }

    private static GameObject BuildRubyFly(World world, Transform parent)
    {
        var root = UiKit.Element(world, "RubyAnimationToStore", parent, Vector2.Zero, new Vector2(260, 260));
        root.AddComponent<CanvasGroup>();
        UiKit.Icon(world, "Ruby", root.transform, "UI/Ruby", Vector2.Zero, new Vector2(200, 200));
        var count = UiKit.Label(world, "Count", root.transform, "0", 70, Color.White, UiKit.BerryDark);
        UiKit.Rect(count.gameObject).Place(new Vector2(0.5f, 1), new Vector2(0, 10), new Vector2(260, 90));
        root.AddComponent(new Animator { controller = RubyAnimationToStore.CreateController() });
        root.AddComponent(new RubyAnimationToStore { rubiesCountText = count });
        // Hidden once its components are in place; the controller gets it as rubyAnimationTopGO.
        // Created before the bars, it is drawn beneath them.
        root.SetActive(false);
        return root;
    }

    private static void BuildAvatar(GameObject root)
    {
        var world = root.World;
        var rt = UiKit.Rect(root);
        rt.sizeDelta = new Vector2(190, 220);
        // Pin and face hang under the body while the shadow is its sibling, so moving the body
        // leaves the shadow on the ground.
        var body = UiKit.Element(world, "Body", root.transform, Vector2.Zero, new Vector2(190, 220));
        var shadow = UiKit.Icon(world, "Shadow", root.transform, "Fx/Round", new Vector2(0, 108), new Vector2(120, 36));
        shadow.type = ImageType.Simple;
        // Lets the round sprite be squashed to 120 by 36, a flat ellipse at the pin's foot.
        shadow.preserveAspect = false;
        shadow.color = new Color(0.1f, 0.05f, 0.2f, 0.35f);
        // The shadow is created after the body, so it must be moved first to be drawn behind the
        // pin.
        shadow.transform.SetAsFirstSibling();
        UiKit.Icon(world, "Pin", body.transform, "Map/AvatarPin", Vector2.Zero, new Vector2(190, 220));
        var face = UiKit.Icon(world, "Face", body.transform, "UI/AvatarDarro", new Vector2(0, -18), new Vector2(128, 128));
        root.AddComponent(new LevelAvatar
        {
            girlAvatarSprite = world.Resources.Sprite("UI/AvatarDarro"),
            boyAvatarSprite = world.Resources.Sprite("UI/AvatarMike"),
            avatarImage = face,
            body = UiKit.Rect(body),
        });
    }
}
