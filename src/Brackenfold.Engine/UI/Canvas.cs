using System.Numerics;

namespace Brackenfold.Engine.UI;

/// <summary>
/// Root of a UI tree, drawn over the world. Its children are laid out in reference units and
/// scaled to the screen; higher <see cref="sortingOrder"/> draws (and receives taps) first... on top.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution { get; set; } = new(1080, 1920);
    public int sortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor => World.Screen.height / referenceResolution.Y;

    public Vector2 CanvasToScreen(Vector2 p) => p * scaleFactor;
    public Vector2 ScreenToCanvas(Vector2 p) => p / scaleFactor;

    protected internal override void OnEnable() => World.UI.RegisterCanvas(this);
    protected internal override void OnDisable() => World.UI.UnregisterCanvas(this);

    /// <summary>Makes a canvas object with its rect transform.</summary>
    public static Canvas Create(World world, string name, int sortingOrder, Transform? parent = null)
    {
        var go = new GameObject(world, name, parent);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }
}

/// <summary>Fades and blocks a whole UI subtree at once.</summary>
public sealed class CanvasGroup : Component, Tweens.IHasAlpha
{
    public float alpha { get; set; } = 1f;
    public bool blocksRaycasts { get; set; } = true;
    public bool interactable { get; set; } = true;

    public float Alpha { get => alpha; set => alpha = value; }
}
