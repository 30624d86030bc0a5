namespace Brackenfold.Backend.Raylib.Window;

/// <summary>The game's portrait view inside a window of any shape, in window pixels.</summary>
public readonly record struct ViewRect(int X, int Y, int Width, int Height)
{
    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// Keeps the 9:16 view whole and centred: a wide window gets bars left and right, a tall one
/// above and below. The game never sees the bars; its screen is the view alone.
/// </summary>
public static class Letterbox
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    public static ViewRect Fit(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        int viewW, viewH;
        if ((long)w * AspectHeight > (long)h * AspectWidth)
        {
            viewH = h;
            viewW = Math.Max(1, (int)Math.Round(h * AspectWidth / (double)AspectHeight));
        }
        else
        {
            viewW = w;
            viewH = Math.Max(1, (int)Math.Round(w * AspectHeight / (double)AspectWidth));
        }
        return new ViewRect((w - viewW) / 2, (h - viewH) / 2, viewW, viewH);
    }
}
