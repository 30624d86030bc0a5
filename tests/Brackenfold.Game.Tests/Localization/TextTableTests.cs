/*
 * Guards the text table from two sides: its rows must be filled and unique, and the game's source
 * must not pick words by language outside it. The row tests go through LocalizationText. The last
 * test finds the repository by walking up from the test binaries and searches the game's .cs files
 * line by line with a regular expression.
 */
using System.Text.RegularExpressions;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;

namespace Brackenfold.Game.Tests.Localization;

/// <summary>One text table: every row reads in both languages, and no screen picks its words by language itself.</summary>
public class TextTableTests
{
    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void Every_row_of_the_table_reads_in_both_languages(string language)
    {
        var texts = new LocalizationText();
        texts.Fill(language);
        Assert.All(LocalizationText.AllKeys, key => Assert.False(string.IsNullOrWhiteSpace(texts.Text(key)), key));
        // A key listed twice would make the distinct count smaller than the full one.
        Assert.Equal(LocalizationText.AllKeys.Count, LocalizationText.AllKeys.Distinct().Count());
    }

    [Fact]
    public void A_row_without_a_field_is_read_by_key_and_falls_back_to_english_without_texts()
    {
        var russian = new LocalizationText();
        russian.Fill("ru");
        Assert.Equal("Очки", russian.Text("hudScore"));
        // EnglishText is static, so it works without a filled instance.
        Assert.Equal("Score", LocalizationText.EnglishText("hudScore"));
        // An unknown key comes back as itself, where Text on an instance gives null.
        Assert.Equal("no such key", LocalizationText.EnglishText("no such key"));
    }

    [Fact]
    public void No_game_file_chooses_its_words_by_language()
    {
        var root = RepositoryRoot();
        var game = Path.Combine(root, "src", "Brackenfold.Game");
        // A language test followed by a text literal is a text that belongs in the table (number
        // formats and stored notes may still follow the language).
        var inline = new Regex(@"(==\s*LocalizationText\.Russian|IsRussian|==\s*""ru"")\s*\?\s*""");
        // Paths containing Localization are left out as the table's own place, and obj because it
        // holds build output. The index counts from 0, so 1 is added to give the line number an
        // editor shows.
        var offenders = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.Combine("Localization", ""), StringComparison.Ordinal) && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, line, i)))
            .Where(x => inline.IsMatch(x.line))
            .Select(x => $"{Path.GetRelativePath(game, x.f)}:{x.i + 1}")
            .ToList();
        Assert.Empty(offenders);
    }

    private static string RepositoryRoot()
    {
        // Climbs one parent at a time until a folder holds the solution file. Parent is null at
        // the file system root, which ends the loop and leads to the exception, so the tests must
        // run from inside the repository.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brackenfold.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root is not above the test binaries.");
    }
}
