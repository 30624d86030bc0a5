using Brackenfold.Engine;

namespace Brackenfold.Game.Common;

/// <summary>
/// Every text of the game, one field per key, filled once for the language of the run.
/// Russian on a Russian device, English everywhere else.
/// </summary>
public sealed partial class LocalizationText : IGameLanguage
{
    public const string English = "en";
    public const string Russian = "ru";

    /// <summary>The language code of the run: "en" or "ru".</summary>
    public string lang = English;

    string IGameLanguage.Language => lang;

    public LocalizationText()
    {
        // The template's values; the code's texts are laid over them on the first frame.
        foreach (var (key, english, _) in TemplateTexts) SetText(key, english);
    }

    /// <summary>The texts of the running world.</summary>
    public static LocalizationText? Instance => World.Current?.Services.Get<LocalizationText>();

    /// <summary>Becomes the world's texts unless another copy already is; a duplicate stays inert.</summary>
    public bool Register(World world)
    {
        if (!world.Services.TryAdd(this)) return false;
        world.Services.Set<IGameLanguage>(this);
        return true;
    }

    public void Unregister(World world)
    {
        world.Services.Remove(this);
        world.Services.Remove<IGameLanguage>(this);
    }

    /// <summary>
    /// The first frame: picks the language (an explicit choice such as the desktop's --lang wins
    /// over the device's) and fills every text. The language then stays for the whole run.
    /// </summary>
    public void Start(string? languageOverride = null, Func<string, string?>? environment = null) =>
        Fill(CheckLanguage(languageOverride, environment));

    /// <summary>Fills every text in <paramref name="language"/>; anything but "ru" is English.</summary>
    public void Fill(string language)
    {
        lang = language == Russian ? Russian : English;
        foreach (var (key, english, russian) in TemplateTexts) SetText(key, lang == Russian ? russian : english);
        foreach (var (key, english, _) in Texts) SetText(key, english);
        if (lang != Russian) return;
        foreach (var (key, _, russian) in Texts)
        {
            if (russian is not null) SetText(key, russian);
        }
    }

    /// <summary>
    /// "ru" when the chosen language is Russian, "en" otherwise. A supported explicit choice wins;
    /// otherwise the device's locale decides (LC_ALL, then LC_MESSAGES, then LANG, as POSIX reads them).
    /// </summary>
    public static string CheckLanguage(string? languageOverride = null, Func<string, string?>? environment = null)
    {
        var chosen = LanguageOf(languageOverride);
        if (chosen is English or Russian) return chosen;
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var variable in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = environment(variable);
            if (!string.IsNullOrEmpty(value)) return LanguageOf(value) == Russian ? Russian : English;
        }
        return English;
    }

    // "ru_RU.UTF-8", "ru-RU", "ru@latin" and "RU" all name Russian.
    private static string? LanguageOf(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var end = locale.IndexOfAny(['_', '-', '.', '@']);
        return (end < 0 ? locale : locale[..end]).Trim().ToLowerInvariant();
    }
}
