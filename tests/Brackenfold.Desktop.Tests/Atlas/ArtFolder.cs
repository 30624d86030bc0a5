/*
 * Supplies input for the atlas tests: the repository's real art through ArtFolder, throwaway
 * folders through TempFolder and minimal SVG text through Svg. ArtFolder finds its path once, and
 * the names from SvgFiles are relative to it, without the extension. Tests that need their own art
 * write Svg.Square output into a TempFolder, point the builder at its Path and dispose it to
 * delete the tree.
 */
namespace Brackenfold.Desktop.Tests.Atlas;

/// <summary>Finds the repository's art folder from wherever the test runner starts.</summary>
internal static class ArtFolder
{
    public static string Path { get; } = Find();

    private static string Find()
    {
        // Climbs one parent at a time until the solution file turns up; above the root Parent is
        // null, which ends the loop in the exception below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Brackenfold.slnx")))
                return System.IO.Path.Combine(dir.FullName, "content", "art");
        }
        throw new DirectoryNotFoundException("no Brackenfold.slnx above the test binaries");
    }

    /// <summary>
    /// Ordinal order keeps the list of test cases the same whatever order the file system returns.
    /// </summary>
    public static IEnumerable<object[]> SvgFiles() =>
        Directory.EnumerateFiles(Path, "*.svg", SearchOption.AllDirectories)
            .Select(f => Brackenfold.Backend.Raylib.Atlas.AtlasBuilder.SpriteName(Path, f))
            .Order(StringComparer.Ordinal)
            .Select(n => new object[] { n });
}

/// <summary>A scratch folder per test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "plumtide-atlas-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Write(string relative, string text)
    {
        var file = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has otherwise passed; exceptions of
        // other kinds still surface.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

internal static class Svg
{
    /// <summary>
    /// The invariant culture keeps 0.5 from being written as "0,5" on machines that use a decimal
    /// comma.
    /// </summary>
    public static string Square(int size, string fill = "#F23B43", double opacity = 1) =>
        $"""<svg xmlns="http://www.w3.org/2000/svg" width="{size}" height="{size}" viewBox="0 0 {size} {size}"><rect width="{size}" height="{size}" fill="{fill}" fill-opacity="{opacity.ToString(System.Globalization.CultureInfo.InvariantCulture)}"/></svg>""";
}
