using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;

namespace Brackenfold.Map;

/// <summary>
/// The small endless motions that keep the map alive: a shine that turns, a button that breathes,
/// a figure that bobs. Works on the object's own rotation, scale and anchored position.
/// </summary>
public sealed class MapIdleMotion : Component
{
    /// <summary>Degrees a second.</summary>
    public float spinSpeed;
    /// <summary>Share the scale swells by (0.05 = 5 %).</summary>
    public float pulse;
    public float pulseSpeed = 3f;
    /// <summary>Canvas units up and down.</summary>
    public float bobHeight;
    public float bobSpeed = 2f;

    private float _time;
    private Vector2 _rest;
    private bool _hasRest;

    protected override void OnEnable() => _hasRest = false;

    protected override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        _time += dt;
        if (spinSpeed != 0) transform.localRotation = (transform.localRotation + spinSpeed * dt) % 360f;
        if (pulse != 0)
        {
            var s = 1 + pulse * (0.5f + 0.5f * MathF.Sin(_time * pulseSpeed));
            transform.localScale = new Vector3(s, s, 1);
        }
        if (bobHeight != 0 && GetComponent<RectTransform>() is { } rt)
        {
            if (!_hasRest) { _rest = rt.anchoredPosition; _hasRest = true; }
            rt.anchoredPosition = _rest + new Vector2(0, -bobHeight * MathF.Sin(_time * bobSpeed));
        }
    }

    protected override void OnDisable()
    {
        if (_hasRest && GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = _rest;
        if (pulse != 0) transform.localScale = Vector3.One;
    }
}
