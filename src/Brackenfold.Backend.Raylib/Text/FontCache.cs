using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Brackenfold.Backend.Raylib.Text;

/// <summary>
/// A font's finished page (its coverage, one byte a texel, every mip level) and its glyph metrics on disk, under a
/// key made of the font file and the codepoints asked for. A stale key or a file that does not
/// match its own hash reads as nothing, and the font is simply rasterised and written again.
/// </summary>
internal sealed partial class FontCache(string folder, string fontName, byte[] key)
{
    private static readonly byte[] Magic = "PTFONT02"u8.ToArray();
    private const int HashLength = 32;
    private const int MaxSide = 16384;

    private string PathOf() => Path.Combine(folder, (SafeName().IsMatch(fontName) ? fontName : "font") + ".fontcache");

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeName();

    public FontPage? TryRead()
    {
        byte[] bytes;
        try
        {
            var path = PathOf();
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (bytes.Length < Magic.Length + 2 * HashLength + 24) return null;
        var body = bytes.AsSpan(0, bytes.Length - HashLength);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(body.Length))) return null;
        if (!body[..Magic.Length].SequenceEqual(Magic) || !body.Slice(Magic.Length, HashLength).SequenceEqual(key)) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, Magic.Length + HashLength, body.Length - Magic.Length - HashLength));
            int w = r.ReadInt32(), h = r.ReadInt32(), levels = r.ReadInt32(), length = r.ReadInt32(), count = r.ReadInt32();
            if (w is < 1 or > MaxSide || h is < 1 or > MaxSide || levels != FontPage.LevelCount(w, h) || length != FontPage.Texels(w, h, levels)
                || count is < 1 or > 100_000)
                return null;
            var glyphs = new FontFace.GlyphMetric[count];
            for (var i = 0; i < count; i++)
                glyphs[i] = new FontFace.GlyphMetric(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(),
                    r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var alpha = r.ReadBytes(length);
            return alpha.Length == length ? new FontPage(alpha, w, h, levels, glyphs) : null;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException) { return null; }
    }

    /// <summary>Stores the page; a cache that cannot be written only costs the next start its time.</summary>
    public void Write(FontPage page, Action<string> log)
    {
        var path = PathOf();
        // Named per process: two copies starting at once must not write into each other's half-made file.
        var temporary = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            var glyphs = page.Glyphs;
            using var memory = new MemoryStream(page.Alpha.Length + glyphs.Length * 32 + 128);
            using (var w = new BinaryWriter(memory, System.Text.Encoding.UTF8, leaveOpen: true))
            {
                w.Write(Magic);
                w.Write(key);
                w.Write(page.Width); w.Write(page.Height); w.Write(page.Levels); w.Write(page.Alpha.Length); w.Write(glyphs.Length);
                foreach (var g in glyphs)
                {
                    w.Write(g.Codepoint); w.Write(g.OffsetX); w.Write(g.OffsetY); w.Write(g.AdvanceX);
                    w.Write(g.X); w.Write(g.Y); w.Write(g.Width); w.Write(g.Height);
                }
                w.Write(page.Alpha);
            }
            var body = memory.GetBuffer().AsSpan(0, (int)memory.Length);
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(body);
                file.Write(SHA256.HashData(body));
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"The font could not be cached ({e.Message}); it is rasterised again next time.");
            try { File.Delete(temporary); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
