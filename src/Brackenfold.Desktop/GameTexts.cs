/*
 * Gathers code points by filling one LocalizationText with each language in turn, then adding the
 * caller's extra strings to the same set.
 */
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;

namespace Brackenfold.Desktop;

/// <summary>The characters of every game text in both languages, so the font holds each of them.</summary>
public static class GameTexts
{
    public static IReadOnlySet<int> Codepoints(IEnumerable<string>? extra = null)
    {
        var set = new HashSet<int>();
        var texts = new LocalizationText();
        foreach (var language in new[] { LocalizationText.English, LocalizationText.Russian })
        {
            texts.Fill(language);
            foreach (var key in LocalizationText.AllKeys)
                if (texts.Text(key) is { } s) Add(set, s);
        }
        foreach (var s in extra ?? []) Add(set, s);
        return set;
    }

    private static void Add(HashSet<int> set, string s)
    {
        // Runes join surrogate pairs, so U+1F600 is added as one value, not two halves; control
        // characters such as newline (0x0A) are skipped.
        foreach (var rune in s.EnumerateRunes())
            if (rune.Value >= 0x20) set.Add(rune.Value);
    }
}
