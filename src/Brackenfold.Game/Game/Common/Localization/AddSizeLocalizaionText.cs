namespace Brackenfold.Game.Common.Localization;

/// <summary>
/// Wraps a label in the size markup of the current language, for texts that run longer in one
/// language than the other. An empty size leaves the label as it is.
/// </summary>
public sealed class AddSizeLocalizaionText
{
    public string sizeRu = "";
    public string sizeEn = "";
    public string sizeAr = "";

    /// <summary>The label's text after the first frame in <paramref name="lang"/>.</summary>
    public string Apply(string lang, string labelText)
    {
        var size = lang switch
        {
            LocalizationText.Russian => sizeRu,
            LocalizationText.English => sizeEn,
            "ar" => sizeAr,
            _ => "",
        };
        return string.IsNullOrEmpty(size) ? labelText : WithSize(size, labelText);
    }

    /// <summary>The renderer's size markup: it draws the text at that many points and hides the tags.</summary>
    public static string WithSize(string size, string text) => "<size=" + size + ">" + text + "</size>";
}
