using System.Runtime.CompilerServices;

namespace Brackenfold.Engine.Audio.Synth;

/// <summary>Renders checked recipes to clips. Effects come out mono, music stereo.</summary>
public static class SoundSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Renders an effect at an offset of semitones; normalised and limited.</summary>
    public static float[] RenderEffect(SoundRecipe r, int sampleRate, double semitones = 0) =>
        RenderEffect(r, sampleRate, semitones, new SynthScratch());

    internal static float[] RenderEffect(SoundRecipe r, int sampleRate, double semitones, SynthScratch scratch)
    {
        var layers = r.Layers ?? [];
        double pitch = Math.Pow(2, semitones / 12);
        double length = 0;
        foreach (var layer in layers)
            length = Math.Max(length, Onsets(layer).Max(o => o.Time) + VoiceRenderer.Envelope(layer).TotalLength(layer.Length));
        if (r.Echo != null) length += Echo.TailSeconds(r.Echo);
        var buffer = new float[(int)Math.Ceiling(length * sampleRate) + 1];

        for (int l = 0; l < layers.Length; l++)
        {
            var layer = layers[l];
            var onsets = Onsets(layer);
            for (int k = 0; k < onsets.Length; k++)
            {
                double freq = layer.Freq * pitch * Math.Pow(2, onsets[k].Semitones / 12);
                int offset = (int)Math.Round(onsets[k].Time * sampleRate);
                uint seed = r.Seed * 1000003u + (uint)l * 7919u + (uint)k * 104729u;
                VoiceRenderer.Render(layer, freq, layer.Length, layer.Gain, buffer, offset, false, sampleRate, seed, scratch);
            }
        }
        if (r.Echo != null) Echo.Apply(buffer, sampleRate, r.Echo, loop: false);
        Loudness.NormaliseEffect(buffer, 1, sampleRate, r.GainDb);
        return TrimSilentTail(buffer);
    }

    /// <summary>When each repeat of an effect layer starts (seconds) and how far it is pitched.</summary>
    public static (double Time, double Semitones)[] Onsets(VoiceRecipe layer)
    {
        double[] notes = layer.Notes is { Length: > 0 } n ? n : [0];
        if (layer.Times is { Length: > 0 } times)
            return [.. times.Select((t, k) => (layer.Start + t, notes[k % notes.Length]))];
        return [.. notes.Select((semitones, k) => (layer.Start + k * layer.NoteStep, semitones))];
    }

    /// <summary>Renders a music loop, interleaved stereo. Notes that ring past the end sound again at
    /// the start, so the loop point is seamless.</summary>
    public static float[] RenderMusic(SoundRecipe r, int sampleRate) => RenderMusic(r, sampleRate, new SynthScratch());

    internal static float[] RenderMusic(SoundRecipe r, int sampleRate, SynthScratch scratch)
    {
        var tracks = r.Tracks ?? [];
        int bars = MusicScore.Chords(r).Length;
        int frames = Math.Max(1, (int)Math.Round(bars * MusicScore.BarSeconds(r) * sampleRate));
        var mono = new float[tracks.Length][];
        // Tracks are independent, so they render side by side; each keeps its own buffer and
        // they are summed in a fixed order below, so the output does not depend on the cores.
        Parallel.For(0, tracks.Length, t =>
        {
            mono[t] = RenderTrack(r, tracks[t], (uint)t, frames, sampleRate, scratch);
            if (tracks[t].Echo is { } echo) Echo.Apply(mono[t], sampleRate, echo, loop: true);
        });

        var stereo = new float[frames * 2];
        var pans = tracks.Select(t =>
        {
            double angle = (Math.Clamp(t.Pan, -1, 1) + 1) * Math.PI / 4;
            return ((float)(Math.Cos(angle) * Math.Sqrt(2)), (float)(Math.Sin(angle) * Math.Sqrt(2)));
        }).ToArray();
        // Fixed slices, each summing the tracks in order: the same result on any number of cores.
        int slices = (frames + MixSlice - 1) / MixSlice;
        Parallel.For(0, slices, k =>
        {
            int from = k * MixSlice, to = Math.Min(frames, from + MixSlice);
            for (int t = 0; t < mono.Length; t++) Pan(mono[t], pans[t].Item1, pans[t].Item2, stereo, from, to);
        });
        Loudness.NormaliseMusic(stereo, 2, sampleRate, r.GainDb);
        return stereo;
    }

    private const int MixSlice = 65536;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pan(float[] mono, float left, float right, float[] stereo, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            stereo[2 * i] += mono[i] * left;
            stereo[2 * i + 1] += mono[i] * right;
        }
    }

    private static float[] RenderTrack(SoundRecipe r, TrackRecipe track, uint trackIndex, int frames, int sampleRate, SynthScratch scratch)
    {
        var events = MusicScore.Events(r, track, out _) ?? [];
        var instrument = track.Instrument ?? [];
        // A tune repeats itself: the same instrument playing the same pitch for the same time
        // sounds the same, so each distinct note is rendered once (side by side with the others)
        // and then laid down at every onset.
        var keys = new Dictionary<(int Layer, double Freq, long Gate), int>();
        var notes = new List<(VoiceRecipe Layer, double Freq, double Gate)>();
        var placements = new List<(int Note, int Start, float Gain)>();
        foreach (var ev in events)
        {
            for (int l = 0; l < instrument.Length; l++)
            {
                var layer = instrument[l];
                float gain = (float)(layer.Gain * track.Gain * ev.Velocity);
                if (gain == 0) continue;
                int start = (int)Math.Round((ev.Start + layer.Start) * sampleRate);
                double gate = track.Drum ? layer.Length : ev.Duration * Math.Clamp(track.Legato, 0.05, 1);
                double[] pitches = track.Drum ? [layer.Freq] : [.. ev.Midi.Select(m => MusicScore.MidiToFreq(m + layer.Transpose))];
                foreach (double freq in pitches)
                {
                    var key = (l, freq, (long)Math.Round(gate * sampleRate));
                    if (!keys.TryGetValue(key, out int note))
                    {
                        keys[key] = note = notes.Count;
                        notes.Add((layer, freq, gate));
                    }
                    placements.Add((note, start, gain));
                }
            }
        }
        var rendered = new float[notes.Count][];
        Parallel.For(0, notes.Count, n =>
        {
            uint seed = r.Seed * 1000003u + trackIndex * 15485863u + (uint)n * 7919u;
            rendered[n] = VoiceRenderer.RenderAlone(notes[n].Layer, notes[n].Freq, notes[n].Gate, sampleRate, seed, scratch);
        });
        var buffer = new float[frames];
        foreach (var (note, start, gain) in placements)
            VoiceRenderer.AddInto(buffer, start, rendered[note], gain, wrap: true);
        return buffer;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    /// <summary>The soft blip that stands in for a sound whose recipe could not be used.</summary>
    public static SoundRecipe FallbackRecipe() => new()
    {
        GainDb = -8,
        Layers =
        [
            new VoiceRecipe { Wave = Waveform.Sine, Freq = 660, FreqEnd = 620, Length = 0.05, Attack = 0.004, Decay = 0.04, Sustain = 0.4, Release = 0.05 },
        ],
    };

    /// <summary>About two steps of 16-bit sound: what is left below it is inaudible tail.</summary>
    private const float SilentLevel = 6e-5f;

    private static float[] TrimSilentTail(float[] samples)
    {
        int end = samples.Length;
        while (end > 1 && Math.Abs(samples[end - 1]) < SilentLevel) end--;
        return end == samples.Length ? samples : samples[..end];
    }
}
