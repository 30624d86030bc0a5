using System.Numerics;
using Brackenfold.Engine.UI;

namespace Brackenfold.Engine.Rendering;

/// <summary>
/// Cuts every sprite under this object (its own included) to one rectangle, so pieces dropping in
/// from above the board stay hidden until they cross its top edge. The rectangle is in this
/// object's space (world units, y up) and follows it when it moves or scales. Particles are not
/// cut: a burst may spill over the board's edge.
/// </summary>
public sealed class SpriteClip : Component
{
    /// <summary>When set, only sprites on this sorting layer are cut; effects on other layers fly free.</summary>
    public int? sortingLayer { get; set; }

    /// <summary>Whether a sprite on this layer is cut by this clip.</summary>
    public bool Cuts(int layer) => sortingLayer is not { } only || only == layer;

    /// <summary>Bottom-left corner, in this object's space.</summary>
    public Vector2 min { get; set; }

    /// <summary>Top-right corner, in this object's space.</summary>
    public Vector2 max { get; set; }

    /// <summary>Sets the rectangle from its centre and size, in this object's space.</summary>
    public void SetRect(Vector2 centre, Vector2 size)
    {
        var half = Vector2.Abs(size) / 2;
        min = centre - half;
        max = centre + half;
    }

    /// <summary>
    /// The rectangle in screen pixels (origin top-left, y down) as the camera shows it; corners
    /// given the wrong way round are put right, so the width and height are never negative.
    /// </summary>
    public Rect ScreenRect(Camera camera)
    {
        var a = camera.WorldToScreenPoint(transform.TransformPoint(new Vector3(min, 0)));
        var b = camera.WorldToScreenPoint(transform.TransformPoint(new Vector3(max, 0)));
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }
}
