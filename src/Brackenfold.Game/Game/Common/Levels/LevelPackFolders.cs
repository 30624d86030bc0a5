namespace Brackenfold.Game.Common.Levels;

/// <summary>
/// Where level packs live: {data}/Levels/{id}/{levelsVersion}/, one folder per pack, plus a
/// staging folder where a pack is put together before it is renamed into place. Only a finished
/// pack ever has its folder, so the folder's existence means the pack is complete.
/// </summary>
public static class LevelPackFolders
{
    public const string RootName = "Levels";
    public const string StagingName = ".staging";
    public const string ArchiveName = "archive.7z";
    /// <summary>Far longer than any id or version a settings record carries.</summary>
    public const int MaxSegmentLength = 100;

    public static string Root(string dataDirectory) => Path.Combine(Path.GetFullPath(dataDirectory), RootName);

    public static string Staging(string dataDirectory) => Path.Combine(Root(dataDirectory), StagingName);

    /// <summary>
    /// The pack folder for these settings texts, or null with the reason when either is not one
    /// plain folder name: the texts come from the server and must never pick where a file goes.
    /// </summary>
    public static string? PackFolder(string dataDirectory, string id, string levelsVersion, out string reason)
    {
        if (!IsPlainSegment(id, out reason)) { reason = $"the pack id {Quoted(id)} {reason}"; return null; }
        if (!IsPlainSegment(levelsVersion, out reason)) { reason = $"the levels version {Quoted(levelsVersion)} {reason}"; return null; }
        var root = Root(dataDirectory);
        var folder = Path.GetFullPath(Path.Combine(root, id, levelsVersion));
        if (!folder.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            reason = $"the pack folder for {Quoted(id)}/{Quoted(levelsVersion)} would be outside {RootName}";
            return null;
        }
        reason = "";
        return folder;
    }

    /// <summary>
    /// One folder name: not empty, no separators or control characters, not "." or "..", and no
    /// leading dot either (hidden names are the game's own, like the staging folder).
    /// </summary>
    public static bool IsPlainSegment(string? text, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(text)) reason = "is empty";
        else if (text.Length > MaxSegmentLength) reason = $"is longer than {MaxSegmentLength} characters";
        else if (text.StartsWith('.')) reason = "starts with a dot";
        else if (text.Any(c => c is '/' or '\\' or ':' || char.IsControl(c))) reason = "holds a path separator or a control character";
        else if (text.Trim().Length != text.Length) reason = "starts or ends with a space";
        return reason.Length == 0;
    }

    /// <summary>A server text shown in a log line: cut short and with control characters made visible.</summary>
    public static string Quoted(string? text)
    {
        if (text == null) return "\"\"";
        var shown = new string(text.Take(60).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return "\"" + shown + (text.Length > 60 ? "…" : "") + "\"";
    }
}
