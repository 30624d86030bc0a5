using System.Collections;
using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;

namespace Brackenfold.Game.UI;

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

    public void StartAnimation() => StartCoroutine(Animate());

    private IEnumerator Animate()
    {
        if (text != null) text.Alpha = 1f;
        var from = rect?.anchoredPosition ?? Vector2.Zero;
        // Canvas y grows downwards, so rising means a smaller y.
        var to = from - new Vector2(0, RiseUnits);
        var elapsed = 0f;
        while (elapsed < RiseSeconds)
        {
            elapsed += Time.deltaTime;
            var t = Math.Clamp(elapsed / RiseSeconds, 0f, 1f);
            if (rect != null) rect.anchoredPosition = Vector2.Lerp(from, to, SmoothStep(t));
            if (text != null && elapsed > FadeDelay)
                text.Alpha = 1f - SmoothStep(Math.Clamp((elapsed - FadeDelay) / FadeSeconds, 0f, 1f));
            yield return null;
        }
        var pooled = GetComponent<PooledObject>();
        if (pooled?.pool != null) pooled.pool.ReturnObject(gameObject);
        else gameObject.SetActive(false);
    }

    public static float SmoothStep(float t) => t * t * (3f - 2f * t);
}
