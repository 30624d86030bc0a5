using System.Buffers;
using System.Runtime.CompilerServices;

namespace Brackenfold.Engine.Audio.Synth;

/// <summary>
/// Renders one voice (all its unison copies) by adding it into a buffer. The work is done in
/// passes over scratch buffers (pitch, then waveform, then filters, then envelope) because short
/// single-purpose loops run several times faster than one loop doing everything per sample.
/// </summary>
/// <summary>
/// Scratch arrays for one batch of renders (a sound bank's load, one sound): pooled while the
/// batch runs and garbage after it, so the memory goes back once the sounds are made. The
/// process-wide shared pool would keep its largest arrays (tens of MiB after a full bank) for good.
/// </summary>
internal sealed class SynthScratch
{
    // Long enough for any voice (minutes at 44.1 kHz); enough arrays for every core's renders at once.
    public readonly ArrayPool<double> Doubles = ArrayPool<double>.Create(1 << 26, 64);
    public readonly ArrayPool<float> Floats = ArrayPool<float>.Create(1 << 26, 64);
}

internal static class VoiceRenderer
{
    private const int FilterUpdateEvery = 16;
    private const int EnvelopeStep = 8;

    /// <summary>Samples the voice lasts, release included.</summary>
    public static int LengthInSamples(VoiceRecipe v, double gate, int sampleRate)
        => (int)Math.Ceiling(Envelope(v).TotalLength(gate) * sampleRate);

    public static Envelope Envelope(VoiceRecipe v) => new(v.Attack, v.Decay, v.Sustain, v.Release);

    /// <param name="freq">Pitch actually played; the recipe's glide keeps its ratio to it.</param>
    /// <param name="wrap">Samples past the end land at the start (music loops); otherwise they are dropped.</param>
    public static void Render(VoiceRecipe v, double freq, double gate, double gain, float[] target,
        int offset, bool wrap, int sampleRate, uint seed, SynthScratch scratch)
    {
        if (gain == 0 || target.Length == 0) return;
        int total = LengthInSamples(v, gate, sampleRate);
        if (!wrap && (offset >= target.Length || offset + total <= 0)) return;

        double[] increments = scratch.Doubles.Rent(total);
        float[] levels = scratch.Floats.Rent(total);
        float[] voice = scratch.Floats.Rent(total);
        float[] mix = scratch.Floats.Rent(total);
        double[]? modulation = v.FmRatio > 0 && (v.FmIndex != 0 || (v.FmIndexEnd ?? 0) != 0)
            ? scratch.Doubles.Rent(total) : null;
        try
        {
            Pitch(v, freq, total, sampleRate, increments);
            EnvelopeLevels(Envelope(v), gate, total, sampleRate, levels);
            Array.Clear(mix, 0, total);
            int voices = Math.Max(1, v.Voices);
            float unisonGain = (float)(gain / Math.Sqrt(voices));
            for (int u = 0; u < voices; u++)
            {
                double cents = voices == 1 ? 0 : v.Detune * (u / (double)(voices - 1) - 0.5);
                double detune = Math.Pow(2, cents / 1200);
                if (modulation != null) Modulation(v, increments, detune, total, modulation);
                var noise = new NoiseSource(seed * 2654435761u + (uint)u * 40503u + 1);
                // Unison copies start at different phases so they do not thump together on the attack.
                Oscillate(v.Wave, v.Duty, u * 0.381966, increments, detune, modulation, ref noise, voice.AsSpan(0, total));
                Filter(v, total, sampleRate, voice.AsSpan(0, total));
                var m = mix.AsSpan(0, total);
                var src = voice.AsSpan(0, total);
                for (int i = 0; i < m.Length; i++) m[i] += src[i];
            }
            for (int i = 0; i < total; i++) mix[i] *= levels[i] * unisonGain;
            AddInto(target, offset, mix.AsSpan(0, total), 1f, wrap);
        }
        finally
        {
            scratch.Doubles.Return(increments);
            scratch.Floats.Return(levels);
            scratch.Floats.Return(voice);
            scratch.Floats.Return(mix);
            if (modulation != null) scratch.Doubles.Return(modulation);
        }
    }

    /// <summary>Phase step per sample: the glide, then vibrato on top.</summary>
    private static void Pitch(VoiceRecipe v, double freq, int total, int sampleRate, double[] increments)
    {
        double invRate = 1.0 / sampleRate;
        double endFreq = v.FreqEnd is { } fe && v.Freq > 0 ? fe * freq / v.Freq : freq;
        int sweep = (int)Math.Min(total, Math.Max(1, (v.SweepTime ?? total * invRate) * sampleRate));
        double f = freq;
        if (endFreq != freq && v.Sweep == SweepShape.Exp)
        {
            double step = Math.Pow(endFreq / freq, 1.0 / sweep);
            for (int i = 0; i < sweep; i++, f *= step) increments[i] = f * invRate;
            f = endFreq;
        }
        else if (endFreq != freq)
        {
            double step = (endFreq - freq) / sweep;
            for (int i = 0; i < sweep; i++, f += step) increments[i] = Math.Max(1, f) * invRate;
            f = endFreq;
        }
        else sweep = 0;
        for (int i = sweep; i < total; i++) increments[i] = f * invRate;

        if (v.VibratoRate > 0 && v.VibratoDepth != 0)
        {
            double scale = v.VibratoDepth * Math.Log(2) / 12;
            double rate = v.VibratoRate * invRate;
            // Vibrato is slow: working it out every few samples and holding it is inaudible and much cheaper.
            for (int i = 0; i < total; i += EnvelopeStep)
            {
                double k = Math.Exp(scale * Oscillator.Sine(rate * i));
                for (int j = i; j < Math.Min(total, i + EnvelopeStep); j++) increments[j] *= k;
            }
        }
    }

    /// <summary>Envelope at a coarse step with straight lines between: far finer than the ear follows.</summary>
    private static void EnvelopeLevels(Envelope env, double gate, int total, int sampleRate, float[] levels)
    {
        double invRate = 1.0 / sampleRate;
        for (int i = 0; i < total; i += EnvelopeStep)
        {
            int end = Math.Min(total, i + EnvelopeStep);
            float a = (float)env.Level(i * invRate, gate);
            float b = (float)env.Level(end * invRate, gate);
            float slope = (b - a) / (end - i);
            for (int j = i; j < end; j++) levels[j] = a + slope * (j - i);
        }
    }

    /// <summary>Phase offsets (in cycles) from a sine modulator whose depth moves over the note.</summary>
    private static void Modulation(VoiceRecipe v, double[] increments, double detune, int total, double[] modulation)
    {
        double from = v.FmIndex, to = v.FmIndexEnd ?? v.FmIndex;
        double phase = 0, ratio = v.FmRatio * detune;
        const double ToCycles = 1 / (2 * Math.PI);
        for (int i = 0; i < total; i++)
        {
            double depth = from + (to - from) * (i / (double)total);
            modulation[i] = depth * Oscillator.Sine(phase) * ToCycles;
            phase += increments[i] * ratio;
            if (phase >= 1) phase -= Math.Floor(phase);
        }
    }

    private static void Oscillate(Waveform wave, double duty, double phase, double[] increments, double detune,
        double[]? modulation, ref NoiseSource noise, Span<float> output)
    {
        if (wave == Waveform.Noise)
        {
            for (int i = 0; i < output.Length; i++) output[i] = noise.Next();
            return;
        }
        for (int i = 0; i < output.Length; i++)
        {
            double inc = increments[i] * detune;
            double p = modulation == null ? phase : phase + modulation[i];
            output[i] = wave switch
            {
                Waveform.Sine => Oscillator.Sine(p),
                Waveform.Triangle => Oscillator.Triangle(p),
                Waveform.Square => Oscillator.Square(p, inc, duty),
                _ => Oscillator.Saw(p, inc),
            };
            phase += inc;
            if (phase >= 1) phase -= 1;
        }
    }

    private static void Filter(VoiceRecipe v, int total, int sampleRate, Span<float> samples)
    {
        if (v.LowPass > 0)
        {
            var lp = new OnePole();
            lp.SetCutoff(v.LowPass, sampleRate);
            double end = v.LowPassEnd ?? v.LowPass;
            bool sweeping = end != v.LowPass;
            double ratio = end / v.LowPass;
            for (int i = 0; i < samples.Length; i++)
            {
                if (sweeping && i % FilterUpdateEvery == 0)
                    lp.SetCutoff(v.LowPass * Math.Pow(ratio, i / (double)total), sampleRate);
                samples[i] = lp.LowPass(samples[i]);
            }
        }
        if (v.HighPass > 0)
        {
            var hp = new OnePole();
            hp.SetCutoff(v.HighPass, sampleRate);
            for (int i = 0; i < samples.Length; i++) samples[i] = hp.HighPass(samples[i]);
        }
    }

    /// <summary>The voice on its own at full gain, for playing it again at other moments.</summary>
    public static float[] RenderAlone(VoiceRecipe v, double freq, double gate, int sampleRate, uint seed, SynthScratch scratch)
    {
        var samples = new float[LengthInSamples(v, gate, sampleRate)];
        Render(v, freq, gate, 1, samples, 0, false, sampleRate, seed, scratch);
        return samples;
    }

    public static void AddInto(float[] target, int offset, ReadOnlySpan<float> source, float gain, bool wrap)
    {
        int n = target.Length;
        if (wrap)
        {
            int at = ((offset % n) + n) % n;
            while (!source.IsEmpty)
            {
                int run = Math.Min(source.Length, n - at);
                Add(target.AsSpan(at, run), source[..run], gain);
                source = source[run..];
                at = 0;
            }
            return;
        }
        int skip = Math.Max(0, -offset);
        int start = offset + skip;
        int count = Math.Min(source.Length - skip, n - start);
        if (count > 0) Add(target.AsSpan(start, count), source.Slice(skip, count), gain);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Add(Span<float> into, ReadOnlySpan<float> from, float gain)
    {
        for (int i = 0; i < into.Length; i++) into[i] += from[i] * gain;
    }
}
