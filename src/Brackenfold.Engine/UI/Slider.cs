/*
 * Turns a pointer position along a track into a number within a range, and lays out the fill and
 * handle to match. Presses and drags go through FollowPointer, which works out a share of the
 * track and assigns normalizedValue. That property and the value setter both end in Set, which
 * clamps, rounds, stores, redraws and then raises the event. Changing the range, direction or
 * rectangles redraws nothing by itself; the next Set or Awake does.
 */
using System.Numerics;

namespace Brackenfold.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>
/// A value picked along a track (volume). A press jumps to the pointer and a drag follows it.
/// The track is this element's rectangle; <see cref="fillRect"/> is stretched up to the value and
/// <see cref="handleRect"/> is anchored at it.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    private float _value;

    public float minValue { get; set; }
    public float maxValue { get; set; } = 1f;
    public bool wholeNumbers { get; set; }
    public bool interactable { get; set; } = true;
    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;
    public RectTransform? fillRect { get; set; }
    public RectTransform? handleRect { get; set; }
    public event Action<float>? onValueChanged;

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a share of the range, 0..1.</summary>
    public float normalizedValue
    {
        // Equal ends would divide by zero, so they read as 0. A reversed range still works: min
        // 10, max 0 and value 4 give -6 / -10 = 0.6.
        get => maxValue == minValue ? 0 : (_value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0, 1);
    }

    private void Set(float v, bool notify)
    {
        // NaN would pass through the clamp, be stored and count as a change on each call, because
        // it equals nothing.
        if (float.IsNaN(v)) return;
        // Math.Clamp throws when its lower bound is above the upper one, so a reversed range is
        // sorted first.
        var lo = Math.Min(minValue, maxValue);
        var hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (wholeNumbers) v = MathF.Round(v);
        // Compared after rounding, so with whole numbers a drag from 2.1 to 2.4 stays at 2 and
        // raises nothing.
        var changed = v != _value;
        _value = v;
        Refresh();
        if (changed && notify) onValueChanged?.Invoke(v);
    }

    public bool IsInteractable() => Interactivity.Allows(this, interactable);

    public void OnPointerDown(PointerEvent e) => FollowPointer(e);
    public void OnDrag(PointerEvent e) => FollowPointer(e);

    private void FollowPointer(PointerEvent e)
    {
        // Guards pointer input only; code can still set the value while the slider is not
        // interactable.
        if (!isActiveAndEnabled || !IsInteractable()) return;
        var rt = gameObject.GetComponent<RectTransform>();
        var canvas = rt?.canvas;
        if (rt == null || canvas == null) return;
        var p = canvas.ScreenToCanvas(e.screenPosition);
        var r = rt.canvasRect;
        // A drag can leave the track and give a share outside 0..1, which normalizedValue clamps.
        // With RightToLeft, xMax 300, width 200 and the pointer at 250, the share is 50 / 200 =
        // 0.25.
        var t = direction switch
        {
            SliderDirection.LeftToRight => r.width <= 0 ? 0 : (p.X - r.x) / r.width,
            SliderDirection.RightToLeft => r.width <= 0 ? 0 : (r.xMax - p.X) / r.width,
            SliderDirection.TopToBottom => r.height <= 0 ? 0 : (p.Y - r.y) / r.height,
            _ => r.height <= 0 ? 0 : (r.yMax - p.Y) / r.height,
        };
        normalizedValue = t;
    }

    protected internal override void Awake() => Refresh();

    private void Refresh()
    {
        // Clamped again because the range may have changed since the value was stored: value 8
        // with the maximum lowered from 10 to 5 would give 1.6.
        var t = Math.Clamp(normalizedValue, 0, 1);
        if (fillRect != null)
        {
            // The fill grows from the edge where the direction starts. At 0.25, BottomToTop spans
            // the vertical anchors 0.75 to 1, since y grows downwards.
            switch (direction)
            {
                case SliderDirection.LeftToRight: fillRect.anchorMin = Vector2.Zero; fillRect.anchorMax = new Vector2(t, 1); break;
                case SliderDirection.RightToLeft: fillRect.anchorMin = new Vector2(1 - t, 0); fillRect.anchorMax = Vector2.One; break;
                case SliderDirection.TopToBottom: fillRect.anchorMin = Vector2.Zero; fillRect.anchorMax = new Vector2(1, t); break;
                default: fillRect.anchorMin = new Vector2(0, 1 - t); fillRect.anchorMax = Vector2.One; break;
            }
        }
        if (handleRect != null)
        {
            var a = direction switch
            {
                SliderDirection.LeftToRight => new Vector2(t, 0.5f),
                SliderDirection.RightToLeft => new Vector2(1 - t, 0.5f),
                SliderDirection.TopToBottom => new Vector2(0.5f, t),
                _ => new Vector2(0.5f, 1 - t),
            };
            handleRect.anchorMin = handleRect.anchorMax = a;
        }
    }
}
