using System.Numerics;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;

namespace Brackenfold.Core;

/// <summary>Fits its rectangle to the part of the screen that no notch or rounded corner covers.</summary>
public sealed class SafeArea : Component
{
    protected override void Awake()
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        var screen = World.Screen;
        var (x, y, w, h) = screen.safeArea;
        rect.anchorMin = new Vector2(x / screen.width, y / screen.height);
        rect.anchorMax = new Vector2((x + w) / screen.width, (y + h) / screen.height);
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
    }
}
