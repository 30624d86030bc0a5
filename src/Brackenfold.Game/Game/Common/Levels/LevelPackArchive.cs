using Brackenfold.Engine.Logging;
using SharpCompress.Archives.SevenZip;
using SharpCompress.Common.SevenZip;
using SharpCompress.Readers;

namespace Brackenfold.Game.Common.Levels;

/// <summary>How unpacking one archive went.</summary>
/// <param name="Files">Files written into the folder.</param>
/// <param name="Skipped">Entries left out, each with its reason (already logged).</param>
/// <param name="Failure">Why the whole pack is refused; "" when it was unpacked.</param>
public sealed record LevelPackUnpacked(int Files, IReadOnlyList<string> Skipped, string Failure)
{
    public bool Ok => Failure.Length == 0;
}

/// <summary>
/// Unpacks a downloaded 7z level pack into a folder of its own, flat, within the limits. The
/// archive comes from a server and is read as hostile: its listing is checked before a byte is
/// unpacked, sizes are counted while writing (a header may lie), and a damaged archive is a
/// refusal, never a crash. The caller throws the folder away on a refusal.
/// </summary>
public static class LevelPackArchive
{
    public static LevelPackUnpacked Extract(string archivePath, string folder, LevelPackLimits limits, ILog log)
    {
        var skipped = new List<string>();
        var written = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { LevelPackFolders.ArchiveName };
        try
        {
            using var archive = SevenZipArchive.OpenArchive(archivePath, new ReaderOptions());
            var listed = 0;
            long declared = 0;
            foreach (var entry in archive.Entries)
            {
                if (++listed > limits.MaxEntries)
                    return Refused($"it lists more than {limits.MaxEntries} entries", skipped);
                if (entry.IsDirectory) continue;
                if (entry.Size > limits.MaxEntryBytes)
                    return Refused($"{LevelPackFolders.Quoted(entry.Key)} would unpack to {entry.Size} bytes, more than {limits.MaxEntryBytes}", skipped);
                declared += Math.Max(0, entry.Size);
                if (declared > limits.MaxTotalBytes)
                    return Refused($"it would unpack to more than {limits.MaxTotalBytes} bytes", skipped);
            }

            long total = 0;
            var files = 0;
            using var reader = archive.ExtractAllEntries();
            while (reader.MoveToNextEntry())
            {
                var entry = reader.Entry;
                // Only the full attributes carry the Unix file type that tells a link apart.
                var attributes = entry is SevenZipEntry sevenZip ? sevenZip.ExtendedAttrib ?? sevenZip.Attrib : entry.Attrib;
                var name = LevelPackEntry.FileName(entry.Key, entry.IsDirectory, attributes, entry.LinkTarget, entry.IsEncrypted, out var reason);
                if (name == null)
                {
                    if (reason.Length > 0) Skip(LevelPackFolders.Quoted(entry.Key) + " " + reason);
                    continue;
                }
                if (!written.Add(name))
                {
                    Skip($"{LevelPackFolders.Quoted(entry.Key)} has the same file name as an earlier entry");
                    continue;
                }
                using (var input = reader.OpenEntryStream())
                using (var output = new FileStream(Path.Combine(folder, name), FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    var room = Math.Min(limits.MaxEntryBytes, limits.MaxTotalBytes - total);
                    var copied = CopyAtMost(input, output, room);
                    if (copied < 0)
                        return Refused($"{LevelPackFolders.Quoted(entry.Key)} unpacks to more than it declared or than a pack may hold", skipped);
                    total += copied;
                    output.Flush(flushToDisk: true);
                }
                files++;
            }
            return new LevelPackUnpacked(files, skipped, "");
        }
        // SharpCompress reports a damaged archive through many exception types (format, data,
        // end of stream, index, argument...); all of them mean the same thing here.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Refused("the archive is damaged or not a 7z archive (" + e.Message + ")", skipped);
        }

        void Skip(string why)
        {
            skipped.Add(why);
            log.Warning("Level pack entry left out: " + why);
        }
    }

    /// <summary>The bytes copied, or -1 as soon as more than <paramref name="maxBytes"/> come.</summary>
    private static long CopyAtMost(Stream from, Stream to, long maxBytes)
    {
        var buffer = new byte[64 * 1024];
        long total = 0;
        int read;
        while ((read = from.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += read;
            if (total > maxBytes) return -1;
            to.Write(buffer, 0, read);
        }
        return total;
    }

    private static LevelPackUnpacked Refused(string why, List<string> skipped) => new(0, skipped, why);
}
