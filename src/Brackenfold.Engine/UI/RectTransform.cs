using System.Numerics;

namespace Brackenfold.Engine.UI;

/// <summary>A rectangle in canvas units (origin top-left, y down).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}

/// <summary>
/// Lays a UI element out inside its parent's rectangle. Canvas units follow the reference
/// resolution 1080×1920, origin at the top-left, y growing downwards; anchors and pivot use the
/// same orientation ((0,0) = top-left, (1,1) = bottom-right).
/// The object's transform scale and rotation apply around the pivot, so popups can pop in.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 anchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 sizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    /// <summary>Counts the changes of the values above, so a layout group can tell that nothing it reads has moved.</summary>
    internal int Version { get; private set; }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Version++;
    }

    /// <summary>Sets a fixed-size element centred on an anchor point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? new Vector2(0.5f, 0.5f);
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent with the given insets (left, top, right, bottom).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>The rectangle in the parent's (unscaled) coordinates.</summary>
    public Rect rect
    {
        get
        {
            var canvas = gameObject.GetComponent<Canvas>();
            if (canvas != null) return new Rect(0, 0, canvas.referenceResolution.X, canvas.referenceResolution.Y);
            var parent = parentRect;
            return RectIn(parent?.rect ?? new Rect(0, 0, 1080, 1920));
        }
    }

    private Rect RectIn(Rect pr)
    {
        var aMin = new Vector2(pr.x + anchorMin.X * pr.width, pr.y + anchorMin.Y * pr.height);
        var aMax = new Vector2(pr.x + anchorMax.X * pr.width, pr.y + anchorMax.Y * pr.height);
        var size = aMax - aMin + sizeDelta;
        var pivotPos = Vector2.Lerp(aMin, aMax, 0) + (aMax - aMin) * pivot + anchoredPosition;
        return new Rect(pivotPos.X - pivot.X * size.X, pivotPos.Y - pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Maps this element's coordinates to canvas coordinates (scale and rotation about pivots).</summary>
    public Matrix3x2 localToCanvas
    {
        get
        {
            var m = ToParent(rect);
            var parent = parentRect;
            return parent == null || gameObject.GetComponent<Canvas>() != null ? m : m * parent.localToCanvas;
        }
    }

    // Scale and rotation about the pivot, into the parent's coordinates.
    private Matrix3x2 ToParent(Rect r)
    {
        var pivotPoint = new Vector2(r.x + pivot.X * r.width, r.y + pivot.Y * r.height);
        var s = transform.localScale;
        return Matrix3x2.CreateTranslation(-pivotPoint)
                * Matrix3x2.CreateScale(s.X, s.Y)
                * Matrix3x2.CreateRotation(-transform.localRotation * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(pivotPoint);
    }

    /// <summary>Axis-aligned bounds in canvas units, after scales.</summary>
    public Rect canvasRect => Bounds(rect, localToCanvas);

    // The hit test and the renderer ask every element of a canvas where it is; nothing moves during
    // one test or one drawn canvas, so within a pass each element works its rectangle and matrix out
    // once and its children reuse them (by the very same arithmetic as the properties above). A pass
    // is its caller plus that caller's own count, so two callers never read each other's numbers.
    private object? _passOwner;
    private int _pass;
    private Rect _passRect;
    private Matrix3x2 _passToCanvas;

    internal Rect CanvasRectIn(object owner, int pass)
    {
        EnsurePass(owner, pass);
        return Bounds(_passRect, _passToCanvas);
    }

    /// <summary>
    /// <see cref="rect"/> and <see cref="localToCanvas"/> together, worked out once per pass:
    /// <paramref name="owner"/> numbers its passes and starts a new one whenever anything may have
    /// moved since the last (the renderer: each canvas it draws).
    /// </summary>
    public void LayoutIn(object owner, int pass, out Rect rectInParent, out Matrix3x2 toCanvas)
    {
        EnsurePass(owner, pass);
        rectInParent = _passRect;
        toCanvas = _passToCanvas;
    }

    private void EnsurePass(object owner, int pass)
    {
        if (_pass == pass && ReferenceEquals(_passOwner, owner)) return;
        var canvas = gameObject.GetComponent<Canvas>();
        var parent = parentRect;
        // A canvas is its own root: its parent's layout never enters its numbers.
        if (canvas == null) parent?.EnsurePass(owner, pass);
        if (canvas != null) _passRect = new Rect(0, 0, canvas.referenceResolution.X, canvas.referenceResolution.Y);
        else _passRect = RectIn(parent?._passRect ?? new Rect(0, 0, 1080, 1920));
        var m = ToParent(_passRect);
        _passToCanvas = parent == null || canvas != null ? m : m * parent._passToCanvas;
        _pass = pass;
        _passOwner = owner;
    }

    private static Rect Bounds(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.x, r.y), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var c = Vector2.Transform(new Vector2(r.x, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.y), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();
}
