/*
 * Checks the fonts in the content folder of the test output: that the text font can draw the
 * characters the game's texts use, and that each font file has its licence text next to it. The
 * two tests are independent and only read files.
 */
using SkiaSharp;

namespace Brackenfold.Desktop.Tests.Text;

public sealed class FontCoverageTests
{
    private static string Font(string file) => Path.Combine(AppContext.BaseDirectory, "content", "fonts", file);

    // Pictographs (hearts, gifts, faces in the notification texts) are drawn as sprites or left out, never from the font.
    private static bool IsPictograph(int cp) => cp is >= 0x2190 and <= 0x2BFF or >= 0xFE00 and <= 0xFE0F or >= 0x1F000;

    [Fact]
    public void Comfortaa_has_a_glyph_for_every_character_of_the_game_texts()
    {
        using var typeface = SKTypeface.FromFile(Font("Comfortaa-Bold.ttf"));
        Assert.NotNull(typeface);
        using var font = new SKFont(typeface);
        var codepoints = GameTexts.Codepoints();
        // Guards the check itself: if the Cyrillic texts were not collected, no glyph of theirs
        // could be found missing.
        Assert.Contains('Ж', codepoints);
        var missing = codepoints.Where(cp => !IsPictograph(cp) && !font.ContainsGlyph(cp)).Select(char.ConvertFromUtf32).ToArray();
        Assert.True(missing.Length == 0, "no glyph for: " + string.Join(" ", missing));
    }

    [Fact]
    public void Every_shipped_font_has_its_licence_beside_it()
    {
        foreach (var ttf in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "content", "fonts"), "*.ttf"))
        {
            // The weight is cut off at the last hyphen, so the weights of a family share one
            // licence: Comfortaa-Bold.ttf needs Comfortaa-OFL.txt.
            var licence = Path.ChangeExtension(ttf, null) is var stem && stem.Contains('-') ? stem[..stem.LastIndexOf('-')] + "-OFL.txt" : stem + "-OFL.txt";
            Assert.True(File.Exists(licence), $"{Path.GetFileName(ttf)} ships without {Path.GetFileName(licence)}");
            Assert.Contains("SIL Open Font License", File.ReadAllText(licence), StringComparison.Ordinal);
        }
    }
}
