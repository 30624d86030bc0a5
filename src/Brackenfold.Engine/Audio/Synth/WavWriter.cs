using System.Text;

namespace Brackenfold.Engine.Audio.Synth;

/// <summary>Writes clips as 16-bit PCM WAV, for listening to and measuring the synthesised sounds.</summary>
public static class WavWriter
{
    public static void Write(Stream stream, AudioClip clip)
    {
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        int dataBytes = clip.Samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)clip.Channels);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        var bytes = new byte[dataBytes];
        Buffer.BlockCopy(clip.Samples, 0, bytes, 0, dataBytes);
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i < bytes.Length; i += 2) (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
        w.Write(bytes);
    }

    /// <summary>The clip as a WAV file in memory, for players that load sounds from file bytes.</summary>
    public static byte[] ToBytes(AudioClip clip)
    {
        using var memory = new MemoryStream(44 + clip.Samples.Length * 2);
        Write(memory, clip);
        return memory.ToArray();
    }

    public static void WriteFile(string path, AudioClip clip)
    {
        using var file = File.Create(path);
        Write(file, clip);
    }
}
