using Brackenfold.Core;
using Brackenfold.Engine;
using Brackenfold.Engine.Tweens;
using Brackenfold.Engine.UI;

namespace Brackenfold.Game.UI;

/// <summary>
/// A counter of one profile currency: it shows the value and follows every change of it. A gain
/// counts up with a bounce of the icon, a spend drops at once with a small nudge, so the player
/// sees where the coins went.
/// </summary>
public abstract class CurrencyBar : Component
{
    public const float CountUpSeconds = 0.6f;

    /// <summary>The profile whose value is shown; the game's own when left empty.</summary>
    public Profile? profile;
    /// <summary>The icon that bounces on a change (the coin, the ruby).</summary>
    public GameObject? icon;

    private ProfileProperty<int>? _property;
    private Tween? _count;
    private int _shown = -1;

    protected abstract string Key { get; }
    protected abstract Text? ValueText { get; }

    /// <summary>The number the counter shows right now (it may still be counting up).</summary>
    public int Shown => _shown;

    protected override void OnEnable()
    {
        var owner = profile ?? World.Services.Get<Profile>();
        if (owner == null) return;
        _property = owner.Property<int>(Key);
        _property.Changed += OnChanged;
        Show(_property.Value);
    }

    protected override void OnDisable()
    {
        if (_property != null) _property.Changed -= OnChanged;
        _property = null;
        World.Tweens.Cancel(_count);
        _count = null;
    }

    /// <summary>Shows this amount in place of the stored one until the value next changes, which counts from it.</summary>
    public void HoldAt(int value)
    {
        World.Tweens.Cancel(_count);
        _count = null;
        Show(Math.Max(0, value));
    }

    /// <summary>After <see cref="HoldAt"/>: counts on to the stored amount, as a change would.</summary>
    public void CatchUp()
    {
        if (_property != null) OnChanged(_property.Value);
    }

    private void OnChanged(int value)
    {
        if (!isActiveAndEnabled) return;
        World.Tweens.Cancel(_count);
        _count = null;
        var from = _shown;
        if (value > from && from >= 0)
        {
            _count = World.Tweens.Value(gameObject, from, value, CountUpSeconds, v => Show((int)MathF.Round(v)), Ease.OutQuad)
                .SetIgnoreTimeScale()
                .OnComplete(() => Show(value));
            Bounce(1.25f);
        }
        else
        {
            Show(value);
            if (from >= 0 && value != from) Bounce(0.88f);
        }
    }

    private void Show(int value)
    {
        if (value == _shown) return;
        _shown = value;
        if (ValueText != null) ValueText.text = CurrencyText.Format(value, World.Services.Get<Game.Common.Localization.LocalizationText>()?.lang);
    }

    private void Bounce(float scale)
    {
        if (icon == null) return;
        World.Tweens.Cancel(icon, complete: true);
        icon.transform.localScale = System.Numerics.Vector3.One;
        World.Tweens.Sequence(icon)
            .Append(() => World.Tweens.Scale(icon, scale, 0.12f, Ease.OutQuad).SetIgnoreTimeScale())
            .Append(() => World.Tweens.Scale(icon, 1f, 0.22f, Ease.OutBack).SetIgnoreTimeScale())
            .Play();
    }
}

/// <summary>The coin counter of the top bar.</summary>
public class CoinsBar : CurrencyBar
{
    public Text? numCoinsText;
    protected override string Key => StoredKeys.NumberCoins;
    protected override Text? ValueText => numCoinsText;
}

/// <summary>The ruby counter of the top bar.</summary>
public sealed class RubiesBar : CurrencyBar
{
    public Text? numRubiesText;
    protected override string Key => StoredKeys.NumberRubies;
    protected override Text? ValueText => numRubiesText;
}
