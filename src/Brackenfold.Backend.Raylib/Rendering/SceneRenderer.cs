using System.Numerics;
using Brackenfold.Backend.Raylib.Text;
using Brackenfold.Engine;
using Brackenfold.Engine.Particles;
using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.UI;

namespace Brackenfold.Backend.Raylib.Rendering;

/// <summary>
/// Reads the world and draws it: the camera's background, world sprites and particle effects by
/// sorting layer and order, then each canvas by its sorting order, its tree parent first (UI
/// effects draw in their place in the tree).
/// It decides nothing; everything it draws is the engine's data as it stands after the frame.
/// </summary>
public sealed class SceneRenderer
{
    private readonly GpuSprites _sprites;
    private readonly TextPainter _text;
    private readonly List<Canvas> _canvases = new();
    private readonly Stack<ViewClip> _clips = new();
    private readonly GpuRegion _white;
    private readonly GpuRegion _dot;
    // Numbers each drawn canvas, so every element lays itself out once per canvas, not once per descendant.
    private int _layoutPass;

    // This frame's sprites and effects in tree order, each with its key; a key's tree-order field is
    // the item's index here, so sorting the keys alone orders the items.
    private struct WorldItem
    {
        public Component Item;
        public Matrix3x2 LocalToWorld;
    }

    // Room for as many as the recorder holds quads before it grows: a board's award explosions fit.
    private WorldItem[] _worldItems = new WorldItem[1024];
    private long[] _worldKeys = new long[1024];
    // The keys as collected the frame before, and in drawing order: a still scene collects the same
    // keys again, and then their order is already known.
    private long[] _lastKeys = new long[1024];
    private long[] _sortedKeys = new long[1024];
    private int _lastCount = -1;
    private int _worldCount;
    private const int MaxWorldItems = 1 << 20;

    // Slot 0 is "not cut"; the rest are this frame's sprite clips as view rectangles.
    private const int MaxSpriteClips = 15;
    private readonly ViewClip[] _spriteClips = new ViewClip[MaxSpriteClips + 1];
    private readonly SpriteClip?[] _spriteClipOwners = new SpriteClip?[MaxSpriteClips + 1];
    private int _spriteClipCount;

    private sealed class CanvasOrder : IComparer<Canvas>
    {
        public static readonly CanvasOrder Instance = new();
        public int Compare(Canvas? a, Canvas? b) => a!.sortingOrder.CompareTo(b!.sortingOrder);
    }

    public SceneRenderer(GpuSprites sprites, TextPainter text, QuadBatch? batch = null)
    {
        Batch = batch ?? new QuadBatch();
        _sprites = sprites;
        _text = text;
        if (!sprites.TryGet(GeneratedSheet.White, out _white))
            throw new InvalidOperationException("The generated sheet must be uploaded before the renderer is made.");
        sprites.TryGet(GeneratedSheet.Dot, out _dot);
    }

    public QuadBatch Batch { get; }
    public TextPainter Text => _text;

    /// <summary>Colour of the view when no camera is in the scene.</summary>
    public Color EmptyColor { get; set; } = new(0.1f, 0.1f, 0.14f);

    public void Draw(World world, Vector2 viewOffset)
    {
        var batch = Batch;
        batch.Offset = viewOffset;
        batch.BeginFrame();
        var w = world.Screen.width;
        var h = world.Screen.height;

        var camera = world.MainCamera is { isActiveAndEnabled: true } cam ? cam : null;
        var background = camera?.backgroundColor ?? EmptyColor;
        QuadPainter.Quad(batch, _white.Texture, Matrix3x2.Identity, 0, 0, w, h,
            _white.U0, _white.V0, _white.U1, _white.V1, PremultipliedColor.From(background with { a = 1 }, 1), opaque: true);
        batch.Boundary();

        if (camera != null) DrawWorldSprites(world, camera);
        batch.Boundary();

        _canvases.Clear();
        var canvases = world.UI.Canvases;
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i].isActiveAndEnabled) _canvases.Add(canvases[i]);
        // List.Sort is not stable; canvases with equal order keep registration order through insertion sort.
        InsertionSort(_canvases);
        for (var i = 0; i < _canvases.Count; i++)
        {
            DrawCanvas(_canvases[i]);
            batch.Boundary();
        }

        batch.SetClip(null);
        batch.EndFrame();
        _text.EndFrame();
    }

    private static void InsertionSort(List<Canvas> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && CanvasOrder.Instance.Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private void DrawWorldSprites(World world, Camera camera)
    {
        _worldCount = 0;
        _spriteClipCount = 0;
        // Index loops: the engine hands out read-only list interfaces, whose enumerators would allocate every frame.
        CollectScene(world.Scenes.PersistentScene, camera);
        CollectScene(world.Scenes.ActiveScene, camera);
        var keys = SortedKeys();

        // World (y up, units) to view pixels (y down): the camera's mapping as one matrix.
        var k = 1f / camera.unitsPerPixel;
        var cp = camera.transform.position;
        var worldToView = new Matrix3x2(k, 0, 0, -k, world.Screen.width / 2f - cp.X * k, world.Screen.height / 2f + cp.Y * k);

        var clip = 0;
        for (var i = 0; i < keys.Length; i++)
        {
            // Each sorting layer and order is a place where a cached picture of what lies below may end.
            if (i > 0 && keys[i] >> 24 != keys[i - 1] >> 24) Batch.Boundary();
            var slot = ClipSlotOf(keys[i]);
            if (slot != clip)
            {
                clip = slot;
                Batch.SetClip(slot == 0 ? null : _spriteClips[slot]);
            }
            ref readonly var item = ref _worldItems[SequenceOf(keys[i])];
            if (item.Item is SpriteRenderer sr) DrawSprite(sr, item.LocalToWorld * worldToView);
            else DrawParticles((ParticleSystem)item.Item, worldToView, 1f, yUp: true);
        }
        if (clip != 0) Batch.SetClip(null);
        Array.Clear(_worldItems, 0, _worldCount);
        Array.Clear(_spriteClipOwners);
    }

    /// <summary>This frame's keys in drawing order: sorted anew only when they differ from the frame before's.</summary>
    private ReadOnlySpan<long> SortedKeys()
    {
        var keys = _worldKeys.AsSpan(0, _worldCount);
        if (_lastCount == _worldCount && keys.SequenceEqual(_lastKeys.AsSpan(0, _worldCount))) return _sortedKeys.AsSpan(0, _worldCount);
        if (_lastKeys.Length < _worldKeys.Length)
        {
            _lastKeys = new long[_worldKeys.Length];
            _sortedKeys = new long[_worldKeys.Length];
        }
        keys.CopyTo(_lastKeys);
        keys.CopyTo(_sortedKeys);
        _lastCount = _worldCount;
        // Keys are unique (the tree order is in them), so any sort gives the one order. The
        // comparison is handed over kept: a native build's default sort makes a new one per call.
        var sorted = _sortedKeys.AsSpan(0, _worldCount);
        sorted.Sort(KeyOrder);
        return sorted;
    }

    private static readonly Comparison<long> KeyOrder = static (a, b) => a.CompareTo(b);

    private void CollectScene(Engine.Scenes.Scene scene, Camera camera)
    {
        var roots = scene.rootObjects;
        for (var i = 0; i < roots.Count; i++) CollectSprites(roots[i], camera, 0, Matrix3x2.Identity);
    }

    /// <summary>A clip inside another is cut to both; past the last free slot a clip is its parent's.</summary>
    private int AddSpriteClip(SpriteClip spriteClip, Camera camera, int parentSlot)
    {
        if (_spriteClipCount == MaxSpriteClips) return parentSlot;
        var r = spriteClip.ScreenRect(camera);
        var view = new ViewClip(r.x, r.y, r.width, r.height);
        if (parentSlot != 0) view = view.Intersect(_spriteClips[parentSlot]);
        _spriteClips[++_spriteClipCount] = view;
        _spriteClipOwners[_spriteClipCount] = spriteClip;
        return _spriteClipCount;
    }

    private void AddWorldItem(Component item, in Matrix3x2 localToWorld, int layer, int order, int clipSlot = 0)
    {
        if (_worldCount == MaxWorldItems) return;
        if (_worldCount == _worldItems.Length)
        {
            Array.Resize(ref _worldItems, _worldCount * 2);
            Array.Resize(ref _worldKeys, _worldCount * 2);
        }
        _worldKeys[_worldCount] = SortKey(layer, order, _worldCount, clipSlot);
        ref var slot = ref _worldItems[_worldCount++];
        slot.Item = item;
        slot.LocalToWorld = localToWorld;
    }

    // The walk only goes down into active objects, so each one need only check itself, not every
    // parent again; each object's place in the world is its parent's, passed down, times its own.
    private void CollectSprites(GameObject go, Camera camera, int clipSlot, in Matrix3x2 parentToWorld)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        // One look at each component, keeping the first live one of each kind, as GetComponent would find it.
        SpriteClip? spriteClip = null;
        SpriteRenderer? sr = null;
        ParticleSystem? ps = null;
        var inCanvas = false;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            switch (c)
            {
                case SpriteRenderer s when sr == null && s.Alive: sr = s; break;
                case SpriteClip k when spriteClip == null && k.Alive: spriteClip = k; break;
                case ParticleSystem p when ps == null && p.Alive: ps = p; break;
                case RectTransform when c.Alive: inCanvas = true; break;
            }
        }
        var t = go.transform;
        var childCount = t.childCount;
        var drawsSprite = sr != null && sr.enabled && sr.sprite != null;
        var localToWorld = drawsSprite || childCount > 0 ? Level(t) * parentToWorld : default;
        if (spriteClip is { enabled: true }) clipSlot = AddSpriteClip(spriteClip, camera, clipSlot);
        if (drawsSprite)
            AddWorldItem(sr!, localToWorld, sr!.sortingLayer, sr.sortingOrder, clipSlot != 0 && _spriteClipOwners[clipSlot]!.Cuts(sr.sortingLayer) ? clipSlot : 0);
        // An effect under a RectTransform is a UI one: it draws with its canvas.
        if (ps != null && ps.enabled && !inCanvas && ps.particleCount > 0)
            AddWorldItem(ps, default, ps.sortingLayer, ps.sortingOrder);
        for (var i = 0; i < childCount; i++)
        {
            // Most children of a pool are asleep: they are passed over without a call.
            var child = t.GetChild(i).gameObject;
            if (child.activeSelf && !child.IsDestroyed) CollectSprites(child, camera, clipSlot, localToWorld);
        }
    }

    /// <summary>
    /// Layer in the top 15 bits below the sign, order in the next 24, the clip slot in the next 4
    /// and tree order in the last 20; each clamped to its field. Sprites of one layer and order
    /// that share a clip so draw together and keep one draw call.
    /// </summary>
    public static long SortKey(int layer, int order, int sequence, int clipSlot = 0)
    {
        var l = (long)Math.Clamp(layer, -(1 << 14), (1 << 14) - 1) + (1 << 14);
        var o = (long)Math.Clamp(order, -(1 << 23), (1 << 23) - 1) + (1 << 23);
        var c = (long)Math.Clamp(clipSlot, 0, MaxSpriteClips);
        var s = (long)Math.Clamp(sequence, 0, (1 << 20) - 1);
        return (l << 48) | (o << 24) | (c << 20) | s;
    }

    public static int ClipSlotOf(long sortKey) => (int)((sortKey >> 20) & 0xF);

    private static int SequenceOf(long sortKey) => (int)(sortKey & 0xFFFFF);

    private void DrawSprite(SpriteRenderer sr, in Matrix3x2 m)
    {
        var sprite = sr.sprite!;
        var tint = PremultipliedColor.From(sr.color, sr.color.a);
        if (tint.Invisible || !_sprites.TryGet(sprite, out var region)) return;


        var size = sr.size ?? sprite.bounds;
        var left = -sprite.pivot.X * size.X;
        var bottom = -sprite.pivot.Y * size.Y;
        var right = left + size.X;
        var top = bottom + size.Y;
        if (sr.size != null && sprite.border != Vector4.Zero)
        {
            var ppu = sprite.pixelsPerUnit <= 0 ? 100f : sprite.pixelsPerUnit;
            QuadPainter.Sliced(Batch, region, m, left, top, right, bottom, sprite.border / ppu, sprite.border, tint);
        }
        else QuadPainter.Simple(Batch, region, m, left, top, right, bottom, tint, sr.flipX, sr.flipY);
    }

    /// <summary>
    /// The object's own step from its space to its parent's: it scales, turns and then moves, as
    /// <see cref="Transform.TransformPoint"/> does (depth is left out: it draws nothing).
    /// </summary>
    private static Matrix3x2 Level(Transform t)
    {
        var s = t.localScale;
        var p = t.localPosition;
        if (t.localRotation == 0f) return new Matrix3x2(s.X, 0, 0, s.Y, p.X, p.Y);
        var (sin, cos) = MathF.SinCos(t.localRotation * MathF.PI / 180f);
        return new Matrix3x2(s.X * cos, s.X * sin, -s.Y * sin, s.Y * cos, p.X, p.Y);
    }

    private void DrawCanvas(Canvas canvas)
    {
        _clips.Clear();
        var scale = Matrix3x2.CreateScale(canvas.scaleFactor);
        if (++_layoutPass == 0) _layoutPass = 1;
        DrawNode(canvas.gameObject, 1f, scale);
        Batch.SetClip(null);
    }

    private void DrawNode(GameObject go, float parentAlpha, in Matrix3x2 canvasToView, bool nested = false)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        // One look at each component, keeping the first live one of each kind, as GetComponent would find it.
        CanvasGroup? group = null;
        RectTransform? rt = null;
        Graphic? graphic = null;
        RectMask? mask = null;
        ParticleSystem? effect = null;
        Canvas? canvas = null;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            switch (c)
            {
                case RectTransform r when rt == null && r.Alive: rt = r; break;
                case Image or Engine.UI.Text when graphic == null && c.Alive: graphic = (Graphic)c; break;
                case CanvasGroup g when group == null && g.Alive: group = g; break;
                case RectMask m when mask == null && m.Alive: mask = m; break;
                case ParticleSystem p when effect == null && p.Alive: effect = p; break;
                case Canvas k when canvas == null && k.Alive: canvas = k; break;
                case Graphic g when graphic == null && g.Alive: graphic = g; break;
            }
        }

        // A canvas inside another is drawn in its own turn, by its own sorting order.
        if (nested && canvas is { enabled: true }) return;
        var alpha = parentAlpha;
        if (group != null) alpha *= group.alpha;
        if (alpha <= 0f) return;

        if (rt != null && graphic is { enabled: true })
        {
            rt.LayoutIn(this, _layoutPass, out var r, out var toCanvas);
            var m = toCanvas * canvasToView;
            switch (graphic)
            {
                case Image image: DrawImage(image, r, m, alpha); break;
                case Engine.UI.Text label: _text.Draw(Batch, label, m, r.x, r.y, r.width, r.height, alpha); break;
            }
        }

        // The mask clips what lies below it in the tree, not its own picture.
        var masked = false;
        if (rt != null && mask is { enabled: true })
        {
            var r = rt.canvasRect;
            var a = Vector2.Transform(new Vector2(r.x, r.y), canvasToView);
            var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), canvasToView);
            var clip = new ViewClip(a.X, a.Y, b.X - a.X, b.Y - a.Y);
            if (_clips.Count > 0) clip = clip.Intersect(_clips.Peek());
            _clips.Push(clip);
            Batch.SetClip(clip);
            masked = true;
        }

        if (effect is { enabled: true, particleCount: > 0 } && rt != null)
            DrawParticles(effect, canvasToView, alpha, yUp: false);

        var t = go.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child.activeSelf && !child.IsDestroyed) DrawNode(child, alpha, canvasToView, nested: true);
        }

        if (masked)
        {
            _clips.Pop();
            Batch.SetClip(_clips.Count > 0 ? _clips.Peek() : null);
        }
    }

    /// <summary>
    /// Each particle is its sprite (the soft dot when it has none) centred on its position,
    /// <see cref="Particle.size"/> wide, turned by its rotation. World effects are in world units
    /// with y up; UI effects in canvas units with y down.
    /// </summary>
    private void DrawParticles(ParticleSystem effect, in Matrix3x2 toView, float alpha, bool yUp)
    {
        var particles = effect.particles;
        var sign = yUp ? 1f : -1f;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var tint = PremultipliedColor.From(p.color, p.color.a * alpha);
            if (tint.Invisible || p.size <= 0) continue;
            var sprite = effect.SpriteOf(p);
            GpuRegion region;
            if (sprite == null) region = _dot;
            else if (!_sprites.TryGet(sprite, out region)) continue;
            var aspect = sprite == null || sprite.width <= 0 ? 1f : sprite.height / sprite.width;
            var hw = p.size / 2;
            var hh = p.size * aspect / 2;
            var centre = effect.DrawPosition(p);
            var m = Matrix3x2.CreateRotation(sign * p.rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(centre) * toView;
            // The picture's top is +y in the world and -y on a canvas.
            QuadPainter.Simple(Batch, region, m, -hw, sign * hh, hw, -sign * hh, tint);
        }
    }

    private void DrawImage(Image image, in Rect r, in Matrix3x2 m, float alpha)
    {
        var tint = PremultipliedColor.From(image.color, image.color.a * alpha);
        if (tint.Invisible) return;
        var sprite = image.sprite;
        GpuRegion region;
        if (sprite == null) region = _white;
        else if (!_sprites.TryGet(sprite, out region)) return;

        float left = r.x, top = r.y, right = r.xMax, bottom = r.yMax;
        if (image.preserveAspect && sprite != null && image.type != ImageType.Sliced && sprite.height > 0 && r.height > 0)
        {
            var aspect = sprite.width / sprite.height;
            if (r.width / r.height > aspect)
            {
                var w = r.height * aspect;
                left = r.x + (r.width - w) / 2;
                right = left + w;
            }
            else
            {
                var h = r.width / aspect;
                top = r.y + (r.height - h) / 2;
                bottom = top + h;
            }
        }

        switch (image.type)
        {
            case ImageType.Sliced when sprite != null && sprite.border != Vector4.Zero:
                // Canvas units match sprite pixels at 100 pixels per unit, the art's default.
                var border = sprite.border * (100f / (sprite.pixelsPerUnit <= 0 ? 100f : sprite.pixelsPerUnit));
                QuadPainter.Sliced(Batch, region, m, left, top, right, bottom, border, sprite.border, tint);
                break;
            case ImageType.Tiled when sprite != null:
                // A tile is the sprite's own size in canvas units, as for nine-slice corners.
                var k = 100f / (sprite.pixelsPerUnit <= 0 ? 100f : sprite.pixelsPerUnit);
                QuadPainter.Tiled(Batch, region, m, left, top, right, bottom, sprite.width * k, sprite.height * k, tint);
                break;
            case ImageType.Filled:
                QuadPainter.FilledHorizontal(Batch, region, m, left, top, right, bottom, image.fillAmount, tint);
                break;
            default:
                QuadPainter.Simple(Batch, region, m, left, top, right, bottom, tint);
                break;
        }
    }
}
