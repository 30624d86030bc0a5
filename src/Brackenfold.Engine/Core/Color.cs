/*
 * Holds a colour as four floats and derives new ones by parsing hex text, blending and
 * multiplying; nothing clamps, so channels outside 0..1 carry through.
 */
namespace Brackenfold.Engine;

/// <summary>Straight (not premultiplied) RGBA colour, each channel 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    /// <summary>
    /// Its hidden RGB is black, so a Lerp halfway to White gives grey 0.5 at alpha 0.5.
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>
    /// "#FF8000" gives (1, 0.502, 0) with alpha left at 1; eight digits put alpha last.
    /// </summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        static float C(string s, int i) => Convert.ToInt32(s.Substring(i, 2), 16) / 255f;
        return s.Length switch
        {
            6 => new Color(C(s, 0), C(s, 2), C(s, 4)),
            8 => new Color(C(s, 0), C(s, 2), C(s, 4), C(s, 6)),
            _ => throw new FormatException($"Not a colour: {hex}")
        };
    }

    /// <summary>
    /// A t outside 0..1 extrapolates past the ends.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}
