using Brackenfold.Engine.Rendering;
using Brackenfold.Engine.Tweens;

namespace Brackenfold.Engine.UI;

/// <summary>Something drawn on a canvas; can catch taps.</summary>
public abstract class Graphic : Component, IHasAlpha
{
    public Color color { get; set; } = Color.White;
    public bool raycastTarget { get; set; } = true;

    public float Alpha
    {
        get => color.a;
        set => color = color with { a = value };
    }

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Alpha after every parent canvas group.</summary>
    public float effectiveAlpha
    {
        get
        {
            var a = color.a;
            for (var t = transform; t != null; t = t.parent)
            {
                var g = t.gameObject.GetComponent<CanvasGroup>();
                if (g != null) a *= g.alpha;
            }
            return a;
        }
    }
}

public enum ImageType { Simple, Sliced, Filled, Tiled }

public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    /// <summary>Share of the image shown from the left when <see cref="type"/> is Filled.</summary>
    public float fillAmount { get; set; } = 1f;
    public bool preserveAspect { get; set; }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A label. "\n" breaks lines; "&lt;size=N&gt;…&lt;/size&gt;" changes the size of a run and is never shown.
/// </summary>
public sealed class Text : Graphic
{
    public Text() => raycastTarget = false;

    private string _text = "";
    private bool _isNumber;
    private long _number;
    private string? _numberPrefix;
    private string? _numberText;
    private string? _numberFormat;
    private IFormatProvider? _numberProvider;

    public string text
    {
        // A number shown with SetNumber becomes a string only when someone asks for it as one.
        get => _isNumber ? _numberText ??= _numberPrefix + _number.ToString(_numberFormat, _numberProvider ?? System.Globalization.CultureInfo.InvariantCulture) : _text;
        set
        {
            _text = value ?? "";
            _isNumber = false;
        }
    }

    /// <summary>
    /// Shows a number, after a fixed prefix such as "+", without making a new string each time it
    /// changes (a score, a move count): the drawing reads the digits straight from the number.
    /// </summary>
    public void SetNumber(long value, string? prefix = null) => SetNumber(value, prefix, null, null);

    /// <summary>
    /// A number written with a format and the provider of its separators ("n0" for grouped
    /// thousands), still without a new string per change.
    /// </summary>
    public void SetNumber(long value, string? prefix, string? format, IFormatProvider? provider)
    {
        if (_isNumber && value == _number && ReferenceEquals(prefix, _numberPrefix)
            && ReferenceEquals(format, _numberFormat) && ReferenceEquals(provider, _numberProvider)) return;
        _isNumber = true;
        _number = value;
        _numberPrefix = prefix;
        _numberFormat = format;
        _numberProvider = provider;
        _numberText = null;
    }

    /// <summary>
    /// The characters shown: a plain text as it is, a number written into <paramref name="scratch"/>
    /// (at least 64 characters) without allocating.
    /// </summary>
    public ReadOnlySpan<char> Characters(Span<char> scratch)
    {
        if (!_isNumber) return _text;
        var prefix = _numberPrefix.AsSpan();
        if (prefix.Length > scratch.Length - 24) return text;
        prefix.CopyTo(scratch);
        if (!_number.TryFormat(scratch[prefix.Length..], out var written, _numberFormat, _numberProvider ?? System.Globalization.CultureInfo.InvariantCulture)) return text;
        return scratch[..(prefix.Length + written)];
    }
    public float fontSize { get; set; } = 48;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool wrap { get; set; } = true;
    /// <summary>Shrinks the size until the text fits its rectangle.</summary>
    public bool bestFit { get; set; } = true;
    public Color outlineColor { get; set; } = Color.Clear;
    public float outlineWidth { get; set; }
    public Color shadowColor { get; set; } = Color.Clear;
}
