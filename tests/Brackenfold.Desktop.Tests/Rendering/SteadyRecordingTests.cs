/*
 * Walks one scene through a list of small changes and draws it twice after each: with a renderer
 * that has drawn each earlier frame, and with one built on the spot. Both write to a
 * FrameRecorder, so their quads, start index and changed flag can be compared. The constructor
 * prepares the sprite sheet and the long-lived renderer; the test builds the scene and runs the
 * steps. The steps share one world and each starts from what the ones before left behind, so their
 * order matters.
 */
using System.Numerics;
using Brackenfold.Backend.Raylib;
using Brackenfold.Backend.Raylib.Rendering;
using Brackenfold.Backend.Raylib.Text;
using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Particles;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.UI;

namespace Brackenfold.Desktop.Tests.Rendering;

/// <summary>
/// The renderer keeps things from one frame to the next (the sprites' drawing order, each label's
/// glyphs, where the covering picture is): whatever changes between two frames, a renderer that
/// drew every frame before must record exactly what one seeing the scene for the first time
/// records, and must call the frame changed, on the very frame of the change.
/// </summary>
public sealed class SteadyRecordingTests
{
    private const uint Page = 7;
    /// <summary>
    /// Prepared once for the class and shared by the renderers. The character list has to cover
    /// what the labels show, so a step with a new letter in its text needs that letter added here.
    /// </summary>
    private static readonly FontPage? Font = RaylibBackend.PrepareFont(
        Path.Combine(AppContext.BaseDirectory, "content", "fonts", "Comfortaa-Bold.ttf"), "0123456789 Levelsoftwhn+".Select(c => (int)c), _ => { }, null);

    private readonly World _world = new();
    private readonly HeadlessHost _host;
    /// <summary>
    /// Shared by the steady and the fresh renderers, so a difference between their recordings comes
    /// from what a renderer remembers and not from the sheet.
    /// </summary>
    private readonly GpuSprites _sprites = new();
    /// <summary>
    /// Lives through the whole test. Its view size matches the screen set in the constructor and is
    /// copied to each fresh recorder, since recordings for different views could not be compared.
    /// </summary>
    private readonly FrameRecorder _steady = new() { ViewSize = new Vector2(540, 960) };
    private readonly SceneRenderer _renderer;

    public SteadyRecordingTests()
    {
        _world.Screen.Set(540, 960);
        _host = new HeadlessHost(_world);
        // The five regions tile the 32 by 16 page without overlapping: four squares of 8 in the
        // left half, and Frame filling the right half.
        var regions = new Dictionary<string, SheetRegion>
        {
            [GeneratedSheet.White] = new(0, 0, 8, 8, 0),
            [GeneratedSheet.Dot] = new(8, 0, 8, 8, 0),
            ["Sky"] = new(0, 8, 8, 8, 0),
            ["Cube"] = new(8, 8, 8, 8, 0),
            ["Frame"] = new(16, 0, 16, 16, 0),
        };
        var pixels = new byte[32 * 16 * 4];
        // Covers just the region of "Sky", columns 0 to 7 of rows 8 to 15. Pixels take four bytes
        // with alpha last: x 0, y 8 is byte (8 * 32 + 0) * 4 + 3 = 1027. The other pixels keep
        // alpha 0, so no other art here is opaque.
        for (var y = 8; y < 16; y++)
            for (var x = 0; x < 8; x++)
                pixels[(y * 32 + x) * 4 + 3] = 255;  // the sky is opaque
        var info = new Dictionary<string, SheetSpriteInfo> { ["Frame"] = new(100f, new Vector4(4)) };
        // Has to run before Art is called, because Art looks the sprites up by name in the same
        // store that is passed here.
        _sprites.Register(new SpriteSheet([new SheetPage(32, 16, pixels)], regions, info), [Page], _world.Resources.Sprites);
        _renderer = NewRenderer(_steady);
    }

    /// <summary>
    /// Each call makes its own painter and batch, so a new renderer starts with no memory of
    /// earlier frames.
    /// </summary>
    private SceneRenderer NewRenderer(FrameRecorder frame) =>
        new(_sprites, new TextPainter(FontFace.WithoutTexture(Font)), new QuadBatch(frame));

    private Sprite Art(string name) => _world.Resources.Sprites.Get(name)!;

    private SpriteRenderer Sprite(string name, Transform? parent, string art, int layer, int order, Vector3 at)
    {
        var go = new GameObject(_world, name, parent);
        go.transform.localPosition = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Art(art);
        sr.sortingLayer = layer;
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>
    /// With anchors and pivot at zero, the position is the offset between the same corner of parent
    /// and element, which keeps the numbers in the scene easy to follow.
    /// </summary>
    private static RectTransform Element(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var go = new GameObject(parent.gameObject.World, name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        return rt;
    }

    [Fact]
    public void Whatever_changes_between_frames_is_recorded_as_a_first_look_records_it_on_that_frame()
    {
        var cam = new GameObject(_world, "Camera").AddComponent<Camera>();
        cam.orthographicSize = 4.8f;
        var sky = Sprite("Sky", null, "Sky", SortingLayers.Background, 0, Vector3.Zero);
        // Exactly the camera's view: 2 * 4.8 = 9.6 units high, and 9.6 * 540 / 960 = 5.4 wide. The
        // opaque sky can therefore serve as the covering picture.
        sky.size = new Vector2(5.4f, 9.6f);
        var board = new GameObject(_world, "Board");
        board.transform.localRotation = 10;
        board.transform.localScale = new Vector3(1.5f, 1.5f, 1);
        var clip = board.AddComponent(new SpriteClip { sortingLayer = SortingLayers.Pieces, min = new Vector2(-2, -2), max = new Vector2(2, 1) });
        var column = new GameObject(_world, "Column", board.transform);
        column.transform.localPosition = new Vector3(-1, 0, 0);
        // The cubes sit at heights -1, -0.3, 0.4 and 1.1, so the last one's centre is above the
        // clip's upper edge of 1. Orders alternate 0, 1, 0, 1: cubes 1 and 3 tie, which is why
        // swapping them in the tree must change the picture.
        var cubes = Enumerable.Range(0, 4)
            .Select(i => Sprite("Cube" + i, column.transform, "Cube", SortingLayers.Pieces, i % 2, new Vector3(0, i * 0.7f - 1, 0)))
            .ToArray();
        var frame = Sprite("Frame", board.transform, "Frame", SortingLayers.Default, 0, Vector3.Zero);
        frame.size = new Vector2(3, 3);
        // Nothing is emitted until a step calls Emit, so the earlier steps see a still scene and
        // "nothing" can demand an unchanged frame.
        var sparks = new GameObject(_world, "Sparks").AddComponent(new ParticleSystem
        {
            playOnAwake = false, startSpeed = 2f, startSize = 0.3f, startLifetime = 0.5f, sortingLayer = SortingLayers.Effects,
        });

        var canvas = Canvas.Create(_world, "Hud", 0);
        var bar = Element("Bar", canvas.transform, new Vector2(0, 0), new Vector2(1080, 300));
        bar.gameObject.AddComponent<Image>().sprite = Art("Frame");
        bar.GetComponent<Image>()!.type = ImageType.Sliced;
        var group = bar.gameObject.AddComponent<CanvasGroup>();
        var title = Element("Title", bar.transform, new Vector2(40, 40), new Vector2(600, 120)).gameObject.AddComponent<Engine.UI.Text>();
        title.text = "Level 12";
        title.outlineWidth = 3;
        title.outlineColor = Color.Black;
        title.shadowColor = new Color(0, 0, 0, 0.5f);
        var score = Element("Score", bar.transform, new Vector2(660, 40), new Vector2(400, 120)).gameObject.AddComponent<Engine.UI.Text>();
        score.SetNumber(1250);
        var window = Element("Window", canvas.transform, new Vector2(100, 600), new Vector2(800, 400));
        window.gameObject.AddComponent<RectMask>();
        // Starts 100 units outside the window's mask, so the later move to 0 changes both its
        // place and the part that shows.
        var slide = Element("Slide", window.transform, new Vector2(-100, 0), new Vector2(500, 400)).gameObject.AddComponent<Image>();
        slide.color = new Color(0.2f, 0.6f, 0.9f);
        var popup = Canvas.Create(_world, "Popup", 3, canvas.transform);
        // First in its parent: switched off, it draws in its parent's turn, under the bar.
        popup.transform.SetSiblingIndex(0);
        Element("Card", popup.transform, new Vector2(200, 1200), new Vector2(600, 400)).gameObject.AddComponent<Image>().color = new Color(1, 0.9f, 0.8f);
        var coins = Element("Coins", canvas.transform, new Vector2(540, 960), new Vector2(10, 10)).gameObject.AddComponent(new ParticleSystem
        {
            playOnAwake = false, startSpeed = 300f, startSize = 40f, startLifetime = 0.5f,
        });

        // Filled by the step that adds a sprite and used by the last step, which therefore has to
        // come later in the list.
        SpriteRenderer? added = null;
        // Changes says whether the frame must differ from the one before it. The equal title is
        // joined at run time to get a new string object with the same text, so comparing
        // references would wrongly report a change. The "flying" steps do nothing themselves:
        // running the frame moves the particles.
        var steps = new (string Name, Action Change, bool Changes)[]
        {
            ("nothing", () => { }, false),
            ("the board moved", () => board.transform.localPosition = new Vector3(0.3f, -0.2f, 0), true),
            ("the board turned", () => board.transform.localRotation = 25, true),
            ("a column moved inside it", () => column.transform.localPosition = new Vector3(-0.5f, 0, 0), true),
            ("a cube tinted", () => cubes[1].color = new Color(1, 0.5f, 0.5f), true),
            ("a cube brought forward", () => cubes[0].sortingOrder = 5, true),
            ("a cube to another layer", () => cubes[2].sortingLayer = SortingLayers.Overlays, true),
            ("two cubes swapped in the tree", () => cubes[3].transform.SetSiblingIndex(0), true),
            ("a cube asleep", () => cubes[1].gameObject.SetActive(false), true),
            ("the cube awake", () => cubes[1].gameObject.SetActive(true), true),
            ("a cube's sprite swapped", () => cubes[3].sprite = Art("Sky"), true),
            ("a cube's renderer destroyed", () => _world.Destroy(cubes[2]), true),
            ("a sprite added under the board", () => added = Sprite("New", column.transform, "Cube", SortingLayers.Pieces, 0, new Vector3(0.5f, 0.5f, 0)), true),
            ("the clip narrowed", () => clip.max = new Vector2(1, 0.5f), true),
            ("the clip switched off", () => clip.enabled = false, true),
            ("the frame grown over the whole view", () => frame.size = new Vector2(30, 30), true),
            ("the frame back", () => frame.size = new Vector2(3, 3), true),
            ("the title re-texted, same length", () => title.text = "Level 13", true),
            ("the title given an equal new string", () => title.text = string.Concat("Level ", "13"), false),
            ("the title's size changed", () => title.fontSize = 36, true),
            ("the title's outline dropped", () => title.outlineWidth = 0, true),
            ("the score counted up", () => score.SetNumber(1300), true),
            ("the score counted to the same number", () => score.SetNumber(1300), false),
            ("the bar faded", () => group.alpha = 0.5f, true),
            ("the bar moved", () => bar.anchoredPosition = new Vector2(0, 40), true),
            ("the masked slide moved", () => slide.rectTransform.anchoredPosition = new Vector2(0, 0), true),
            ("the nested canvas switched off, drawn in its parent's turn", () => popup.enabled = false, true),
            ("the nested canvas on again", () => popup.enabled = true, true),
            ("world sparks", () => sparks.Emit(6), true),
            ("the sparks flying", () => { }, true),
            ("coins in the hud", () => coins.Emit(5), true),
            ("the coins flying", () => { }, true),
            ("the new sprite asleep", () => added!.gameObject.SetActive(false), true),
        };

        var before = Array.Empty<FrameQuad>();
        // A first frame outside the loop gives the "nothing" step a recording to be compared with.
        _host.RunFrame();
        _renderer.Draw(_world, Vector2.Zero);
        foreach (var (name, change, changes) in steps)
        {
            // Copied now, because the same recorder is drawn into again below.
            before = _steady.Quads.ToArray();
            change();
            _host.RunFrame();
            _renderer.Draw(_world, Vector2.Zero);

            var fresh = new FrameRecorder { ViewSize = _steady.ViewSize };
            // Drawn without running another frame, so both renderers see the world in the same
            // state.
            NewRenderer(fresh).Draw(_world, Vector2.Zero);
            Assert.True(Same(fresh.Quads, _steady.Quads), $"{name}: the steady renderer recorded {_steady.Count} quads unlike a first look's {fresh.Count}");
            Assert.True(fresh.Start == _steady.Start, $"{name}: the covering picture is quad {_steady.Start}, a first look says {fresh.Start}");
            Assert.True(changes == _steady.Changed, $"{name}: changed is {_steady.Changed}");
            // Checks the step itself: one marked as a change must alter the quads, and one marked
            // as none must leave them equal. A step that quietly did nothing would otherwise prove
            // nothing.
            Assert.True(changes != Same(before, _steady.Quads), $"{name}: the step did {(changes ? "not " : "")}change the picture");
        }
        // Two nearly empty recordings would also agree, so the scene must have produced a fair
        // number of quads.
        Assert.True(_steady.Count > 40, "the scene draws its texts and sprites");
    }

    /// <summary>
    /// The length test is needed because a recording that is only the beginning of a longer one
    /// matches it over its whole length.
    /// </summary>
    private static bool Same(ReadOnlySpan<FrameQuad> a, ReadOnlySpan<FrameQuad> b) =>
        a.Length == b.Length && FrameRecorder.CommonLength(a, b) == a.Length;
}
