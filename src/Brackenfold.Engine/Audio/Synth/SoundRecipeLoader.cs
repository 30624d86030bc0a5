/*
 * Turns recipe JSON into a SoundRecipe whose values and total rendering cost are bounded before
 * SoundSynth sees it. LoadFile guards the file's size and reading, then hands the text to Parse,
 * which deserialises it and runs Check. Check branches to the effect or music rules, and both
 * share CheckVoice and CheckEcho. Each check returns the first problem as a message or null, and
 * no state is kept between calls. The order inside the checks matters: single values are tested
 * before the sums, onsets and events computed from them.
 */
using System.Text.Json;

namespace Brackenfold.Engine.Audio.Synth;

/// <summary>
/// Reads and checks sound recipes. A recipe that cannot be read or makes no sense is reported
/// through the log and replaced by a soft blip: a broken sound file must never stop the game.
/// </summary>
public static class SoundRecipeLoader
{
    /// <summary>
    /// Also caps one voice's length plus release and each entry in times, for music instruments as
    /// well as effects.
    /// </summary>
    public const double MaxEffectSeconds = 6;
    public const double MaxMusicSeconds = 90;
    /// <summary>Seconds of oscillator output a recipe may ask for, all voices counted: a recipe
    /// beyond it would hold up start-up, however valid each value is on its own.</summary>
    public const double MaxEffectVoiceSeconds = 60;
    public const double MaxMusicVoiceSeconds = 3000;
    /// <summary>Recipes are a few kilobytes; anything far larger is not a recipe.</summary>
    public const long MaxFileBytes = 256 * 1024;

    /// <summary>The recipe in the text, or the fallback blip after logging why it was refused.</summary>
    public static SoundRecipe Parse(string json, string name, Action<string> log)
    {
        SoundRecipe recipe;
        try
        {
            recipe = RecipeReader.Read(json);
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            log($"Sound '{name}': recipe is not readable ({e.Message}); using a soft blip instead.");
            return SoundSynth.FallbackRecipe();
        }
        // The message is placed mid-sentence in the log line below, so checks return lower-case
        // fragments without a full stop.
        string? problem = Check(recipe);
        if (problem != null)
        {
            log($"Sound '{name}': {problem}; using a soft blip instead.");
            return SoundSynth.FallbackRecipe();
        }
        return recipe;
    }

    /// <summary>Reads the recipe file; a missing or unreadable file gives the fallback.</summary>
    public static SoundRecipe LoadFile(string path, string name, Action<string> log)
    {
        string json;
        try
        {
            // Length throws FileNotFoundException for a missing file, which the catch below
            // handles as an IOException. Asking for the size first keeps an oversized file from
            // being loaded into memory.
            long size = new FileInfo(path).Length;
            if (size > MaxFileBytes)
            {
                log($"Sound '{name}': recipe file is {size} bytes, more than a recipe can be; using a soft blip instead.");
                return SoundSynth.FallbackRecipe();
            }
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"Sound '{name}': recipe file cannot be read ({e.Message}); using a soft blip instead.");
            return SoundSynth.FallbackRecipe();
        }
        // Outside the try because Parse logs and falls back by itself, so one bad recipe gives one
        // log line.
        return Parse(json, name, log);
    }

    /// <summary>First thing wrong with the recipe, or null when it can be rendered as written.</summary>
    public static string? Check(SoundRecipe r)
    {
        // An enum can hold a number with no named member; without this test such a type would be
        // treated as an effect.
        if (!Enum.IsDefined(r.Type)) return "type must be \"effect\" or \"music\"";
        if (!Finite(r.GainDb) || Math.Abs(r.GainDb) > 40) return "gainDb must be within ±40";
        return r.Type == RecipeKind.Music ? CheckMusic(r) : CheckEffect(r);
    }

    private static string? CheckEffect(SoundRecipe r)
    {
        if (r.Layers is not { Length: > 0 } layers) return "an effect needs at least one layer";
        if (layers.Length > 16) return "an effect has at most 16 layers";
        if (r.Tracks != null || r.Chords != null) return "tracks and chords belong to music (\"type\": \"music\")";
        double length = 0;
        for (int i = 0; i < layers.Length; i++)
        {
            if (layers[i] is not { } layer) return $"layer {i + 1} is empty";
            // Must come before Onsets is called, since it bounds the notes and times that Onsets
            // expands. Effects play the layer's own freq, hence pitched.
            if (CheckVoice(layer, pitched: true) is { } p) return $"layer {i + 1}: {p}";
            // End of the layer's last repeat. With start 0.1, two notes, noteStep 0.2, length 0.3
            // and release 0.1, the onsets are 0.1 and 0.3 and the end is 0.7 s. Onsets gives at
            // least one entry, so Max has something to work on.
            length = Math.Max(length, SoundSynth.Onsets(layer).Max(o => o.Time) + layer.Length + layer.Release);
        }
        if (length > MaxEffectSeconds) return $"an effect lasts at most {MaxEffectSeconds} s";
        // Counts the recipe once plus once per pitch variant. A 0.5 s layer with 4 voices and 3
        // onsets costs 6 voice-seconds; four variants raise that to 30.
        double work = layers.Sum(l => (l.Length + l.Release) * l.Voices * SoundSynth.Onsets(l).Length) * (1 + (r.PitchVariants?.Length ?? 0));
        if (work > MaxEffectVoiceSeconds) return "an effect asks for too many voices, notes and variants to synthesise";
        if (r.Echo != null && CheckEcho(r.Echo) is { } e) return e;
        if (r.PitchVariants is { } v && (v.Length > 12 || v.Any(s => !Finite(s) || Math.Abs(s) > 24)))
            return "pitchVariants holds at most 12 offsets within ±24 semitones";
        return null;
    }

    private static string? CheckMusic(SoundRecipe r)
    {
        if (!Finite(r.Bpm) || r.Bpm is < 40 or > 240) return "bpm must be between 40 and 240";
        if (r.BeatsPerBar is < 1 or > 16) return "beatsPerBar must be between 1 and 16";
        int bars = MusicScore.Chords(r).Length;
        if (bars == 0) return "music needs a chord per bar in \"chords\"";
        // RenderMusic sizes its buffer from this same product; notes ringing past the end wrap to
        // the start and add no length.
        if (bars * MusicScore.BarSeconds(r) > MaxMusicSeconds) return $"music lasts at most {MaxMusicSeconds} s";
        if (r.Tracks is not { Length: > 0 } tracks || tracks.Length > 16) return "music needs between 1 and 16 tracks";
        if (r.Layers != null) return "layers belong to effects; music plays instruments in tracks";
        double work = 0;
        for (int t = 0; t < tracks.Length; t++)
        {
            var track = tracks[t];
            if (track == null) return $"track {t + 1} is empty";
            if (track.Instrument is not { Length: > 0 } instrument || instrument.Length > 8)
                return $"track {t + 1} needs an instrument of 1 to 8 layers";
            foreach (var layer in instrument)
            {
                if (layer == null) return $"track {t + 1} has an empty instrument layer";
                // Only drums play the layer's freq; other tracks take their pitch from the events'
                // MIDI notes plus transpose, so freq is not range-checked for them.
                if (CheckVoice(layer, pitched: track.Drum) is { } p) return $"track {t + 1}: {p}";
                if (!Finite(layer.Transpose) || Math.Abs(layer.Transpose) > 36) return $"track {t + 1}: transpose must be within ±36";
            }
            if (track.Octave is < 0 or > 8) return $"track {t + 1}: octave must be between 0 and 8";
            if (!Finite(track.Gain) || track.Gain is < 0 or > 4) return $"track {t + 1}: gain must be between 0 and 4";
            // Being finite is enough here, because rendering clamps pan to -1..1 and legato to
            // 0.05..1, but a clamp lets NaN through.
            if (!Finite(track.Pan) || !Finite(track.Legato)) return $"track {t + 1}: pan and legato must be numbers";
            if (track.Echo != null && CheckEcho(track.Echo) is { } e) return $"track {t + 1}: {e}";
            // RenderTrack discards this error and treats null as no events, so a bad track would
            // otherwise just be silent.
            if (MusicScore.Events(r, track, out string? error) is not { } events) return $"track {t + 1}: {error}";
            // An upper estimate: legato can only shorten a note, and RenderTrack renders identical
            // notes once. A three-note chord lasting 2 s with release 0.5 and 2 voices counts as
            // 2.5 * 2 * 3 = 15.
            foreach (var layer in instrument)
                foreach (var ev in events)
                    work += ((track.Drum ? layer.Length : ev.Duration) + layer.Release) * layer.Voices * Math.Max(1, ev.Midi.Length);
        }
        if (work > MaxMusicVoiceSeconds) return "the music asks for too many voices and notes to synthesise";
        return null;
    }

    /// <param name="pitched">Whether the recipe's own frequency is played (effects and drums).</param>
    private static string? CheckVoice(VoiceRecipe v, bool pitched)
    {
        // Finiteness is tested first because NaN makes comparisons such as "less than 0" false and
        // would slip past the limits below. Absent optional values count as a finite number so
        // they pass.
        double[] numbers = [v.Start, v.Length, v.Freq, v.FreqEnd ?? 1, v.SweepTime ?? 1, v.Attack, v.Decay, v.Sustain,
            v.Release, v.Gain, v.Duty, v.VibratoRate, v.VibratoDepth, v.FmRatio, v.FmIndex, v.FmIndexEnd ?? 0,
            v.LowPass, v.LowPassEnd ?? 1, v.HighPass, v.Detune, v.NoteStep];
        if (numbers.Any(n => !Finite(n))) return "every value must be a number";
        if (!Enum.IsDefined(v.Wave)) return "wave must be sine, triangle, square, saw or noise";
        if (!Enum.IsDefined(v.Sweep)) return "sweep must be exp or linear";
        if (v.Start < 0 || v.Length < 0 || v.Attack < 0 || v.Decay < 0 || v.Release < 0 || v.NoteStep < 0)
            return "times cannot be negative";
        if (v.Length + v.Release > MaxEffectSeconds) return $"a note lasts at most {MaxEffectSeconds} s";
        if (pitched && !InAudibleRange(v.Freq)) return "freq must be between 20 and 20000 Hz";
        // A positive end also keeps the ratio in the exponential glide above zero.
        if (v.FreqEnd is { } fe && !InAudibleRange(fe)) return "freqEnd must be between 20 and 20000 Hz";
        // An absent sweepTime does not match this pattern; the glide then spans the whole voice.
        if (v.SweepTime is <= 0) return "sweepTime must be positive";
        if (v.Sustain is < 0 or > 1) return "sustain must be between 0 and 1";
        if (v.Gain is < 0 or > 4) return "gain must be between 0 and 4";
        if (v.Duty is <= 0 or >= 1) return "duty must lie strictly between 0 and 1";
        // The index is in radians: Modulation divides it by 2π, so 50 shifts the phase by about 8
        // cycles.
        if (v.FmRatio is < 0 or > 32 || Math.Abs(v.FmIndex) > 50 || Math.Abs(v.FmIndexEnd ?? 0) > 50)
            return "fmRatio must be between 0 and 32 and fmIndex within ±50";
        if (v.VibratoRate is < 0 or > 40 || Math.Abs(v.VibratoDepth) > 12) return "vibrato must be 0–40 Hz and within ±12 semitones";
        // Zero is allowed and means the filter is skipped.
        if (v.LowPass < 0 || v.HighPass < 0 || v.LowPass > 22000 || v.HighPass > 22000) return "filter cut-offs must be between 0 and 22000 Hz";
        // The sweep moves by the ratio lowPassEnd / lowPass, and without a lowPass the filter
        // never runs, so an end alone would have no effect.
        if (v.LowPassEnd is { } le && (v.LowPass <= 0 || le is < 20 or > 22000)) return "lowPassEnd needs a lowPass and must be between 20 and 22000 Hz";
        if (v.Voices is < 1 or > 8) return "voices must be between 1 and 8";
        // Detune is the full spread across the unison voices: 100 places the outer two at -50 and
        // +50 cents.
        if (Math.Abs(v.Detune) > 100) return "detune must be within ±100 cents";
        if (v.Notes is { } notes && (notes.Length > 32 || notes.Any(n => !Finite(n) || Math.Abs(n) > 48)))
            return "notes holds at most 32 offsets within ±48 semitones";
        // Times are added to start. When present they set the number of onsets, and notes are
        // cycled through over them.
        if (v.Times is { } times && (times.Length > 64 || times.Any(t => !Finite(t) || t < 0 || t > MaxEffectSeconds)))
            return $"times holds at most 64 moments between 0 and {MaxEffectSeconds} s";
        return null;
    }

    private static string? CheckEcho(EchoRecipe e)
    {
        if (!Finite(e.Delay) || !Finite(e.Feedback) || !Finite(e.Mix)) return "echo values must be numbers";
        if (e.Delay is <= 0 or > 1) return "echo delay must be between 0 and 1 s";
        // Staying below 1 makes each repeat quieter than the one before, so the echo dies away.
        if (e.Feedback is < 0 or > 0.9) return "echo feedback must be between 0 and 0.9";
        if (e.Mix is < 0 or > 1) return "echo mix must be between 0 and 1";
        return null;
    }

    private static bool Finite(double d) => double.IsFinite(d);
    /// <summary>
    /// NaN fails both comparisons, so callers need no separate finiteness test.
    /// </summary>
    private static bool InAudibleRange(double f) => f is >= 20 and <= 20000;
}
