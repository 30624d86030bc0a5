namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// What one archive entry may become in a pack folder. Packs are unpacked flat: an entry keeps
/// only its last name segment ("set1/levels/12.json" → "12.json"), and anything that could land
/// outside the folder, replace the pack's own archive or be more than a plain text file is left
/// out with the reason.
/// </summary>
public static class LevelPackEntry
{
    /// <summary>Level files and the texts beside them; nothing a pack holds is ever run.</summary>
    public static IReadOnlyList<string> FileTypes { get; } = [".json", ".txt"];

    // The high half of a 7z entry's attributes carries the Unix mode when this bit is set.
    private const int UnixModeFlag = 0x8000;
    private const int ReparsePointFlag = 0x400;
    private const int UnixTypeMask = 0xF000;
    private const int UnixRegularFile = 0x8000;

    /// <summary>
    /// The flat file name, or null: with a reason when the entry is refused, with "" for a folder
    /// (folders are simply not kept).
    /// </summary>
    public static string? FileName(string? key, bool isDirectory, int? attributes, string? linkTarget, bool encrypted, out string reason)
    {
        reason = "";
        if (isDirectory) return null;
        if (!string.IsNullOrEmpty(linkTarget) || IsLink(attributes)) return Refused("is a link or a special file", out reason);
        if (encrypted) return Refused("is encrypted", out reason);
        if (string.IsNullOrEmpty(key)) return Refused("has no name", out reason);
        if (key.Any(char.IsControl)) return Refused("has a control character in its name", out reason);
        var path = key.Replace('\\', '/');
        if (path.StartsWith('/') || (path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0])))
            return Refused("has an absolute path", out reason);
        var segments = path.Split('/');
        if (segments.Any(s => s == "..")) return Refused("climbs out of its folder (\"..\")", out reason);
        var name = segments[^1];
        if (name is "" or ".") return Refused("has no file name", out reason);
        if (string.Equals(name, LevelPackFolders.ArchiveName, StringComparison.OrdinalIgnoreCase))
            return Refused("would replace the pack's own archive", out reason);
        if (!FileTypes.Contains(Path.GetExtension(name).ToLowerInvariant()))
            return Refused($"is not a level file ({string.Join(" or ", FileTypes)})", out reason);
        if (!LevelPackFolders.IsPlainSegment(name, out var why)) return Refused("has a name that " + why, out reason);
        return name;
    }

    private static bool IsLink(int? attributes)
    {
        if (attributes is not { } a) return false;
        if ((a & ReparsePointFlag) != 0) return true;
        return (a & UnixModeFlag) != 0 && ((a >>> 16) & UnixTypeMask) is not (0 or UnixRegularFile);
    }

    private static string? Refused(string why, out string reason)
    {
        reason = why;
        return null;
    }
}
