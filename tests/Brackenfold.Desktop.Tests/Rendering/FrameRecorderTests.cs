/*
 * Draws small scenes through the real SceneRenderer into a FrameRecorder and reads back whether
 * the frame changed and where painting may start. The constructor wires world, sprite sheet,
 * renderer and camera together; Sprite adds an object and Draw plays and records one frame.
 * Changed compares a frame with the one recorded just before, so the number and order of Draw
 * calls are part of each test.
 */
using System.Numerics;
using Brackenfold.Backend.Raylib.Rendering;
using Brackenfold.Backend.Raylib.Text;
using Brackenfold.Engine;
using Brackenfold.Engine.Hosting;
using Brackenfold.Engine.Rendering;

namespace Brackenfold.Desktop.Tests.Rendering;

/// <summary>The recorded frame decides whether the window needs a new picture and what a full-view opaque picture hides.</summary>
public sealed class FrameRecorderTests
{
    private const uint Page = 7;
    private readonly World _world = new();
    private readonly FrameRecorder _frame = new() { ViewSize = new Vector2(540, 960) };
    private readonly SceneRenderer _renderer;
    private readonly HeadlessHost _host;

    public FrameRecorderTests()
    {
        _world.Screen.Set(540, 960);
        _host = new HeadlessHost(_world);
        var sprites = new GpuSprites();
        var regions = new Dictionary<string, SheetRegion>
        {
            [GeneratedSheet.White] = new(0, 0, 8, 8, 0),
            [GeneratedSheet.Dot] = new(8, 0, 8, 8, 0),
            ["Sky"] = new(0, 8, 8, 8, 0),
            ["Cube"] = new(8, 8, 8, 8, 0),
        };
        // The sky is opaque art, the cube has a see-through rim.
        var pixels = new byte[16 * 16 * 4];
        // Only alpha bytes are written. Columns 0 to 7 are solid for the sky; the cube's region is
        // solid from 9 to 14 both ways, which leaves a clear rim one pixel wide. The two regions
        // differ only in position, so these bytes alone make one opaque and the other not.
        for (var y = 8; y < 16; y++)
            for (var x = 0; x < 16; x++)
                pixels[(y * 16 + x) * 4 + 3] = (byte)(x < 8 || (x > 8 && x < 15 && y > 8 && y < 15) ? 255 : 0);
        sprites.Register(new SpriteSheet([new SheetPage(16, 16, pixels)], regions), [Page], _world.Resources.Sprites);
        _renderer = new SceneRenderer(sprites, new TextPainter(null), new QuadBatch(_frame));
        var cam = new GameObject(_world, "Camera").AddComponent<Camera>();
        cam.orthographicSize = 4.8f;  // 100 px per unit at 960 px high
    }

    private SpriteRenderer Sprite(string sprite, Vector2 size, int order)
    {
        var sr = new GameObject(_world, sprite).AddComponent<SpriteRenderer>();
        sr.sprite = _world.Resources.Sprites.Get(sprite);
        sr.size = size;
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>
    /// The world's frame runs before the renderer reads the scene, so edits made since the last
    /// call are in the picture.
    /// </summary>
    private void Draw()
    {
        _host.RunFrame();
        _renderer.Draw(_world, Vector2.Zero);
    }

    [Fact]
    public void A_frame_like_the_one_before_is_unchanged_and_any_visible_difference_is_a_change()
    {
        var cube = Sprite("Cube", Vector2.One, 0);
        // The first frame has no earlier one to match, so it counts as changed.
        Draw();
        Assert.True(_frame.Changed);
        Draw();
        Assert.False(_frame.Changed);

        // The smallest step here, 0.01 units, is one pixel.
        var changes = new (string What, Action Change, Action Undo)[]
        {
            ("moved", () => cube.transform.localPosition = new Vector3(0.01f, 0, 0), () => cube.transform.localPosition = Vector3.Zero),
            ("tinted", () => cube.color = new Color(1, 0.5f, 1), () => cube.color = Color.White),
            ("hidden", () => cube.enabled = false, () => cube.enabled = true),
            ("resized", () => cube.size = new Vector2(2, 1), () => cube.size = Vector2.One),
        };
        foreach (var (what, change, undo) in changes)
        {
            change();
            Draw();
            Assert.True(_frame.Changed, what);
            // Drawing the altered scene twice shows that the comparison is with the last frame,
            // not with the first.
            Draw();
            Assert.False(_frame.Changed, what + ", then still");
            undo();
            Draw();
            Assert.True(_frame.Changed, what + ", undone");
        }

        // No quad differs here, so the texture notice alone must make the frame count as changed.
        _frame.TextureChanged();
        _frame.EndFrame();
        Assert.True(_frame.Changed, "a texture painted anew under a number seen before");
    }

    [Fact]
    public void Everything_under_the_last_opaque_picture_over_the_whole_view_is_left_out()
    {
        Sprite("Cube", Vector2.One, -10);
        // At 100 pixels per unit this is exactly 540×960, just enough to hide what lies beneath.
        var sky = Sprite("Sky", new Vector2(5.4f, 9.6f), 0);
        Sprite("Cube", Vector2.One, 10);
        Draw();
        // The camera's colour, the cube under the sky, then the sky and the cube above it.
        Assert.Equal(4, _frame.Count);
        // Start is the index of the first quad still worth painting; hidden quads 0 and 1 remain
        // in Count.
        Assert.Equal(2, _frame.Start);
        Assert.Equal(1, _frame.Quads[_frame.Start].Opaque);
        Assert.Equal(0, _frame.Quads[3].Opaque);

        // The cases build on each other. At 530 pixels wide the sky leaves 5 bare on each side. At
        // 2000 pixels square it covers the view even when turned, since the view's corners are
        // only about 551 from the centre, yet a turned quad must not hide anything. The last case
        // keeps that size, so only its alpha of 0.9 rules it out.
        var hiding = new (string What, Action Change)[]
        {
            ("a little smaller than the view", () => sky.size = new Vector2(5.3f, 9.6f)),
            ("turned", () => { sky.size = new Vector2(20, 20); sky.transform.localRotation = 20; }),
            ("see-through", () => { sky.transform.localRotation = 0; sky.color = new Color(1, 1, 1, 0.9f); }),
        };
        foreach (var (what, change) in hiding)
        {
            change();
            Draw();
            Assert.True(_frame.Start == 0, what);
        }
    }
}
