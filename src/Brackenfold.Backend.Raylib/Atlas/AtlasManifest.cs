namespace Brackenfold.Backend.Raylib.Atlas;

/// <summary>
/// The list of sprite names the game relies on, kept as manifest.txt in the art folder so that
/// whoever adds a sprite to the game adds its name there too. One name per line; blank lines
/// and lines starting with '#' are ignored.
/// </summary>
public static class AtlasManifest
{
    public const string FileName = "manifest.txt";

    public static IReadOnlyList<string> Read(string artDirectory)
    {
        var path = Path.Combine(artDirectory, FileName);
        return Parse(File.ReadAllLines(path));
    }

    public static IReadOnlyList<string> Parse(IEnumerable<string> lines) =>
        lines.Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Distinct(StringComparer.Ordinal)
            .ToList();

    /// <summary>Names in the manifest that the atlas lacks, in manifest order.</summary>
    public static IReadOnlyList<string> Missing(AtlasImage atlas, IEnumerable<string> required) =>
        required.Where(n => !atlas.Contains(n)).ToList();
}
