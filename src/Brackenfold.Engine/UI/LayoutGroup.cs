using System.Numerics;

namespace Brackenfold.Engine.UI;

/// <summary>Insets inside a layout group's rectangle, in canvas units.</summary>
public readonly record struct Padding(float left, float top, float right, float bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>
/// Places the active children of its element. Each late update lays out again when anything the
/// layout reads changed since the last: a child shown, hidden, added, resized or moved by someone
/// else, the group's own rectangle or one of its parents', its settings; <see cref="LayoutNow"/>
/// places them at once for code that measures straight after building.
/// Children are anchored at the group's top-left and keep their own pivot.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding padding { get => _padding; set { _padding = value; SettingsChanged(); } }
    public TextAnchor childAlignment { get => _childAlignment; set { _childAlignment = value; SettingsChanged(); } }
    /// <summary>Grows or shrinks the group along its stacking direction to fit the children (scroll content).</summary>
    public bool fitContent { get => _fitContent; set { _fitContent = value; SettingsChanged(); } }

    private Padding _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private bool _fitContent;

    protected RectTransform Rect => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected internal override void LateUpdate()
    {
        if (Unchanged()) return;
        LayoutNow();
        Remember();
    }

    public abstract void LayoutNow();

    // What the last layout read, as it stood once the layout had placed everything: the settings, the
    // element and its parents up to the canvas (their values and the canvas's size), the children and
    // theirs, and the count of UI parts added or removed anywhere.
    private int _settings;
    private int _laidSettings = -1;
    private int _laidShape;
    private readonly List<(RectTransform Rect, int Version)> _chain = new(8);
    private Canvas? _laidCanvas;
    private Vector2 _laidResolution;
    // Without a canvas above: the parent the walk stopped at (none, or an object that is no UI element).
    private Transform? _laidChainEnd;
    private readonly List<(Transform Child, RectTransform? Rect, int Version, bool Active)> _laidChildren = new(8);

    protected void SettingsChanged() => _settings++;

    private bool Unchanged()
    {
        if (_laidSettings != _settings || _laidShape != World.Lifecycle.LayoutShape) return false;
        // The element and its parents: the same objects, the same values, the same canvas size.
        var t = transform;
        for (var i = 0; i < _chain.Count; i++)
        {
            var (rt, version) = _chain[i];
            if (rt.transform != t || rt.Version != version) return false;
            t = t.parent;
        }
        if (_laidCanvas != null)
        {
            if (_laidCanvas.referenceResolution != _laidResolution) return false;
        }
        else if (t != _laidChainEnd) return false;
        var children = transform.children;
        if (children.Count != _laidChildren.Count) return false;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var laid = _laidChildren[i];
            if (child != laid.Child || child.gameObject.activeSelf != laid.Active) return false;
            if (laid.Rect != null && laid.Rect.Version != laid.Version) return false;
        }
        return true;
    }

    private void Remember()
    {
        _laidSettings = _settings;
        _laidShape = World.Lifecycle.LayoutShape;
        _chain.Clear();
        _laidCanvas = null;
        _laidChainEnd = null;
        // The rectangle's own walk: up through elements until a canvas (its own root) or a parent that is none.
        for (var rt = gameObject.GetComponent<RectTransform>(); rt != null; rt = rt.parentRect)
        {
            _chain.Add((rt, rt.Version));
            var canvas = rt.gameObject.GetComponent<Canvas>();
            if (canvas != null)
            {
                _laidCanvas = canvas;
                _laidResolution = canvas.referenceResolution;
                break;
            }
            _laidChainEnd = rt.transform.parent;
        }
        _laidChildren.Clear();
        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var rect = children[i].gameObject.GetComponent<RectTransform>();
            _laidChildren.Add((children[i], rect, rect?.Version ?? 0, children[i].gameObject.activeSelf));
        }
    }

    /// <summary>0, 0.5 or 1 along x and y for the alignment.</summary>
    protected static Vector2 AlignmentFactor(TextAnchor a)
    {
        var i = (int)a;
        return new Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
    }

    protected static bool Counts(Transform child) =>
        child.gameObject.activeSelf && child.gameObject.GetComponent<RectTransform>() != null && child.gameObject.GetComponent<LayoutIgnore>() == null;

    /// <summary>Puts a child's top-left corner at a point of the group's own rectangle (origin top-left).</summary>
    protected static void PlaceChild(RectTransform child, float x, float y, Vector2 size)
    {
        child.anchorMin = child.anchorMax = Vector2.Zero;
        child.sizeDelta = size;
        child.anchoredPosition = new Vector2(x + child.pivot.X * size.X, y + child.pivot.Y * size.Y);
    }

    /// <summary>Makes the group's own size along one axis equal to <paramref name="wanted"/>.</summary>
    protected void Fit(bool vertical, float wanted)
    {
        var rt = Rect;
        var r = rt.rect;
        var s = rt.sizeDelta;
        if (vertical) s.Y += wanted - r.height;
        else s.X += wanted - r.width;
        rt.sizeDelta = s;
    }
}

/// <summary>Marks a child that a layout group leaves where it is (a badge over a row).</summary>
public sealed class LayoutIgnore : Component { }

/// <summary>Stacks children in a row or a column with a gap between them.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing { get => _spacing; set { _spacing = value; SettingsChanged(); } }
    /// <summary>Stretches each child across the group (across the column for a vertical group).</summary>
    public bool stretchAcross { get => _stretchAcross; set { _stretchAcross = value; SettingsChanged(); } }

    private float _spacing;
    private bool _stretchAcross;

    protected abstract bool Vertical { get; }

    public override void LayoutNow()
    {
        var rt = Rect;
        var children = transform.children;
        var along = 0f;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (!Counts(children[i])) continue;
            var size = children[i].gameObject.GetComponent<RectTransform>()!.sizeDelta;
            along += Vertical ? size.Y : size.X;
            count++;
        }
        if (count > 1) along += spacing * (count - 1);
        if (fitContent) Fit(Vertical, along + (Vertical ? padding.vertical : padding.horizontal));

        var r = rt.rect;
        var innerW = r.width - padding.horizontal;
        var innerH = r.height - padding.vertical;
        var align = AlignmentFactor(childAlignment);
        var cursor = Vertical ? padding.top + (innerH - along) * align.Y : padding.left + (innerW - along) * align.X;
        for (var i = 0; i < children.Count; i++)
        {
            if (!Counts(children[i])) continue;
            var child = children[i].gameObject.GetComponent<RectTransform>()!;
            var size = child.sizeDelta;
            if (Vertical)
            {
                if (stretchAcross) size.X = innerW;
                PlaceChild(child, padding.left + (innerW - size.X) * align.X, cursor, size);
                cursor += size.Y + spacing;
            }
            else
            {
                if (stretchAcross) size.Y = innerH;
                PlaceChild(child, cursor, padding.top + (innerH - size.Y) * align.Y, size);
                cursor += size.X + spacing;
            }
        }
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => true;
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => false;
}

/// <summary>
/// Lays children out in equal cells, left to right and then downwards. With <see cref="columns"/>
/// set the row length is fixed; otherwise as many cells fit the width as there is room for.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize { get => _cellSize; set { _cellSize = value; SettingsChanged(); } }
    public Vector2 spacing { get => _spacing; set { _spacing = value; SettingsChanged(); } }
    /// <summary>Cells per row; 0 fits the width.</summary>
    public int columns { get => _columns; set { _columns = value; SettingsChanged(); } }

    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private int _columns;

    public override void LayoutNow()
    {
        var rt = Rect;
        var children = transform.children;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
            if (Counts(children[i])) count++;

        var r = rt.rect;
        var innerW = r.width - padding.horizontal;
        var perRow = columns > 0
            ? columns
            : Math.Max(1, (int)MathF.Floor((innerW + spacing.X) / Math.Max(1e-3f, cellSize.X + spacing.X)));
        var rows = count == 0 ? 0 : (count + perRow - 1) / perRow;
        var usedCols = Math.Min(perRow, Math.Max(1, count));
        var gridW = usedCols * cellSize.X + (usedCols - 1) * spacing.X;
        var gridH = rows == 0 ? 0 : rows * cellSize.Y + (rows - 1) * spacing.Y;
        if (fitContent)
        {
            Fit(true, gridH + padding.vertical);
            r = rt.rect;
        }
        var innerH = r.height - padding.vertical;
        var align = AlignmentFactor(childAlignment);
        var x0 = padding.left + (innerW - gridW) * align.X;
        var y0 = padding.top + (innerH - gridH) * align.Y;

        var n = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (!Counts(children[i])) continue;
            var child = children[i].gameObject.GetComponent<RectTransform>()!;
            var col = n % perRow;
            var row = n / perRow;
            PlaceChild(child, x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize);
            n++;
        }
    }
}
