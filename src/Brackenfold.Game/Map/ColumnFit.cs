using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;

namespace Brackenfold.Map;

/// <summary>
/// Keeps a column of map buttons inside its own height: when more buttons show than fit, the
/// whole column shrinks evenly from its top, so none runs under the bottom bar.
/// </summary>
public sealed class ColumnFit : Component
{
    /// <summary>The smallest the column may get; past that it would be too small to tap.</summary>
    public float minScale = 0.6f;

    protected override void LateUpdate()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var spacing = GetComponent<VerticalLayoutGroup>()?.spacing ?? 0;
        var total = 0f;
        var shown = 0;
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (!child.gameObject.activeSelf || child.gameObject.GetComponent<RectTransform>() is not { } c) continue;
            total += c.sizeDelta.Y;
            shown++;
        }
        if (shown > 1) total += spacing * (shown - 1);
        var height = rt.rect.height;
        var scale = total <= height || total <= 0 ? 1f : MathF.Max(minScale, height / total);
        if (MathF.Abs(transform.localScale.X - scale) > 0.001f) transform.localScale = new Vector3(scale, scale, 1);
    }
}
