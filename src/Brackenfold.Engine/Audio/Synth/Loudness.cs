using System.Runtime.CompilerServices;

namespace Brackenfold.Engine.Audio.Synth;

/// <summary>
/// Measures and evens out loudness. Levels are measured through a rough model of the ear
/// (deep bass counts for little, presence a little more), so a boom and a chime that measure the
/// same also sound about as loud. Effects are matched on their loudest 50 ms, which tracks how
/// loud a short sound feels better than its average; a look-ahead limiter then catches the
/// few peaks left above the ceiling without the crackle of plain clipping.
/// </summary>
public static class Loudness
{
    /// <summary>-14 dBFS (ear-weighted) over the loudest 50 ms window.</summary>
    public const double EffectTargetRms = 0.2;
    /// <summary>Music sits well under the effects.</summary>
    public const double MusicTargetRms = 0.085;
    /// <summary>-1 dBFS: headroom for the mixer and for resampling.</summary>
    public const float Ceiling = 0.891f;
    public const float MusicCeiling = 0.7f;
    /// <summary>At most this much gain reduction from the limiter (6 dB); beyond it the level is lowered instead.</summary>
    private const double MaxLimiting = 2.0;
    private const double WindowSeconds = 0.05;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (float s in samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Rms(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty) return 0;
        double sum = 0;
        foreach (float s in samples) sum += s * (double)s;
        return Math.Sqrt(sum / samples.Length);
    }

    /// <summary>RMS of the loudest window (over all channels); the whole clip when shorter.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double LoudestWindowRms(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        int window = Math.Max(1, (int)(WindowSeconds * sampleRate)) * channels;
        if (samples.Length <= window) return Rms(samples);
        double sum = 0, best = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            sum += samples[i] * (double)samples[i];
            if (i >= window) sum -= samples[i - window] * (double)samples[i - window];
            if (i >= window - 1) best = Math.Max(best, sum);
        }
        return Math.Sqrt(Math.Max(best, 0) / window);
    }

    /// <summary>
    /// The signal as the ear weighs it: two high-pass poles at 100 Hz take out the rumble the ear
    /// hardly hears, and a gentle lift (+4 dB) from about 1.5 kHz up where it is most sensitive.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Weighted(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        var weighted = new float[samples.Length];
        for (int c = 0; c < channels; c++)
        {
            OnePole low1 = default, low2 = default, presence = default;
            low1.SetCutoff(100, sampleRate);
            low2.SetCutoff(100, sampleRate);
            presence.SetCutoff(1500, sampleRate);
            for (int i = c; i < samples.Length; i += channels)
            {
                float x = low2.HighPass(low1.HighPass(samples[i]));
                weighted[i] = x + 0.585f * presence.HighPass(x);
            }
        }
        return weighted;
    }

    /// <summary>Ear-weighted RMS of the loudest 50 ms: what effects are matched on.</summary>
    public static double EffectLoudness(ReadOnlySpan<float> samples, int channels, int sampleRate)
        => LoudestWindowRms(Weighted(samples, channels, sampleRate), channels, sampleRate);

    /// <summary>Ear-weighted RMS over the whole track.</summary>
    public static double MusicLoudness(ReadOnlySpan<float> samples, int channels, int sampleRate)
        => Rms(Weighted(samples, channels, sampleRate));

    /// <summary>Brings an effect to the common loudness (trimmed by gainDb) and under the ceiling.</summary>
    public static void NormaliseEffect(float[] samples, int channels, int sampleRate, double gainDb)
    {
        double rms = EffectLoudness(samples, channels, sampleRate);
        float peak = Peak(samples);
        if (rms <= 1e-9 || peak <= 1e-9) return;
        double gain = EffectTargetRms * Math.Pow(10, gainDb / 20) / rms;
        gain = Math.Min(gain, MaxLimiting * Ceiling / peak);
        Scale(samples, gain);
        Limit(samples, channels, sampleRate, Ceiling);
    }

    /// <summary>Music is mixed by hand, so a plain gain to the target is enough; it never exceeds its ceiling.</summary>
    public static void NormaliseMusic(float[] samples, int channels, int sampleRate, double gainDb)
    {
        double rms = MusicLoudness(samples, channels, sampleRate);
        float peak = Peak(samples);
        if (rms <= 1e-9 || peak <= 1e-9) return;
        double gain = Math.Min(MusicTargetRms * Math.Pow(10, gainDb / 20) / rms, MusicCeiling / peak);
        Scale(samples, gain);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scale(float[] samples, double gain)
    {
        float g = (float)gain;
        for (int i = 0; i < samples.Length; i++) samples[i] *= g;
    }

    /// <summary>Look-ahead limiter: gain dips smoothly just before a peak and recovers after it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Limit(float[] samples, int channels, int sampleRate, float ceiling)
    {
        int frames = samples.Length / channels;
        if (frames == 0) return;
        int lookAhead = Math.Max(1, (int)(0.002 * sampleRate));
        float release = 1f - (float)Math.Exp(-1.0 / (0.06 * sampleRate));
        float attack = 1f - (float)Math.Exp(-1.0 / (0.0007 * sampleRate));
        float[]? gain = null;
        for (int f = 0; f < frames; f++)
        {
            float m = 0;
            for (int c = 0; c < channels; c++) m = Math.Max(m, Math.Abs(samples[f * channels + c]));
            if (m <= ceiling) continue;
            if (gain == null)
            {
                gain = new float[frames];
                Array.Fill(gain, 1f);
            }
            float need = ceiling / m;
            int from = Math.Max(0, f - lookAhead), to = Math.Min(frames - 1, f + lookAhead);
            for (int j = from; j <= to; j++) gain[j] = Math.Min(gain[j], need);
        }
        if (gain == null) return;
        for (int f = 1; f < frames; f++) gain[f] = Math.Min(gain[f], gain[f - 1] + (1 - gain[f - 1]) * release);
        for (int f = frames - 2; f >= 0; f--) gain[f] = Math.Min(gain[f], gain[f + 1] + (1 - gain[f + 1]) * attack);
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
            {
                int i = f * channels + c;
                samples[i] = Math.Clamp(samples[i] * gain[f], -ceiling, ceiling);
            }
    }
}
