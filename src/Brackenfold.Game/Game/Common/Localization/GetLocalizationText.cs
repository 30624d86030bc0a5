namespace Brackenfold.Game.Common.Localization;

/// <summary>
/// Puts a text into a label by its key on the label's first frame. A name that is no key is
/// shown as it stands, so a template may put a literal text into <see cref="var"/>.
/// </summary>
public sealed class GetLocalizationText
{
    private readonly LocalizationText _texts;

    /// <summary>The key to look up (or a literal text), set in the template.</summary>
    public string var = "";

    /// <summary>Append to the label's own text instead of replacing it.</summary>
    public bool isAddToText;

    public GetLocalizationText(LocalizationText texts) => _texts = texts;

    public string FindVar(string var) =>
        LocalizationText.LabelKeys.Contains(var) ? _texts.Text(var) ?? var : var;

    /// <summary>The label's text after the first frame.</summary>
    public string Apply(string labelText)
    {
        var text = FindVar(var);
        return isAddToText ? labelText + text : text;
    }
}
