using System.Numerics;

namespace Brackenfold.Engine.Rendering;

/// <summary>
/// The orthographic world camera. <see cref="orthographicSize"/> is half the visible height in
/// world units; world y points up, screen y points down.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize { get; set; } = 5f;
    public Color backgroundColor { get; set; } = new(0.16f, 0.2f, 0.36f);

    private Screen Screen => World.Screen;

    public float aspect => Screen.height == 0 ? 1 : Screen.width / (float)Screen.height;
    public float unitsPerPixel => 2 * orthographicSize / Math.Max(1, Screen.height);

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var p = transform.position;
        var k = unitsPerPixel;
        return new Vector2(p.X + (screen.X - Screen.width / 2f) * k, p.Y - (screen.Y - Screen.height / 2f) * k);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = transform.position;
        var k = unitsPerPixel;
        return new Vector2(Screen.width / 2f + (world.X - p.X) / k, Screen.height / 2f - (world.Y - p.Y) / k);
    }

    /// <summary>Viewport: (0,0) bottom-left to (1,1) top-right.</summary>
    public Vector2 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector2(s.X / Math.Max(1, Screen.width), 1 - s.Y / Math.Max(1, Screen.height));
    }

    public Vector2 ViewportToWorldPoint(Vector2 viewport) =>
        ScreenToWorldPoint(new Vector2(viewport.X * Screen.width, (1 - viewport.Y) * Screen.height));

    protected internal override void Awake()
    {
        World.MainCamera ??= this;
    }

    protected internal override void OnDestroy()
    {
        if (World.MainCamera == this) World.MainCamera = null;
    }
}

/// <summary>The game's drawing area in pixels (the letterboxed 9:16 view, not the whole window).</summary>
public sealed class Screen
{
    public int width { get; private set; } = 1080;
    public int height { get; private set; } = 1920;
    /// <summary>Safe area in screen pixels; the desktop has no notches, so it is the whole screen.</summary>
    public (float x, float y, float w, float h) safeArea => (0, 0, width, height);

    public void Set(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
