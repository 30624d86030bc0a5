using System.Security.Cryptography;
using System.Text;

namespace Brackenfold.Backend.Raylib.Atlas;

/// <summary>
/// The packed atlas on disk, so that a start with unchanged art skips rasterising. One file per
/// art hash; every field is checked on the way in and anything unexpected counts as damage, which
/// the builder answers by building afresh.
/// </summary>
public static class AtlasCache
{
    private static readonly byte[] Magic = "PLTATLS5"u8.ToArray();
    private const int MaxPages = 16;
    private const int MaxPageSide = 16384;
    private const int MaxRegions = 100_000;
    private const int MaxHeaderBytes = 16 << 20;
    // Pages are kept as raw pixels, checked in slices of this size on every core at once: reading
    // them back costs the disk's copy and a hash, where unpacking took a tenth of a second.
    private const int ChunkBytes = 1 << 20;

    public static string FileFor(string cacheDirectory, string sourceHash) =>
        Path.Combine(cacheDirectory, $"atlas-{sourceHash[..Math.Min(32, sourceHash.Length)]}.bin");

    /// <summary>Loads the cached atlas for the hash; null when there is none or it is damaged.</summary>
    public static AtlasImage? TryLoad(string cacheDirectory, string sourceHash, Action<string>? log)
    {
        RemoveStaleTemporaries(cacheDirectory);
        var path = FileFor(cacheDirectory, sourceHash);
        if (!File.Exists(path)) return null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return Read(stream, sourceHash);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or EndOfStreamException
                                       or UnauthorizedAccessException or ArgumentException or OverflowException)
        {
            log?.Invoke($"Atlas cache \"{path}\" is damaged ({ex.Message}); rebuilding it.");
            TryDelete(path);
            return null;
        }
    }

    /// <summary>
    /// Writes the atlas next to a temporary name and renames it into place, so a crash mid-write
    /// never leaves a half file under the real name; older atlas files in the folder are removed.
    /// Failing to write is logged and otherwise harmless: the next start builds again.
    /// </summary>
    public static void TrySave(string cacheDirectory, AtlasImage atlas, Action<string>? log)
    {
        var path = FileFor(cacheDirectory, atlas.SourceHash);
        var temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(cacheDirectory);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                Write(stream, atlas);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            foreach (var old in Directory.EnumerateFiles(cacheDirectory, "atlas-*.bin"))
                if (!string.Equals(old, path, StringComparison.Ordinal)) TryDelete(old);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log?.Invoke($"Could not write the atlas cache \"{path}\": {ex.Message}");
            TryDelete(temp);
        }
    }

    /// <summary>
    /// Layout: magic; the header (hash, page sizes, regions, slices) as a length-prefixed block
    /// with its SHA-256; then each page's SHA-256 per megabyte slice, followed by its raw pixels
    /// (the size the header gives). The header has its own checksum so that a flipped bit in a
    /// page size cannot make the reader allocate a huge page.
    /// </summary>
    public static void Write(Stream stream, AtlasImage atlas)
    {
        using var header = new MemoryStream();
        WriteHeader(header, atlas);
        using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        writer.Write(Magic);
        writer.Write((int)header.Length);
        writer.Write(header.GetBuffer(), 0, (int)header.Length);
        writer.Write(SHA256.HashData(header.GetBuffer().AsSpan(0, (int)header.Length)));
        foreach (var page in atlas.Pages)
        {
            writer.Write(ChunkDigests(page.RgbaPremultiplied));
            writer.Write(page.RgbaPremultiplied);
        }
    }

    private static int ChunkCount(long length) => (int)((length + ChunkBytes - 1) / ChunkBytes);

    private static byte[] ChunkDigests(byte[] pixels)
    {
        var digests = new byte[ChunkCount(pixels.Length) * 32];
        Parallel.For(0, ChunkCount(pixels.Length), i =>
        {
            var start = i * ChunkBytes;
            SHA256.HashData(pixels.AsSpan(start, Math.Min(ChunkBytes, pixels.Length - start)), digests.AsSpan(i * 32, 32));
        });
        return digests;
    }

    private static void WriteHeader(Stream stream, AtlasImage atlas)
    {
        using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        writer.Write(atlas.SourceHash);
        writer.Write(atlas.Pages.Count);
        foreach (var page in atlas.Pages)
        {
            writer.Write(page.Width);
            writer.Write(page.Height);
        }
        writer.Write(atlas.Regions.Count);
        foreach (var (name, r) in atlas.Regions.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            writer.Write(name);
            writer.Write(r.X);
            writer.Write(r.Y);
            writer.Write(r.W);
            writer.Write(r.H);
            writer.Write(r.Page);
        }
        writer.Write(atlas.Slices.Count);
        foreach (var (name, slice) in atlas.Slices.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            writer.Write(name);
            writer.Write(slice.Left);
            writer.Write(slice.Top);
            writer.Write(slice.Right);
            writer.Write(slice.Bottom);
        }
    }

    public static AtlasImage Read(Stream stream, string expectedHash)
    {
        using var file = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        if (!file.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
            throw new InvalidDataException("not an atlas cache file");
        var headerLength = file.ReadInt32();
        if (headerLength < 1 || headerLength > MaxHeaderBytes || headerLength > stream.Length)
            throw new InvalidDataException($"header of {headerLength} bytes");
        var headerBytes = file.ReadBytes(headerLength);
        if (headerBytes.Length != headerLength) throw new EndOfStreamException("header cut short");
        if (!SHA256.HashData(headerBytes).AsSpan().SequenceEqual(file.ReadBytes(32)))
            throw new InvalidDataException("header does not match its checksum");

        using var reader = new BinaryReader(new MemoryStream(headerBytes, writable: false), Encoding.UTF8);
        var hash = reader.ReadString();
        if (!string.Equals(hash, expectedHash, StringComparison.Ordinal))
            throw new InvalidDataException("built from other art");

        var pageCount = reader.ReadInt32();
        if (pageCount is < 1 or > MaxPages) throw new InvalidDataException($"{pageCount} pages");
        var sizes = new (int W, int H)[pageCount];
        for (var i = 0; i < pageCount; i++)
        {
            var w = reader.ReadInt32();
            var h = reader.ReadInt32();
            if (w is < 1 or > MaxPageSide || h is < 1 or > MaxPageSide) throw new InvalidDataException($"page of {w}×{h}");
            sizes[i] = (w, h);
        }

        var regionCount = reader.ReadInt32();
        if (regionCount is < 1 or > MaxRegions) throw new InvalidDataException($"{regionCount} regions");
        var regions = new Dictionary<string, AtlasRegion>(regionCount, StringComparer.Ordinal);
        for (var i = 0; i < regionCount; i++)
        {
            var name = reader.ReadString();
            var r = new AtlasRegion(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
            if (r.Page < 0 || r.Page >= pageCount || r.X < 0 || r.Y < 0 || r.W < 1 || r.H < 1
                || r.X + r.W > sizes[r.Page].W || r.Y + r.H > sizes[r.Page].H)
                throw new InvalidDataException($"region \"{name}\" lies outside its page");
            if (!regions.TryAdd(name, r)) throw new InvalidDataException($"region \"{name}\" twice");
        }
        if (!regions.ContainsKey(AtlasImage.MissingSpriteName)) throw new InvalidDataException("no placeholder sprite");

        var sliceCount = reader.ReadInt32();
        if (sliceCount < 0 || sliceCount > regionCount) throw new InvalidDataException($"{sliceCount} slices");
        var slices = new Dictionary<string, SliceInsets>(sliceCount, StringComparer.Ordinal);
        for (var i = 0; i < sliceCount; i++)
        {
            var name = reader.ReadString();
            var slice = new SliceInsets(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
            if (!regions.TryGetValue(name, out var r) || slice.Left < 0 || slice.Top < 0 || slice.Right < 0 || slice.Bottom < 0
                || slice.Left + slice.Right > r.W || slice.Top + slice.Bottom > r.H || !slices.TryAdd(name, slice))
                throw new InvalidDataException($"slice of \"{name}\" does not fit its sprite");
        }

        // The file must hold exactly the pages the header promises, before any of them is set aside.
        var expected = stream.Position;
        foreach (var (w, h) in sizes) expected += ChunkCount((long)w * h * 4) * 32L + (long)w * h * 4;
        if (expected != stream.Length) throw new InvalidDataException($"{stream.Length} bytes where the pages need {expected}");

        var pages = new AtlasPage[pageCount];
        for (var i = 0; i < pageCount; i++)
        {
            var length = sizes[i].W * sizes[i].H * 4;
            var digests = file.ReadBytes(ChunkCount(length) * 32);
            var pixels = GC.AllocateUninitializedArray<byte>(length);
            stream.ReadExactly(pixels);
            if (!ChunkDigests(pixels).AsSpan().SequenceEqual(digests)) throw new InvalidDataException("page data does not match its checksum");
            pages[i] = new AtlasPage(sizes[i].W, sizes[i].H, pixels);
        }
        return new AtlasImage(pages, regions, hash, slices);
    }

    /// <summary>
    /// A copy of the game killed while writing leaves its temporary behind; one whose writer is no
    /// longer running is removed. A temporary of a copy that still runs is left to finish.
    /// </summary>
    public static void RemoveStaleTemporaries(string cacheDirectory)
    {
        IEnumerable<string> temporaries;
        try
        {
            if (!Directory.Exists(cacheDirectory)) return;
            temporaries = Directory.EnumerateFiles(cacheDirectory, "atlas-*.tmp").ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        foreach (var temp in temporaries)
        {
            var name = Path.GetFileNameWithoutExtension(temp);
            var pidText = name[(name.LastIndexOf('.') + 1)..];
            if (int.TryParse(pidText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid) && IsRunning(pid)) continue;
            TryDelete(temp);
        }
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
