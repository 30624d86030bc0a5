/*
 * Lays a track's step pattern over the chord progression, one chord to a bar, and merges hold
 * steps into the note before them. Events parses the chords first, then walks the bars and asks
 * DrumHit or Pitches what each step plays; Pitches tries an absolute note before the tones of the
 * bar's chord. Pitches are MIDI numbers, and step times are fractions of BarSeconds. Text that
 * does not parse comes back as false or null, with a message from Events. Nothing is kept between
 * calls.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Brackenfold.Engine.Audio.Synth;

/// <summary>A note (or chord, or drum hit) to play, in seconds from the top of the loop.</summary>
public readonly record struct ScoreEvent(double Start, double Duration, double[] Midi, double Velocity);

/// <summary>Turns the compact chord and pattern text of a music recipe into timed events.</summary>
public static partial class MusicScore
{
    /// <summary>
    /// Case-sensitive and anchored, so "am" fails. Group 3 is empty for a plain major chord.
    /// </summary>
    [GeneratedRegex(@"^([A-G])(#|b)?(maj7|m7|m|7|sus2|sus4|add9|dim)?$")]
    private static partial Regex ChordPattern();

    /// <summary>
    /// The octave digit is required, which keeps the pattern token "C" (whole chord) from being
    /// read as a note.
    /// </summary>
    [GeneratedRegex(@"^([A-G])(#|b)?(-?\d)$")]
    private static partial Regex NotePattern();

    /// <summary>
    /// Semitones above C, indexed by letter - 'A'.
    /// </summary>
    private static readonly int[] NaturalPitch = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    /// <summary>
    /// MIDI 69 is 440 Hz and 12 semitones double it, so 81 gives 880 Hz.
    /// </summary>
    public static double MidiToFreq(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    /// <summary>
    /// 4 beats at 120 BPM last 2 seconds.
    /// </summary>
    public static double BarSeconds(SoundRecipe r) => r.BeatsPerBar * 60.0 / r.Bpm;

    public static bool TryParseChord(string text, out int root, out int[] intervals)
    {
        root = 0;
        intervals = [];
        var m = ChordPattern().Match(text);
        if (!m.Success) return false;
        root = PitchClass(m.Groups[1].Value[0], m.Groups[2].Value);
        // Semitones above the root. Each list has at least three entries, because Pitches indexes
        // the second and third without checking.
        intervals = m.Groups[3].Value switch
        {
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "m7" => [0, 3, 7, 10],
            "sus2" => [0, 2, 7],
            "sus4" => [0, 5, 7],
            "add9" => [0, 4, 7, 14],
            "dim" => [0, 3, 6],
            _ => [0, 4, 7],
        };
        return true;
    }

    public static bool TryParseNote(string text, out int midi)
    {
        midi = 0;
        var m = NotePattern().Match(text);
        if (!m.Success) return false;
        int octave = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        // E5 gives 12 * 6 + 4 = 76, and A4 gives 69.
        midi = 12 * (octave + 1) + PitchClass(m.Groups[1].Value[0], m.Groups[2].Value);
        return true;
    }

    private static int PitchClass(char letter, string accidental)
    {
        int pc = NaturalPitch[letter - 'A'];
        if (accidental == "#") pc++;
        else if (accidental == "b") pc--;
        // Wraps at both ends: Cb is -1 and becomes 11, B# is 12 and becomes 0.
        return (pc + 12) % 12;
    }

    public static string[] Chords(SoundRecipe r)
        => (r.Chords ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Bars of a pattern, each split into its step tokens.</summary>
    public static string[][] Bars(string pattern)
        => pattern.Split('|').Select(Steps).Where(b => b.Length > 0).ToArray();

    private static string[] Steps(string bar)
    {
        // One space inside the bar switches it to whole-word tokens: "x.x." is four steps, "R 5
        // 10" is three. A lone "E5" would split into "E" and "5".
        bar = bar.Trim();
        return bar.Any(char.IsWhiteSpace)
            ? bar.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)
            : bar.Select(c => c.ToString()).ToArray();
    }

    /// <summary>Events of one track over the whole progression; null with a reason when a token is not understood.</summary>
    public static List<ScoreEvent>? Events(SoundRecipe r, TrackRecipe track, out string? error)
    {
        error = null;
        string[] chords = Chords(r);
        var parsed = new (int Root, int[] Intervals)[chords.Length];
        for (int i = 0; i < chords.Length; i++)
        {
            if (!TryParseChord(chords[i], out parsed[i].Root, out parsed[i].Intervals))
            {
                error = $"chord \"{chords[i]}\" is not understood";
                return null;
            }
        }
        string[][] bars = Bars(track.Pattern);
        if (bars.Length == 0)
        {
            error = "a track has an empty pattern";
            return null;
        }

        double barSeconds = BarSeconds(r);
        var events = new List<ScoreEvent>();
        double[]? held = null;
        double heldStart = 0, heldLength = 0, heldVelocity = 0;

        // Emits the pending note. Its length is known only once a step other than a hold arrives,
        // so events are added late but still in start order.
        void Close()
        {
            if (held != null) events.Add(new ScoreEvent(heldStart, heldLength, held, heldVelocity));
            held = null;
        }

        for (int b = 0; b < chords.Length; b++)
        {
            // Two bars over four chords play as 0, 1, 0, 1. Pattern bars beyond the number of
            // chords are not reached, so their tokens go unchecked.
            string[] steps = bars[b % bars.Length];
            double step = barSeconds / steps.Length;
            for (int s = 0; s < steps.Length; s++)
            {
                string token = steps[s];
                double at = b * barSeconds + s * step;
                if (token == "-")
                {
                    // A hold also carries over a bar line, keeping the old chord's pitches. After
                    // a rest there is nothing to extend.
                    if (held != null) heldLength += step;
                    continue;
                }
                Close();
                if (token == ".") continue;
                double velocity = 1;
                double[]? notes = track.Drum
                    ? DrumHit(token, out velocity)
                    : Pitches(token, track.Octave, parsed[b].Root, parsed[b].Intervals);
                if (notes == null)
                {
                    error = $"pattern step \"{token}\" is not understood";
                    return null;
                }
                held = notes;
                heldStart = at;
                heldLength = step;
                heldVelocity = velocity;
            }
        }
        // A note still held at the end stops with the progression; it does not wrap round to the
        // first bar.
        Close();
        return events;
    }

    private static double[]? DrumHit(string token, out double velocity)
    {
        velocity = token switch { "X" => 1.0, "x" => 0.7, "o" => 0.4, _ => -1 };
        // A hit has no pitch, so it returns an empty array; null is kept for an unknown token.
        return velocity < 0 ? null : [];
    }

    private static double[]? Pitches(string token, int octave, int root, int[] intervals)
    {
        if (TryParseNote(token, out int midi)) return [midi];
        int bass = 12 * (octave + 1) + root;
        int third = intervals[1], fifth = intervals[2];
        return token switch
        {
            "R" => [bass],
            "3" => [bass + third],
            "5" => [bass + fifth],
            "7" => [bass + (intervals.Length > 3 ? intervals[3] : 12)],
            "8" => [bass + 12],
            "9" => [bass + 14],
            "10" => [bass + 12 + third],
            "C" => Voiced(octave, root, intervals),
            _ => null,
        };
    }

    /// <summary>Chord tones folded into one octave from E, so neighbouring chords share tones and move little.</summary>
    private static double[] Voiced(int octave, int root, int[] intervals)
    {
        // In octave 4 this is 64 (E4), so a C major chord comes out as 64, 67, 72 with its root on
        // top.
        int low = 12 * (octave + 1) + 4;
        return intervals
            .Select(i => (root + i) % 12)
            .Distinct()
            .Select(pc => (double)(low + ((pc - 4 + 12) % 12)))
            .OrderBy(m => m)
            .ToArray();
    }
}
