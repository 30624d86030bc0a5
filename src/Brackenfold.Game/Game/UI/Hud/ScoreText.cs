using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;

namespace Brackenfold.Game.UI.Hud;

/// <summary>The "+N" that floats up from a blast and fades; a pooled object that goes home when done.</summary>
public sealed class ScoreText : Component
{
    public const float RiseUnits = 150f;
    public const float RiseSeconds = 1f;
    public const float FadeDelay = 0.5f;
    public const float FadeSeconds = 0.5f;

    public RectTransform? rect;
    public Text? text;

    protected override void OnEnable()
    {
        if (text != null) text.Alpha = 1f;
    }

    private bool _animating;
    private float _elapsed;
    private Vector2 _from;

    // Driven from Update rather than a routine: a score pops up on every blast, and a routine per
    // blast would allocate on each one.
    public void StartAnimation()
    {
        if (text != null) text.Alpha = 1f;
        _from = rect?.anchoredPosition ?? Vector2.Zero;
        _elapsed = 0f;
        _animating = true;
    }

    protected override void OnDisable() => _animating = false;

    protected override void Update()
    {
        if (!_animating) return;
        _elapsed += Time.deltaTime;
        var t = Math.Clamp(_elapsed / RiseSeconds, 0f, 1f);
        // Canvas y grows downwards, so rising means a smaller y.
        if (rect != null) rect.anchoredPosition = Vector2.Lerp(_from, _from - new Vector2(0, RiseUnits), SmoothStep(t));
        if (text != null && _elapsed > FadeDelay)
            text.Alpha = 1f - SmoothStep(Math.Clamp((_elapsed - FadeDelay) / FadeSeconds, 0f, 1f));
        if (_elapsed < RiseSeconds) return;
        _animating = false;
        var pooled = GetComponent<PooledObject>();
        if (pooled?.pool != null) pooled.pool.ReturnObject(gameObject);
        else gameObject.SetActive(false);
    }

    public static float SmoothStep(float t) => t * t * (3f - 2f * t);
}
