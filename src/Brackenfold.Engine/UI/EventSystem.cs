using System.Numerics;

namespace Brackenfold.Engine.UI;

/// <summary>
/// Routes the pointer to UI before the world sees it: the topmost graphic that catches taps gets
/// the press, its nearest handlers up the hierarchy receive down, drag, up and click. A press that
/// moves beyond <see cref="dragThreshold"/> becomes a drag and no longer clicks.
/// </summary>
public sealed class EventSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _hits = new();
    private GameObject? _pressed;
    private GameObject? _dragTarget;
    private bool _dragging;

    internal EventSystem(World world) => _world = world;

    /// <summary>Screen pixels a press may move and still count as a tap.</summary>
    public float dragThreshold { get; set; } = 12f;

    /// <summary>True when this frame's pointer is over a graphic that blocks taps.</summary>
    public bool IsPointerOverUI
    {
        get
        {
            // Worked out on the first question of a frame: most frames press nothing and ask nothing,
            // and walking every canvas for them was most of an idle frame's cost.
            var frame = _world.Time.frameCount;
            if (_overUiFrame != frame)
            {
                _overUi = Raycast(_world.Input.position) != null;
                _overUiFrame = frame;
            }
            return _overUi;
        }
    }

    private bool _overUi;
    private int _overUiFrame = -1;
    /// <summary>True while a press that started on UI is held: the world must ignore it.</summary>
    public bool PressStartedOnUI { get; private set; }
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void RegisterCanvas(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void UnregisterCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>The topmost graphic under a screen point that blocks taps, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        if (++_pass == 0) _pass = 1;
        Graphic? best = null;
        var bestOrder = int.MinValue;
        foreach (var canvas in _canvases)
        {
            if (!canvas.isActiveAndEnabled || canvas.sortingOrder < bestOrder) continue;
            var p = canvas.ScreenToCanvas(screen);
            var hit = canvas.gameObject.activeInHierarchy ? RaycastTree(canvas.gameObject, p, _pass) : null;
            if (hit != null && (best == null || canvas.sortingOrder >= bestOrder))
            {
                best = hit;
                bestOrder = canvas.sortingOrder;
            }
        }
        return best;
    }

    // Numbers each hit test, so elements can keep their place on the canvas for the one test.
    private int _pass;

    // Called only for an object whose parents are all active: it is active when it is itself.
    private Graphic? RaycastTree(GameObject go, Vector2 canvasPoint, int pass)
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && !group.blocksRaycasts) return null;
        // Children draw over their parent, later siblings over earlier ones: test in reverse.
        var children = go.transform.children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].gameObject;
            if (!child.activeSelf || child.IsDestroyed) continue;
            var hit = RaycastTree(child, canvasPoint, pass);
            if (hit != null) return hit;
        }
        var g = go.GetComponent<Graphic>();
        if (g != null && g.isActiveAndEnabled && g.raycastTarget)
        {
            var rt = go.GetComponent<RectTransform>();
            if (rt != null && rt.CanvasRectIn(this, pass).Contains(canvasPoint) && !MaskedOut(go, canvasPoint, pass)) return g;
        }
        return null;
    }

    private bool MaskedOut(GameObject go, Vector2 p, int pass)
    {
        for (var t = go.transform.parent; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<RectMask>() is { } mask && mask.isActiveAndEnabled)
            {
                var rt = t.gameObject.GetComponent<RectTransform>();
                if (rt != null && !rt.CanvasRectIn(this, pass).Contains(p)) return true;
            }
        }
        return false;
    }

    internal void Process()
    {
        var input = _world.Input;
        var pos = input.position;
        var needsHit = input.GetPointerDown() || input.GetPointerUp() || input.scrollDelta != 0;
        var hit = needsHit ? Raycast(pos) : null;
        if (needsHit)
        {
            _overUi = hit != null;
            _overUiFrame = _world.Time.frameCount;
        }
        var e = new PointerEvent(pos, input.delta);

        if (input.GetPointerDown())
        {
            PressStartedOnUI = hit != null;
            _pressed = hit?.gameObject;
            _dragging = false;
            _dragTarget = null;
            if (_pressed != null) Send(_pressed, Kind.Down, e);
        }
        else if (input.GetPointer() && _pressed != null)
        {
            if (!_dragging && Vector2.Distance(pos, input.pressPosition) > dragThreshold)
            {
                _dragTarget = Find<IDragHandler>(_pressed);
                if (_dragTarget != null)
                {
                    _dragging = true;
                    Send(_dragTarget, Kind.BeginDrag, e);
                    Send(_pressed, Kind.Up, e);
                }
            }
            if (_dragging && _dragTarget != null) Send(_dragTarget, Kind.Drag, e);
        }
        else if (input.GetPointerUp())
        {
            if (_pressed != null)
            {
                if (_dragging && _dragTarget != null) Send(_dragTarget, Kind.EndDrag, e);
                else
                {
                    Send(_pressed, Kind.Up, e);
                    var clickTarget = Find<IPointerClickHandler>(_pressed);
                    var releasedOver = hit != null && clickTarget != null && Find<IPointerClickHandler>(hit.gameObject) == clickTarget;
                    if (releasedOver) Send(clickTarget!, Kind.Click, e);
                }
            }
            _pressed = null;
            _dragTarget = null;
            _dragging = false;
        }
        else if (!input.GetPointer())
        {
            PressStartedOnUI = false;
        }

        if (input.scrollDelta != 0 && hit != null && Find<IScrollHandler>(hit.gameObject) is { } scroll)
            Send(scroll, Kind.Scroll, e, input.scrollDelta);
    }

    private enum Kind { Down, Up, Click, BeginDrag, Drag, EndDrag, Scroll }

    private static GameObject? Find<T>(GameObject from) where T : class
    {
        for (var t = from.transform; t != null; t = t.parent)
        {
            var h = t.gameObject.GetComponent<T>();
            if (h is Component c && c.isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    // One switch instead of a lambda per event: this runs every frame, and a captured event
    // would cost an allocation each time.
    private void Send(GameObject from, Kind kind, PointerEvent e, float scroll = 0)
    {
        var target = kind switch
        {
            Kind.Down => Find<IPointerDownHandler>(from),
            Kind.Up => Find<IPointerUpHandler>(from),
            Kind.Click => Find<IPointerClickHandler>(from),
            Kind.BeginDrag => Find<IBeginDragHandler>(from),
            Kind.Drag => Find<IDragHandler>(from),
            Kind.EndDrag => Find<IEndDragHandler>(from),
            _ => Find<IScrollHandler>(from),
        };
        if (target == null) return;
        try
        {
            switch (kind)
            {
                case Kind.Down: target.GetComponent<IPointerDownHandler>()!.OnPointerDown(e); break;
                case Kind.Up: target.GetComponent<IPointerUpHandler>()!.OnPointerUp(e); break;
                case Kind.Click: target.GetComponent<IPointerClickHandler>()!.OnPointerClick(e); break;
                case Kind.BeginDrag: target.GetComponent<IBeginDragHandler>()!.OnBeginDrag(e); break;
                case Kind.Drag: target.GetComponent<IDragHandler>()!.OnDrag(e); break;
                case Kind.EndDrag: target.GetComponent<IEndDragHandler>()!.OnEndDrag(e); break;
                case Kind.Scroll: target.GetComponent<IScrollHandler>()!.OnScroll(scroll); break;
            }
        }
        catch (Exception ex) { _world.Log.Error($"UI handler on '{target.name}' failed: {ex}"); }
    }
}

public interface IScrollHandler { void OnScroll(float delta); }

/// <summary>Clips drawing and taps of its children to its rectangle (scroll views).</summary>
public sealed class RectMask : Component { }
