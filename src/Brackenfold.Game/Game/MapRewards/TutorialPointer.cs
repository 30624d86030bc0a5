using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;

namespace Brackenfold.Game.MapRewards;

/// <summary>A hand over a tutorial's dim that keeps pointing at a button of the map, wherever the layout puts it.</summary>
public sealed class TutorialPointer : Component
{
    public RectTransform? target;
    public Vector2 offset = new(80, 70);

    private float _time;

    protected override void LateUpdate()
    {
        if (target == null || GetComponent<RectTransform>() is not { } rt) return;
        _time += Time.unscaledDeltaTime;
        var tap = 14 * MathF.Abs(MathF.Sin(_time * 4));
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = target.canvasRect.center + offset + new Vector2(tap, tap);
    }
}
