using System.Numerics;

namespace Brackenfold.Engine.UI;

public enum ScrollBounds
{
    /// <summary>Stretches past the edge under the finger and springs back on release.</summary>
    Elastic,
    /// <summary>Stops dead at the edge.</summary>
    Clamped,
    /// <summary>No edge at all.</summary>
    Free,
}

/// <summary>
/// A scroll view: moves <see cref="content"/> inside this element's rectangle by dragging, by the
/// mouse wheel, and on by itself after a flick until friction stops it. The map freezes it with
/// <see cref="locked"/> while its entry animations run. Put an image (it may be transparent) on
/// this object so presses between the content's children still reach it.
/// Positions are canvas units; the content moves through its anchored position.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _velocity;
    private Vector2 _lastPosition;
    private bool _dragging;
    private bool _hasLast;

    public RectTransform? content { get; set; }
    /// <summary>The visible window; this object's own rectangle when not set.</summary>
    public RectTransform? viewport { get; set; }
    public bool vertical { get; set; } = true;
    public bool horizontal { get; set; }
    public ScrollBounds bounds { get; set; } = ScrollBounds.Elastic;
    /// <summary>Seconds a stretched edge takes to settle back, roughly.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units one wheel notch moves.</summary>
    public float scrollSensitivity { get; set; } = 120f;
    /// <summary>Holds the content still: drags, the wheel and gliding do nothing.</summary>
    public bool locked
    {
        get => _locked;
        set
        {
            _locked = value;
            if (value) StopMovement();
        }
    }
    private bool _locked;

    /// <summary>Raised with <see cref="normalizedPosition"/> whenever the content moved.</summary>
    public event Action<Vector2>? onValueChanged;

    public Vector2 velocity => _velocity;
    public bool IsDragging => _dragging;

    private RectTransform View => viewport ?? gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>
    /// 0 shows the content's left or top edge, 1 its right or bottom edge; per axis. An axis whose
    /// content fits the view reads 0.
    /// </summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (content == null) return Vector2.Zero;
            var view = View.rect;
            var c = content.rect;
            return new Vector2(Normalized(c.x, c.width, view.x, view.width), Normalized(c.y, c.height, view.y, view.height));
        }
        set => ScrollTo(value);
    }

    public float verticalNormalizedPosition
    {
        get => normalizedPosition.Y;
        set => ScrollTo(normalizedPosition with { Y = value });
    }

    private static float Normalized(float contentStart, float contentSize, float viewStart, float viewSize)
    {
        var travel = contentSize - viewSize;
        return travel <= 0 ? 0 : Math.Clamp((viewStart - contentStart) / travel, 0, 1);
    }

    /// <summary>Jumps to a normalized position (see <see cref="normalizedPosition"/>).</summary>
    public void ScrollTo(Vector2 normalized)
    {
        if (content == null) return;
        StopMovement();
        var view = View.rect;
        var c = content.rect;
        var shift = Vector2.Zero;
        var travelX = c.width - view.width;
        var travelY = c.height - view.height;
        if (travelX > 0) shift.X = (view.x - Math.Clamp(normalized.X, 0, 1) * travelX) - c.x;
        if (travelY > 0) shift.Y = (view.y - Math.Clamp(normalized.Y, 0, 1) * travelY) - c.y;
        Shift(shift);
    }

    /// <summary>
    /// Brings a descendant of the content to the middle of the view, as far as the edges allow.
    /// </summary>
    public void ScrollTo(RectTransform target)
    {
        if (content == null) return;
        StopMovement();
        var view = View.rect;
        var t = target.rect;
        var shift = view.center - t.center;
        if (!horizontal) shift.X = 0;
        if (!vertical) shift.Y = 0;
        Shift(shift);
        if (bounds != ScrollBounds.Free) Shift(OutOfBounds());
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>How far the content must move to sit inside the view again (zero when it does).</summary>
    public Vector2 OutOfBounds()
    {
        if (content == null) return Vector2.Zero;
        var view = View.rect;
        var c = content.rect;
        return new Vector2(
            horizontal ? Overshoot(c.x, c.width, view.x, view.width) : 0,
            vertical ? Overshoot(c.y, c.height, view.y, view.height) : 0);
    }

    private static float Overshoot(float start, float size, float viewStart, float viewSize)
    {
        // Content smaller than the view rests against its top (or left) edge.
        if (size <= viewSize || start > viewStart) return viewStart - start;
        var end = start + size;
        var viewEnd = viewStart + viewSize;
        return end < viewEnd ? viewEnd - end : 0;
    }

    private void Shift(Vector2 by)
    {
        if (content == null || by == Vector2.Zero) return;
        content.anchoredPosition += by;
    }

    private Vector2 ToCanvas(Vector2 screen)
    {
        var canvas = View.canvas;
        return canvas == null ? screen : canvas.ScreenToCanvas(screen);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (content == null || _locked) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _pointerStart = ToCanvas(e.screenPosition);
        _contentStart = content.anchoredPosition;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || content == null) return;
        if (_locked) { _dragging = false; return; }
        var moved = ToCanvas(e.screenPosition) - _pointerStart;
        if (!horizontal) moved.X = 0;
        if (!vertical) moved.Y = 0;
        content.anchoredPosition = _contentStart + moved;
        var over = OutOfBounds();
        if (over == Vector2.Zero || bounds == ScrollBounds.Free) return;
        if (bounds == ScrollBounds.Clamped)
        {
            content.anchoredPosition += over;
            return;
        }
        // Past the edge the finger drags a spring: the further out, the less the content follows.
        var view = View.rect;
        var resisted = new Vector2(Resist(-over.X, view.width), Resist(-over.Y, view.height));
        content.anchoredPosition += over + resisted;
    }

    private static float Resist(float overshoot, float viewSize)
    {
        var c = Math.Max(1f, viewSize * 0.5f);
        return c * overshoot / (MathF.Abs(overshoot) + c);
    }

    public void OnEndDrag(PointerEvent e) => _dragging = false;

    public void OnScroll(float delta)
    {
        if (content == null || _locked || delta == 0) return;
        var step = delta * scrollSensitivity;
        _velocity = Vector2.Zero;
        Shift(vertical ? new Vector2(0, step) : new Vector2(step, 0));
        // The wheel never stretches an edge: there is no release to spring back from.
        if (bounds != ScrollBounds.Free) Shift(OutOfBounds());
    }

    protected internal override void Start()
    {
        if (content == null) return;
        _lastPosition = content.anchoredPosition;
        _hasLast = true;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        var dt = Time.unscaledDeltaTime;
        var input = Input;

        // A finger landing on a gliding list stops it, as on a phone.
        if (input.GetPointerDown() && !_dragging && View.canvas is { } canvas &&
            View.canvasRect.Contains(canvas.ScreenToCanvas(input.position)))
            _velocity = Vector2.Zero;

        if (_locked)
        {
            _velocity = Vector2.Zero;
            _dragging = false;
        }
        else if (!_dragging && dt > 0)
        {
            var over = bounds == ScrollBounds.Free ? Vector2.Zero : OutOfBounds();
            var shift = Vector2.Zero;
            for (var axis = 0; axis < 2; axis++)
            {
                var o = axis == 0 ? over.X : over.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                float d;
                if (o != 0 && bounds == ScrollBounds.Elastic)
                {
                    // Critically damped pull back to the edge; it lands without ringing.
                    (d, v) = Spring(o, v, Math.Max(0.01f, elasticity), dt);
                    if (MathF.Abs(o - d) < 0.5f) { d = o; v = 0; }
                }
                else if (o != 0)
                {
                    d = o;
                    v = 0;
                }
                else if (inertia && v != 0)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0;
                    d = v * dt;
                }
                else
                {
                    d = 0;
                    v = 0;
                }
                if (axis == 0) { shift.X = d; _velocity.X = v; }
                else { shift.Y = d; _velocity.Y = v; }
            }
            if (!horizontal) { shift.X = 0; _velocity.X = 0; }
            if (!vertical) { shift.Y = 0; _velocity.Y = 0; }
            Shift(shift);
            // Gliding into an edge: clamped views stop there; elastic ones spring back next frame.
            if (bounds == ScrollBounds.Clamped) Shift(OutOfBounds());
        }

        var now = content.anchoredPosition;
        if (_dragging && _hasLast && dt > 0)
        {
            var measured = (now - _lastPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, measured, Math.Min(1f, dt * 10f));
        }
        if (_hasLast && now != _lastPosition) onValueChanged?.Invoke(normalizedPosition);
        _lastPosition = now;
        _hasLast = true;
    }

    /// <summary>
    /// One step of a critically damped spring towards a target <paramref name="distance"/> away;
    /// returns how far to move now and the new speed.
    /// </summary>
    private static (float move, float velocity) Spring(float distance, float velocity, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = -distance;
        var temp = (velocity + omega * change) * dt;
        var newVelocity = (velocity - omega * temp) * decay;
        var remaining = (change + temp) * decay;
        return (distance + remaining, newVelocity);
    }
}
