using Brackenfold.Engine.Tweens;

namespace Brackenfold.Engine.Rendering;

/// <summary>A sprite in the world, drawn by sorting layer, then order, then creation.</summary>
public sealed class SpriteRenderer : Component, IHasAlpha
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.White;
    /// <summary>Draw groups from back to front: "Background", "Default", "Pieces", "Effects", "Foreground".</summary>
    public int sortingLayer { get; set; }
    public int sortingOrder { get; set; }
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    /// <summary>When set, the sprite is stretched (nine-sliced where it has a border) to this world size.</summary>
    public System.Numerics.Vector2? size { get; set; }

    public float Alpha
    {
        get => color.a;
        set => color = color with { a = value };
    }
}

public static class SortingLayers
{
    public const int Background = 0;
    public const int Default = 1;
    public const int Pieces = 2;
    public const int Overlays = 3;
    public const int Effects = 4;
    public const int Foreground = 5;
}
