/*
 * Runs SceneRenderer over small worlds and canvases and checks the quads it sends to a Recorder,
 * with no graphics card involved. Each test builds its scene with Sprite or UiImage, plays a
 * frame, draws it, and reads the recorded list, whose first entry is the background. Objects are
 * told apart by their red tint, so a list of red bytes is the drawing order. Expected positions
 * include a letterbox offset of 10 pixels to the right.
 */
using System.Numerics;
using Brackenfold.Backend.Raylib.Rendering;
using Brackenfold.Backend.Raylib.Text;
using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Particles;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.UI;

namespace Brackenfold.Desktop.Tests.Rendering;

/// <summary>The renderer drawn into a recorder instead of the card: what is drawn, in which order, where and how.</summary>
public sealed class SceneRendererTests
{
    private sealed class Recorder : IQuadSink
    {
        /// <summary>
        /// Only two opposite corners are kept, which describes a quad fully as long as it is not
        /// turned or skewed.
        /// </summary>
        public readonly List<(uint Texture, Vector2 Tl, Vector2 Br, float U0, float U1, PremultipliedColor Tint, ViewClip? Clip)> Quads = new();
        /// <summary>
        /// The clip in force, copied into each quad as it arrives. BeginFrame does not reset it, so
        /// it lasts until the next Clip call.
        /// </summary>
        private ViewClip? _clip;
        public void BeginFrame() => Quads.Clear();
        public void EndFrame() { }
        public void Clip(ViewClip? windowClip) => _clip = windowClip;
        public void Quad(uint texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, float u0, float v0, float u1, float v1, in PremultipliedColor tint) =>
            Quads.Add((texture, tl, br, u0, u1, tint, _clip));
    }

    private const uint Page = 7;
    private readonly World _world = new();
    private readonly Recorder _recorder = new();
    private readonly SceneRenderer _renderer;

    public SceneRendererTests()
    {
        // Half the 1080×1920 canvas reference each way, so one canvas unit is half a pixel, while
        // the camera tests get 100 pixels per world unit.
        _world.Screen.Set(540, 960);
        var sprites = new GpuSprites();
        var regions = new Dictionary<string, SheetRegion>
        {
            [GeneratedSheet.White] = new(0, 0, 8, 8, 0),
            [GeneratedSheet.Dot] = new(8, 0, 8, 8, 0),
            ["Cube"] = new(0, 100, 100, 100, 0),
            ["Frame"] = new(100, 100, 60, 60, 0),
        };
        // The 20 is the border that a sliced image keeps unstretched; the slicing test expects
        // corners of that size.
        var info = new Dictionary<string, SheetSpriteInfo> { ["Frame"] = new(100f, new Vector4(20)) };
        // The page is left blank because the tests look at quads and texture coordinates, never at
        // painted pixels.
        sprites.Register(new SpriteSheet([new SheetPage(256, 256, new byte[256 * 256 * 4])], regions, info), [Page], _world.Resources.Sprites);
        _renderer = new SceneRenderer(sprites, new TextPainter(null), new QuadBatch(_recorder));
    }

    /// <summary>
    /// Each call plays one more frame of the same world, and the recorder keeps only the latest
    /// drawing.
    /// </summary>
    private void Draw()
    {
        new HeadlessHost(_world).RunFrame();
        _renderer.Draw(_world, new Vector2(10, 0));
    }

    /// <summary>
    /// The tint doubles as a name. It is recorded as a byte, so 0.1 becomes 26, 0.5 becomes 128 and
    /// 0.6 becomes 153; tests that look objects up by red need distinct values.
    /// </summary>
    private static Color Tint(float r) => new(r, 0, 0);

    private GameObject Sprite(string name, int layer, int order, float red, Vector3 at)
    {
        var go = new GameObject(_world, name);
        go.transform.localPosition = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = _world.Resources.Sprites.Get("Cube");
        sr.sortingLayer = layer;
        sr.sortingOrder = order;
        sr.color = Tint(red);
        return go;
    }

    /// <summary>
    /// Takes the rectangle in whole-canvas units even for a nested image, with y running down from
    /// the top. The parent must already have its RectTransform and its final place, because its
    /// rectangle is read here, once.
    /// </summary>
    private Image UiImage(Transform parent, string name, Rect r, float red, string? sprite = null)
    {
        var go = new GameObject(_world, name, parent);
        var rt = go.AddComponent<RectTransform>();
        var parentRect = parent.gameObject.GetComponent<RectTransform>()!.canvasRect;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        // Turns canvas coordinates into an offset from the parent's corner: an image at 300 inside
        // a parent at 100 gets 200.
        rt.anchoredPosition = new Vector2(r.x - parentRect.x, r.y - parentRect.y);
        rt.sizeDelta = new Vector2(r.width, r.height);
        var image = go.AddComponent<Image>();
        image.color = Tint(red);
        if (sprite != null) image.sprite = _world.Resources.Sprites.Get(sprite);
        return image;
    }

    private byte[] Reds() => _recorder.Quads.Skip(1).Select(q => q.Tint.R).ToArray();  // the first quad is the background

    [Fact]
    public void World_sprites_draw_by_layer_then_order_then_tree_order_under_the_camera()
    {
        var cam = new GameObject(_world, "Camera").AddComponent<Camera>();
        cam.orthographicSize = 4.8f;  // 100 px per unit at 960 px high
        Sprite("a", SortingLayers.Pieces, 0, 0.5f, Vector3.Zero);
        Sprite("b", SortingLayers.Background, 5, 0.1f, Vector3.Zero);
        Sprite("c", SortingLayers.Pieces, -1, 0.4f, Vector3.Zero);
        Sprite("d", SortingLayers.Pieces, 0, 0.6f, new Vector3(1, 1, 0));

        Draw();

        // The Background sprite comes first despite its order of 5, then order -1 within Pieces.
        // The last two tie on both, and the one created first is drawn first.
        Assert.Equal([26, 102, 128, 153], Reds());
        // One unit right and up of the centre, a 100 px cube at 100 px per unit, shifted by the letterbox.
        var d = _recorder.Quads[^1];
        // World y points up and screen y down, so one unit up is 100 pixels less than the centre's
        // 480.
        Assert.Equal(new Vector2(10 + 270 + 100 - 50, 480 - 100 - 50), d.Tl);
        Assert.Equal(new Vector2(10 + 270 + 100 + 50, 480 - 100 + 50), d.Br);
    }

    [Fact]
    public void A_sprite_clip_cuts_its_subtree_on_its_layer_to_its_rectangle_and_keeps_clipped_sprites_together()
    {
        var cam = new GameObject(_world, "Camera").AddComponent<Camera>();
        cam.orthographicSize = 4.8f;  // 100 px per unit at 960 px high
        var board = new GameObject(_world, "Board");
        board.transform.localPosition = new Vector3(1, -1, 0);
        board.transform.localScale = new Vector3(2, 2, 1);
        // Given the wrong way round on purpose: the screen rectangle is still the right one.
        var clip = board.AddComponent(new SpriteClip { sortingLayer = SortingLayers.Pieces, min = new Vector2(0.5f, 1), max = new Vector2(-0.5f, -1) });
        // With worldPositionStays off the piece keeps its local position of zero and so takes on
        // the board's place and scale.
        Sprite("piece1", SortingLayers.Pieces, 0, 0.1f, Vector3.Zero).transform.SetParent(board.transform, worldPositionStays: false);
        // Made between the two pieces but outside the board, so plain tree order would split the
        // clipped run in two.
        Sprite("loose", SortingLayers.Pieces, 0, 0.2f, Vector3.Zero);
        Sprite("piece2", SortingLayers.Pieces, 0, 0.3f, Vector3.Zero).transform.SetParent(board.transform, worldPositionStays: false);
        // Inside the board but on another layer than the clip's, so it must come out uncut.
        Sprite("beam", SortingLayers.Effects, 0, 0.4f, Vector3.Zero).transform.SetParent(board.transform, worldPositionStays: false);

        Draw();

        // World x 0..2, y -3..1 (the board's space doubled, moved by (1,-1)) on a 540×960 view at 100 px per unit.
        var expected = new Rect(270, 380, 200, 400);
        // ScreenRect knows nothing of the letterbox: its left edge is 270, where the recorded
        // scissor starts at 280.
        Assert.Equal(expected, clip.ScreenRect(cam));
        var cut = new ViewClip(10 + 270, 380, 200, 400);  // the letterbox offset shifts the scissor too
        var quads = _recorder.Quads.Skip(1).Select(q => (q.Tint.R, q.Clip)).ToArray();
        // Unclipped sprites of a layer and order draw first, then the clipped ones in one run.
        Assert.Equal([((byte)51, (ViewClip?)null), ((byte)26, cut), ((byte)77, cut), ((byte)102, null)], quads);
    }

    [Fact]
    public void Particles_draw_with_the_world_by_their_layer_at_their_size()
    {
        var cam = new GameObject(_world, "Camera").AddComponent<Camera>();
        cam.orthographicSize = 4.8f;
        // With no speed the particles stay at the centre, and two equal start colours make the red
        // 204 whichever is used. Since playOnAwake is off, the two emitted below are the only
        // ones.
        var effect = new GameObject(_world, "Sparks").AddComponent(new ParticleSystem
        {
            playOnAwake = false,
            startSpeed = 0f,
            startSize = 1f,
            startLifetime = 5f,
            startColor = Tint(0.8f),
            startColorB = Tint(0.8f),
            sortingLayer = SortingLayers.Effects,
        });
        Sprite("over", SortingLayers.Foreground, 0, 0.9f, Vector3.Zero);
        Sprite("under", SortingLayers.Pieces, 99, 0.2f, Vector3.Zero);
        // Draw is not used here because it would run a frame after Emit; this way the particles
        // are drawn before any frame has aged them.
        new HeadlessHost(_world).RunFrame();
        effect.Emit(2);

        _renderer.Draw(_world, new Vector2(10, 0));

        // The sprite with order 99 still lies beneath the sparks, because the layer is compared
        // before the order.
        Assert.Equal([51, 204, 204, 230], Reds());
        var spark = _recorder.Quads[2];
        Assert.Equal(new Vector2(100, 100), spark.Br - spark.Tl);  // one unit, soft dot, at 100 px per unit
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_parents_before_children_with_group_alpha()
    {
        // The upper canvas is created first, so creation order would give the wrong result.
        var top = Canvas.Create(_world, "Top", 5);
        var bottom = Canvas.Create(_world, "Bottom", 1);
        var panel = UiImage(bottom.transform, "Panel", new Rect(0, 0, 1080, 1920), 0.2f);
        UiImage(panel.transform, "Child", new Rect(100, 100, 200, 200), 0.3f);
        UiImage(top.transform, "Popup", new Rect(0, 0, 540, 960), 1f);
        // The group sits on the canvas object while the image is its child, so the alpha has to be
        // passed down the tree.
        top.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        // Its red would be 230; an inactive object must leave no quad at all.
        var hidden = UiImage(bottom.transform, "Hidden", new Rect(0, 0, 10, 10), 0.9f);
        hidden.gameObject.SetActive(false);

        Draw();

        // Premultiplied: the popup's full red at half alpha is 128 red at 128 alpha.
        Assert.Equal([51, 77, 128], Reds());
        Assert.Equal(128, _recorder.Quads[^1].Tint.A);
        // Canvas units are the 1080×1920 reference: the child's 200 units are 100 pixels.
        var child = _recorder.Quads[2];
        // Canvas 100 to 300 becomes 50 to 150 in pixels, and only x gets the letterbox offset.
        Assert.Equal(new Vector2(10 + 50, 50), child.Tl);
        Assert.Equal(new Vector2(10 + 150, 150), child.Br);
    }

    [Fact]
    public void A_child_follows_its_parent_moved_resized_and_scaled_between_frames()
    {
        // Each element lays itself out once per drawn canvas: a parent changed after one frame
        // must never leave its child where the last frame put it.
        var canvas = Canvas.Create(_world, "Canvas", 0);
        var panel = UiImage(canvas.transform, "Panel", new Rect(0, 0, 400, 400), 0.2f);
        var child = UiImage(panel.transform, "Child", new Rect(0, 0, 1, 1), 0.3f);
        // Stretching replaces the 1×1 size with the parent's size less 10 units on each side, so
        // any change to the panel must reach the child.
        child.GetComponent<RectTransform>()!.Stretch(10, 10, 10, 10);
        var panelRect = panel.GetComponent<RectTransform>()!;

        (Vector2 Tl, Vector2 Br) ChildCorners()
        {
            Draw();
            return (_recorder.Quads[2].Tl, _recorder.Quads[2].Br);
        }

        // Canvas units are halved into pixels, 10 pixels in from the window's left edge.
        Assert.Equal((new Vector2(15, 5), new Vector2(205, 195)), ChildCorners());
        panelRect.anchoredPosition = new Vector2(200, 0);
        panelRect.sizeDelta = new Vector2(600, 400);
        // The child now spans 210 to 790 units across, which is 105 to 395 pixels, plus 10.
        Assert.Equal((new Vector2(115, 5), new Vector2(405, 195)), ChildCorners());
        panel.transform.localScale = new Vector3(2, 2, 1);  // about the panel's top-left pivot
        // Scaling doubles the insets too: the left edge is 200 + 2 × 10 = 220 units, or 110 pixels
        // plus 10, and the right edge is 200 + 2 × 590 = 1380, or 690 plus 10.
        Assert.Equal((new Vector2(120, 10), new Vector2(700, 390)), ChildCorners());
        // A hit test in between keeps its own numbering and cannot hand the renderer its layout.
        _world.UI.Raycast(new Vector2(300, 300));
        panel.transform.localScale = Vector3.One;
        Assert.Equal((new Vector2(115, 5), new Vector2(405, 195)), ChildCorners());
    }

    [Fact]
    public void Filled_images_show_a_share_from_the_left_and_sliced_ones_keep_their_corners()
    {
        var canvas = Canvas.Create(_world, "Canvas", 0);
        var bar = UiImage(canvas.transform, "Bar", new Rect(0, 0, 400, 40), 1f, "Cube");
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.25f;
        var frame = UiImage(canvas.transform, "Frame", new Rect(0, 200, 600, 300), 1f, "Frame");
        frame.type = ImageType.Sliced;

        Draw();

        var fill = _recorder.Quads[1];
        Assert.Equal(50f, fill.Br.X - fill.Tl.X);  // a quarter of 400 units is 100 units, 50 pixels
        // The texture is cut by the same share as the quad, so the picture is cropped and not
        // squeezed. The sprite is 100 of the page's 256 pixels wide.
        Assert.Equal(fill.U0 + (100f / 256) * 0.25f, fill.U1, 5);

        // Quad 0 is the background and quad 1 the bar, so the frame's pieces start at 2. Pieces 0
        // and 8 are opposite corners and 4 is the centre.
        var slices = _recorder.Quads.Skip(2).ToList();
        Assert.Equal(9, slices.Count);
        // Corners stay 20 units (10 pixels) whatever the frame's size.
        Assert.Equal(new Vector2(10, 10), slices[0].Br - slices[0].Tl);
        Assert.Equal(new Vector2(10, 10), slices[8].Br - slices[8].Tl);
        // 600×300 units are 300×150 pixels; a border of 10 on both sides leaves 280×130.
        Assert.Equal(new Vector2(300 - 20, 150 - 20), slices[4].Br - slices[4].Tl);
    }

    [Fact]
    public void Tiled_images_repeat_at_the_sprite_size_and_cut_the_last_row_and_column()
    {
        var canvas = Canvas.Create(_world, "Canvas", 0);
        var floor = UiImage(canvas.transform, "Floor", new Rect(0, 0, 250, 120), 1f, "Cube");
        floor.type = ImageType.Tiled;

        Draw();

        var tiles = _recorder.Quads.Skip(1).ToList();
        Assert.Equal(6, tiles.Count);  // 100-unit tiles: three across (the last half cut), two down (the last a fifth)
        var corner = tiles[^1];
        // The last tile has 50×20 units left, which is 25×10 pixels.
        Assert.Equal(new Vector2(25, 10), corner.Br - corner.Tl);
        // Half a tile shows half the sprite's width, so cut tiles keep the scale of the full ones.
        Assert.Equal(corner.U0 + (100f / 256) * 0.5f, corner.U1, 5);
    }

    [Fact]
    public void A_mask_clips_its_children_only_and_masks_inside_masks_intersect()
    {
        var canvas = Canvas.Create(_world, "Canvas", 0);
        var outer = UiImage(canvas.transform, "Outer", new Rect(100, 100, 400, 400), 0.1f);
        outer.gameObject.AddComponent<RectMask>();
        var inner = UiImage(outer.transform, "Inner", new Rect(300, 300, 400, 400), 0.2f);
        inner.gameObject.AddComponent<RectMask>();
        // Larger than both masks, so its clip shows nothing but their overlap.
        UiImage(inner.transform, "Deep", new Rect(0, 0, 1080, 1920), 0.3f);
        UiImage(canvas.transform, "After", new Rect(0, 0, 10, 10), 0.4f);

        Draw();

        // Keyed by red, which would throw if two images shared a tint or one were drawn as several
        // quads.
        var byRed = _recorder.Quads.Skip(1).ToDictionary(q => q.Tint.R, q => q.Clip);
        Assert.Null(byRed[26]);
        // The inner image is cut by the outer mask but not by its own, which applies only to what
        // it contains.
        Assert.Equal(new ViewClip(10 + 50, 50, 200, 200), byRed[51]);
        // The masks span 100 to 500 and 300 to 700 units; they share 300 to 500, which is 150 to
        // 250 pixels before the letterbox.
        Assert.Equal(new ViewClip(10 + 150, 150, 100, 100), byRed[77]);
        // An image drawn after the masked subtree must have no clip left over from it.
        Assert.Null(byRed[102]);
    }

    [Fact]
    public void A_sprite_missing_from_every_sheet_is_skipped_without_failing()
    {
        var canvas = Canvas.Create(_world, "Canvas", 0);
        var image = UiImage(canvas.transform, "Lost", new Rect(0, 0, 100, 100), 1f);
        image.sprite = _world.Resources.Sprite("No/SuchSprite");
        UiImage(canvas.transform, "Next", new Rect(0, 0, 100, 100), 0.5f);

        Draw();

        // The lost image would have shown as 255; the one after it is still drawn, so a missing
        // sprite costs only its own quad.
        Assert.Equal([128], Reds());
    }
}
