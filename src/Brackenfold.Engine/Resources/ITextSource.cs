namespace Brackenfold.Engine.Resources;

/// <summary>
/// Where text resources come from, addressed by path without extension ("Levels/12",
/// "game_configuration"). A missing or unreadable path yields null; a file far larger than any
/// resource throws <see cref="TextTooLargeException"/> (an <see cref="IOException"/>) so the
/// reader can say why instead of calling it missing.
/// </summary>
public interface ITextSource
{
    string? LoadText(string path);
}

/// <summary>A text resource over the size any of the game's files may have; it is never read.</summary>
public sealed class TextTooLargeException(string path, long bytes, long limit)
    : IOException($"{path} is {bytes} bytes; a text resource may have at most {limit}");

/// <summary>
/// Text resources read from the content folder. The first path segment is matched without regard
/// to case so "Levels/3" finds content/levels/3.json; ".json" and ".txt" are tried in that order.
/// Paths that would climb out of the folder are refused.
/// </summary>
public sealed class DirectoryTextSource : ITextSource
{
    /// <summary>Far above any level, configuration or text table the game has.</summary>
    public const long MaxTextBytes = 4 * 1024 * 1024;

    private readonly string _root;

    public DirectoryTextSource(string root) => _root = Path.GetFullPath(root);

    public string Root => _root;

    public string? LoadText(string path)
    {
        var file = Resolve(path);
        if (file == null) return null;
        long length;
        try { length = new FileInfo(file).Length; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        if (length > MaxTextBytes) throw new TextTooLargeException(path, length, MaxTextBytes);
        try { return File.ReadAllText(file); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public string? Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0')) return null;
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(p => p is "." or "..")) return null;
        foreach (var candidate in Candidates(parts))
        {
            foreach (var ext in Extensions)
            {
                var full = Path.GetFullPath(Path.Combine(_root, candidate + ext));
                if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
                if (File.Exists(full)) return full;
            }
        }
        return null;
    }

    private static readonly string[] Extensions = [".json", ".txt", ""];

    private static IEnumerable<string> Candidates(string[] parts)
    {
        var exact = string.Join(Path.DirectorySeparatorChar, parts);
        yield return exact;
        var lowered = (string[])parts.Clone();
        lowered[0] = lowered[0].ToLowerInvariant();
        var low = string.Join(Path.DirectorySeparatorChar, lowered);
        if (low != exact) yield return low;
    }
}

/// <summary>Text resources held in a dictionary: fixtures for tests and the level tool.</summary>
public sealed class MemoryTextSource : ITextSource
{
    public Dictionary<string, string> Texts { get; } = new(StringComparer.OrdinalIgnoreCase);
    public string? LoadText(string path) => Texts.TryGetValue(path, out var t) ? t : null;
}
