/*
 * Checks music recipes at two stages. MusicScore.Events turns one track's pattern and the song's
 * chords into timed notes, which are compared exactly. SoundSynth.RenderMusic turns a whole song
 * into interleaved stereo samples, which are checked for length, a seamless loop, repeatability
 * and peak level. Song and Track build the recipes for both.
 */
using Brackenfold.Engine.Audio.Synth;

namespace Brackenfold.Engine.Tests.Audio;

public class MusicTests
{
    private const int Rate = 44100;

    private static SoundRecipe Song(string chords, params TrackRecipe[] tracks) => new()
    {
        Type = RecipeKind.Music,
        Bpm = 120,
        Chords = chords,
        Tracks = tracks,
    };

    /// <summary>
    /// Legato 1 makes a note last its full steps, which the exact durations below depend on, and
    /// the 0.4 s release lets a last note ring beyond the loop end.
    /// </summary>
    private static TrackRecipe Track(string pattern, int octave = 4, bool drum = false) => new()
    {
        Pattern = pattern,
        Octave = octave,
        Drum = drum,
        Legato = 1,
        Instrument = [new VoiceRecipe { Wave = Waveform.Triangle, Release = 0.4 }],
    };

    [Theory]
    [InlineData("C", "R", new double[] { 36 })]        // octave 2 starts at C2
    [InlineData("Am", "3", new double[] { 48 })]       // A2 + minor third = C3
    [InlineData("G", "5", new double[] { 50 })]        // G2 + fifth = D3
    [InlineData("F", "8", new double[] { 53 })]
    [InlineData("C7", "7", new double[] { 46 })]
    [InlineData("C", "7", new double[] { 48 })]        // a triad has no seventh: the octave instead
    [InlineData("Bb", "R", new double[] { 46 })]
    [InlineData("F#m", "3", new double[] { 45 })]
    [InlineData("C", "E5 .", new double[] { 76 })]     // a bar without spaces is one step per character
    [InlineData("C", "C", new double[] { 40, 43, 48 })] // folded up from E: E2 G2 C3
    [InlineData("F", "C", new double[] { 41, 45, 48 })]
    public void Pattern_tokens_pick_tones_of_the_bar_chord(string chord, string token, double[] midi)
    {
        // Octave 2 puts C at 36, so the seventh of C7 is 36 + 10 = 46, while the named note E5
        // gives 76 and is not moved by the track's octave.
        var events = MusicScore.Events(Song(chord), Track(token, octave: 2), out string? error);
        Assert.Null(error);
        Assert.Equal(midi, Assert.Single(events!).Midi);
    }

    [Fact]
    public void Holds_extend_notes_rests_end_them_and_bars_cycle_over_the_chords()
    {
        // 120 bpm, 4 beats: a bar is 2 s, so four steps are half a second each.
        var events = MusicScore.Events(Song("C G C"), Track("R - . 5 | 8 . . -"), out _)!;
        // The two pattern bars repeat over three chords, so bar three plays the first pattern bar
        // on C from 4.0 s. The 8 in bar two is G4 plus an octave, 67 + 12 = 79, and the closing
        // hold follows a rest, so it extends nothing.
        Assert.Equal(
            [(0.0, 1.0, 60.0), (1.5, 0.5, 67.0), (2.0, 0.5, 79.0), (4.0, 1.0, 60.0), (5.5, 0.5, 67.0)],
            events.Select(e => (e.Start, e.Duration, e.Midi[0])));
    }

    [Fact]
    public void Drum_steps_set_the_hit_strength()
    {
        var events = MusicScore.Events(Song("C"), Track("X.xo", drum: true), out _)!;
        Assert.Equal([1.0, 0.7, 0.4], events.Select(e => e.Velocity));
        Assert.Equal([0.0, 1.0, 1.5], events.Select(e => e.Start));
    }

    [Fact]
    public void The_loop_is_seamless_a_note_ringing_past_the_end_sounds_at_the_start()
    {
        // The only note starts late in the last bar and rings on over the loop point.
        var song = Song("C C", Track(". . . . | . . . R"));
        song.Tracks![0].Echo = new EchoRecipe { Delay = 0.3, Feedback = 0.4, Mix = 0.3 };
        float[] s = SoundSynth.RenderMusic(song, Rate);
        int frames = s.Length / 2;
        Assert.Equal(4 * Rate * 2, s.Length);
        Assert.True(Math.Abs(s[0]) > 1e-4 || Math.Abs(s[2]) > 1e-4, "the tail should wrap round to the start");

        // Index 2 * i is the left channel, so this is the jump from the last frame back to the
        // first. A click at the loop point would stand out against the steps inside.
        double seam = Math.Abs(s[0] - s[2 * (frames - 1)]);
        double largest = 0;
        for (int i = 1; i < frames; i++) largest = Math.Max(largest, Math.Abs(s[2 * i] - s[2 * (i - 1)]));
        Assert.True(seam <= largest, $"seam jump {seam} against the largest step inside {largest}");
    }

    [Fact]
    public void Music_renders_the_same_every_time_and_stays_under_its_ceiling()
    {
        // The noise track makes the equality below depend on the noise starting from the same
        // state in each render.
        var song = Song("C G Am F",
            Track("C - C -", octave: 3),
            Track("R 3 5 8"),
            new TrackRecipe { Drum = true, Pattern = "x.x.", Pan = 0.5, Instrument = [new VoiceRecipe { Wave = Waveform.Noise, Length = 0.02, HighPass = 5000 }] });
        float[] a = SoundSynth.RenderMusic(song, Rate), b = SoundSynth.RenderMusic(song, Rate);
        Assert.Equal(a, b);
        Assert.Equal(8 * Rate * 2, a.Length);
        Assert.True(Loudness.Peak(a) <= Loudness.MusicCeiling + 1e-6f);
    }
}
