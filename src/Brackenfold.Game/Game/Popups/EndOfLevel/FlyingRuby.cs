using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;

namespace Brackenfold.Game.Popups.EndOfLevel;

/// <summary>
/// One ruby of the win popup's reward, flying from the reward to the ruby counter on a curve and
/// shrinking as it goes. It is built with the popup and hidden between flights, so a win costs no
/// new objects or tweens while it celebrates.
/// </summary>
public sealed class FlyingRuby : Component
{
    private WinPopup? _popup;
    private RectTransform? _rect;
    private Vector2 _from, _over, _to;
    private float _seconds;
    private float _elapsed;

    /// <summary>Shows the ruby at <paramref name="from"/> and sends it through a point <paramref name="over"/> to <paramref name="to"/>.</summary>
    public void Launch(WinPopup popup, Vector2 from, Vector2 over, Vector2 to, float seconds)
    {
        _popup = popup;
        _rect ??= GetComponent<RectTransform>();
        (_from, _over, _to) = (from, over, to);
        _seconds = Math.Max(seconds, 1e-3f);
        _elapsed = 0;
        Place(0);
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        _elapsed += Time.unscaledDeltaTime;
        var t = Math.Min(1, _elapsed / _seconds);
        Place(Easing.Evaluate(Ease.InOutQuad, t));
        if (t < 1) return;
        gameObject.SetActive(false);
        _popup?.RubyLanded();
    }

    private void Place(float t)
    {
        var a = Vector2.Lerp(_from, _over, t);
        var b = Vector2.Lerp(_over, _to, t);
        if (_rect != null) _rect.anchoredPosition = Vector2.Lerp(a, b, t);
        transform.localScale = new Vector3(1 - 0.45f * t, 1 - 0.45f * t, 1);
    }
}
