using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Brackenfold.Engine.Audio.Synth;

/// <summary>
/// Rendered sounds kept on disk so that a start with unchanged recipes reads them instead of
/// synthesising them again. Each sound is one file whose key is a hash of its recipe file, the
/// sample rate and the synthesiser's build; a file whose key differs is stale, one whose contents
/// do not match their own hash is damaged, and either is simply rendered and written again.
/// </summary>
public sealed partial class SoundCache(string folder)
{
    private static readonly byte[] Magic = "PTSOUND1"u8.ToArray();
    private const int HashLength = 32;
    // A clip longer than this is no clip of ours: a damaged length must not make us allocate gigabytes.
    private const int MaxSamples = 48_000 * 2 * 60 * 10;

    public string Folder { get; } = folder;

    /// <summary>What the cached sound depends on: the recipe's bytes, the rate and the synthesiser's own build.</summary>
    public static byte[] Key(byte[] recipeBytes, int sampleRate)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(recipeBytes);
        sha.AppendData(BitConverter.GetBytes(sampleRate));
        sha.AppendData(typeof(SoundSynth).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        return sha.GetHashAndReset();
    }

    /// <summary>The cached clips of the sound for this key, or null when there are none, stale or damaged ones.</summary>
    public AudioClip[]? TryRead(string name, byte[] key)
    {
        byte[] bytes;
        try
        {
            var path = PathOf(name);
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return Parse(bytes, key);
    }

    /// <summary>Stores the clips under the key; a cache that cannot be written only costs the next start its time.</summary>
    public void Write(string name, byte[] key, AudioClip[] clips, Action<string>? log = null)
    {
        var path = PathOf(name);
        // Named per process: two copies starting at once must not write into each other's half-made file.
        var temporary = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var body = Serialise(key, clips);
                file.Write(body);
                file.Write(SHA256.HashData(body));
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"Sound '{name}' could not be cached ({e.Message}); it is synthesised again next time.");
            try { File.Delete(temporary); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private string PathOf(string name) =>
        Path.Combine(Folder, (SafeName().IsMatch(name) ? name : Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name)))[..16]) + ".pcm");

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeName();

    private static byte[] Serialise(byte[] key, AudioClip[] clips)
    {
        using var memory = new MemoryStream();
        using var w = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(key);
        w.Write(clips.Length);
        foreach (var c in clips)
        {
            w.Write(c.Name);
            w.Write(c.SampleRate);
            w.Write(c.Channels);
            w.Write(c.Samples.Length);
            w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(c.Samples.AsSpan()));
        }
        w.Flush();
        return memory.ToArray();
    }

    private static AudioClip[]? Parse(byte[] bytes, byte[] key)
    {
        if (bytes.Length < Magic.Length + HashLength * 2 + 4) return null;
        var body = bytes.AsSpan(0, bytes.Length - HashLength);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - HashLength))) return null;
        if (!body[..Magic.Length].SequenceEqual(Magic) || !body.Slice(Magic.Length, HashLength).SequenceEqual(key)) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, Magic.Length + HashLength, body.Length - Magic.Length - HashLength), Encoding.UTF8);
            var count = r.ReadInt32();
            if (count is < 1 or > 64) return null;
            var clips = new AudioClip[count];
            for (var i = 0; i < count; i++)
            {
                var name = r.ReadString();
                var rate = r.ReadInt32();
                var channels = r.ReadInt32();
                var length = r.ReadInt32();
                if (rate <= 0 || channels is < 1 or > 2 || length is < 0 or > MaxSamples) return null;
                var samples = new short[length];
                var read = r.Read(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()));
                if (read != length * 2) return null;
                clips[i] = new AudioClip(name, rate, channels, samples);
            }
            return clips;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException) { return null; }
    }
}
