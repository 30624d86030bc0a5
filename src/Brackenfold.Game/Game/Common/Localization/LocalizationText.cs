using System.Reflection;
using Brackenfold.Engine;

namespace Brackenfold.Game.Common.Localization;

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

    // The fields named by keys, found once: the field list itself is the one list of named texts.
    private static readonly FieldInfo[] KeyFields = typeof(LocalizationText)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(string) && f.Name != nameof(lang))
        .ToArray();

    private static readonly Dictionary<string, FieldInfo> FieldByKey = KeyFields.ToDictionary(f => f.Name, StringComparer.Ordinal);

    /// <summary>Every key a screen reads by field name, in field order.</summary>
    public static IReadOnlyList<string> Keys { get; } = KeyFields.Select(f => f.Name).ToArray();

    /// <summary>Every key of the table: the named ones and those only read through <see cref="Text"/>.</summary>
    public static IReadOnlyList<string> AllKeys => Table.AllKeys;

    // The template's own texts the labels never look up: notifications, and lines code fills in.
    private static readonly string[] CodeOnlyKeys =
    [
        nameof(priceText), nameof(starChestTutorialMapPopupText), nameof(areYouSureYouWantToTurnItDown), nameof(beforeLosePopupTitle),
        nameof(titleNotifAllLivesRestored), nameof(contentNotifAllLivesRestored), nameof(titleNotifOneLiveRestored), nameof(contentNotifOneLiveRestored),
        nameof(titleNotifDay1), nameof(contentNotifDay1), nameof(titleNotifDay3), nameof(contentNotifDay3), nameof(titleNotifDay7), nameof(contentNotifDay7),
        nameof(titleNotifDailyGift), nameof(contentNotifDailyGift), nameof(titleNotifWheelOfFortune), nameof(contentNotifWheelOfFortune),
        nameof(titleNotifNewFeaturesRewarded), nameof(contentNotifNewFeaturesRewarded),
    ];

    /// <summary>The keys a label can look up by name; the others are read by code only.</summary>
    public static IReadOnlySet<string> LabelKeys { get; } = Keys.Except(CodeOnlyKeys, StringComparer.Ordinal).ToHashSet(StringComparer.Ordinal);

    // Built on first use: the rows live in another part of this class, whose statics may not be set yet here.
    private static class Table
    {
        public static readonly string[] AllKeys =
            Keys.Concat(Texts.Select(t => t.Key)).Concat(TemplateTexts.Select(t => t.Key)).Distinct(StringComparer.Ordinal).ToArray();
    }

    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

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

    /// <summary>The text of a key in the run's language, or null for a name that is no key.</summary>
    public string? Text(string key) =>
        FieldByKey.TryGetValue(key, out var field) ? (string?)field.GetValue(this) : _texts.GetValueOrDefault(key);

    /// <summary>The text of a key, or <paramref name="key"/> itself so a missing row shows on screen rather than nothing.</summary>
    public string this[string key] => Text(key) is { Length: > 0 } text ? text : key;

    /// <summary>The English text of a key, for screens built before the texts are filled (a test without start-up).</summary>
    public static string EnglishText(string key)
    {
        foreach (var (k, english, _) in Texts) if (k == key) return english;
        foreach (var (k, english, _) in TemplateTexts) if (k == key) return english;
        return key;
    }

    /// <summary>The text of <paramref name="key"/> in the running world's language, or its English one with no texts filled.</summary>
    public static string Say(string key) => Instance?.Text(key) is { Length: > 0 } text ? text : EnglishText(key);

    private void SetText(string key, string text)
    {
        _texts[key] = text;
        if (FieldByKey.TryGetValue(key, out var field)) field.SetValue(this, text);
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
