namespace Brackenfold.Engine.Audio.Synth;

/// <summary>
/// What a sound is made of, as read from its recipe file. An effect is a stack of layers; a
/// music track is a chord progression plus a few instrument tracks playing step patterns.
/// Times are seconds, frequencies hertz, pitch offsets semitones.
/// </summary>
public sealed class SoundRecipe
{
    public RecipeKind Type { get; set; } = RecipeKind.Effect;

    /// <summary>Loudness trim against the common target, in dB (a soft click sits below a fanfare).</summary>
    public double GainDb { get; set; }
    public uint Seed { get; set; } = 1;

    // Effect
    public VoiceRecipe[]? Layers { get; set; }
    public EchoRecipe? Echo { get; set; }
    /// <summary>Extra renderings at these pitch offsets, so repeated pops need not sound identical.</summary>
    public double[]? PitchVariants { get; set; }

    // Music
    public double Bpm { get; set; } = 120;
    public int BeatsPerBar { get; set; } = 4;
    /// <summary>One chord per bar, separated by spaces: "C G Am F".</summary>
    public string? Chords { get; set; }
    public TrackRecipe[]? Tracks { get; set; }
}

public enum RecipeKind
{
    Effect,
    Music,
}

/// <summary>One oscillator voice with its envelope, glide, filters and optional repeats.</summary>
public sealed class VoiceRecipe
{
    public Waveform Wave { get; set; } = Waveform.Sine;
    public double Start { get; set; }
    /// <summary>How long the note is held before its release.</summary>
    public double Length { get; set; } = 0.1;
    public double Freq { get; set; } = 440;
    public double? FreqEnd { get; set; }
    public SweepShape Sweep { get; set; } = SweepShape.Exp;
    /// <summary>Glide duration; by default the glide lasts the whole note.</summary>
    public double? SweepTime { get; set; }
    public double Attack { get; set; } = 0.002;
    public double Decay { get; set; } = 0.05;
    public double Sustain { get; set; } = 0.7;
    public double Release { get; set; } = 0.05;
    public double Gain { get; set; } = 1;
    public double Duty { get; set; } = 0.5;
    public double VibratoRate { get; set; }
    public double VibratoDepth { get; set; }
    /// <summary>Sine phase modulation: modulator frequency as a multiple of the note, and its depth.</summary>
    public double FmRatio { get; set; }
    public double FmIndex { get; set; }
    public double? FmIndexEnd { get; set; }
    /// <summary>Cut-offs in hertz; 0 leaves the filter out. LowPassEnd sweeps the low-pass over the note.</summary>
    public double LowPass { get; set; }
    public double? LowPassEnd { get; set; }
    public double HighPass { get; set; }
    /// <summary>Unison copies spread over Detune cents, for a fuller tone.</summary>
    public int Voices { get; set; } = 1;
    public double Detune { get; set; }
    /// <summary>Plays the layer once per entry, each that many semitones up, NoteStep apart (arpeggios).</summary>
    public double[]? Notes { get; set; }
    public double NoteStep { get; set; } = 0.08;
    /// <summary>Effects only: plays the layer at each of these moments after Start instead of NoteStep apart
    /// (a ratchet that follows a slowing wheel); Notes, when given, pitch the repeats in turn.</summary>
    public double[]? Times { get; set; }
    /// <summary>Music only: shifts this layer against the played note.</summary>
    public double Transpose { get; set; }
}

public sealed class EchoRecipe
{
    public double Delay { get; set; } = 0.12;
    public double Feedback { get; set; } = 0.3;
    public double Mix { get; set; } = 0.3;
}

/// <summary>
/// A music track. Its pattern holds one token per step, split by spaces (or one character per
/// step when it has no spaces); '|' separates bars and the bars repeat over the progression.
/// Tokens: "." rest, "-" hold; drums "x" hit, "X" accent, "o" ghost; notes "E5" (absolute),
/// "R" "3" "5" "7" "8" "9" (tones of the bar's chord from the track's octave), "C" (whole chord).
/// </summary>
public sealed class TrackRecipe
{
    public string Pattern { get; set; } = "";
    public bool Drum { get; set; }
    public int Octave { get; set; } = 4;
    public VoiceRecipe[]? Instrument { get; set; }
    public double Gain { get; set; } = 1;
    /// <summary>-1 left … 1 right.</summary>
    public double Pan { get; set; }
    /// <summary>Share of the held steps that a note sounds before its release.</summary>
    public double Legato { get; set; } = 0.85;
    public EchoRecipe? Echo { get; set; }
}
