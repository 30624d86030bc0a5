using System.Text;
using SharpCompress.Common;
using SharpCompress.Writers.SevenZip;

namespace Brackenfold.Game.Tests.Levels;

/// <summary>
/// Real 7z archives (LZMA, as the server sends them) made in the test, hostile ones included.
/// The writer tidies names and sets its own attributes, so the names and attributes a hostile
/// server would send are written into the (uncompressed) header afterwards and its checksums
/// recomputed: the game sees exactly what such an archive holds.
/// </summary>
public static class PackArchives
{
    public sealed record Entry(string Name, byte[] Data, bool Folder = false, int? Attributes = null)
    {
        public static Entry Text(string name, string text) => new(name, Encoding.UTF8.GetBytes(text));
        public static Entry Directory(string name) => new(name, [], Folder: true);
        /// <summary>A Unix symbolic link as 7-Zip stores it: mode in the high half, the target as its data.</summary>
        public static Entry Link(string name, string target) => new(name, Encoding.UTF8.GetBytes(target), Attributes: unchecked((int)0xA1FF8000));
    }

    public static byte[] Build(params Entry[] entries)
    {
        var placeholders = entries.Select((e, i) => Placeholder(i, e.Name.Length)).ToArray();
        var stream = new MemoryStream();
        using (var writer = new SevenZipWriter(stream, new SevenZipWriterOptions(CompressionType.LZMA) { CompressHeader = false, LeaveStreamOpen = true }))
        {
            for (var i = 0; i < entries.Length; i++)
            {
                if (entries[i].Folder) writer.WriteDirectory(placeholders[i], null);
                else writer.Write(placeholders[i], new MemoryStream(entries[i].Data), null);
            }
        }
        return WithHeader(stream.ToArray(), header =>
        {
            for (var i = 0; i < entries.Length; i++)
            {
                var from = Encoding.Unicode.GetBytes(placeholders[i]);
                var at = header.IndexOf(from);
                if (at < 0) throw new InvalidOperationException("placeholder name not found in the 7z header");
                Encoding.Unicode.GetBytes(entries[i].Name).CopyTo(header[at..]);
            }
            if (entries.Any(e => e.Attributes != null))
            {
                // The attribute property of every listed entry, in order (directories included).
                byte[] marker = [0x15, (byte)(2 + 4 * entries.Length), 0x01, 0x00];
                var at = header.LastIndexOf(marker);
                if (at < 0) throw new InvalidOperationException("attribute block not found in the 7z header");
                for (var i = 0; i < entries.Length; i++)
                    if (entries[i].Attributes is { } a) BitConverter.GetBytes(a).CopyTo(header[(at + 4 + 4 * i)..]);
            }
        });
    }

    public delegate void HeaderChange(Span<byte> header);

    /// <summary>The archive with its (uncompressed) header changed in place and the checksums made right again.</summary>
    public static byte[] WithHeader(byte[] archive, HeaderChange change)
    {
        var bytes = (byte[])archive.Clone();
        var headerStart = 32 + (int)BitConverter.ToUInt64(bytes, 12);
        var headerLength = (int)BitConverter.ToUInt64(bytes, 20);
        var header = bytes.AsSpan(headerStart, headerLength);
        change(header);
        BitConverter.GetBytes(Crc32(header)).CopyTo(bytes, 28);
        BitConverter.GetBytes(Crc32(bytes.AsSpan(12, 20))).CopyTo(bytes, 8);
        return bytes;
    }

    // Same length as the real name, unique, and made of letters the writer keeps as they are.
    private static string Placeholder(int index, int length)
    {
        var tag = "q" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "z";
        if (length < tag.Length) throw new ArgumentException("entry names in these fixtures are at least four characters");
        return tag + new string('w', length - tag.Length);
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
