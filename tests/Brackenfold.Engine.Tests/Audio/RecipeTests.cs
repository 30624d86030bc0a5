/*
 * Follows a sound recipe from JSON text to finished clips. SoundRecipeLoader.Parse checks the text
 * and, on a fault, logs one line and hands back the fallback blip; SoundSynth.RenderEffect makes
 * float samples from the recipe; SoundBank.Render and SoundBank.Load turn recipes into named
 * 16-bit clips, one per pitch variant. The last test writes a clip as a WAV file and checks its
 * header byte by byte. Log callbacks either collect lines for counting or fail the test, so an
 * unexpected complaint shows up too.
 */
using Brackenfold.Engine.Audio;
using Brackenfold.Engine.Audio.Synth;

namespace Brackenfold.Engine.Tests.Audio;

public class RecipeTests
{
    private const int Rate = 44100;

    /// <summary>
    /// Mixed casing, a comment and trailing commas are all in here on purpose, so keep them when
    /// editing. The one entry in pitchVariants is what gives this sound two clips.
    /// </summary>
    private const string Pop = """
        {
          // comments and trailing commas are allowed, names are not case-sensitive
          "GainDb": -2,
          "pitchVariants": [3],
          "layers": [
            { "wave": "Sine", "freq": 900, "freqEnd": 300, "length": 0.03, "release": 0.04 },
            { "wave": "noise", "length": 0.01, "highPass": 2000, "gain": 0.3, },
          ],
        }
        """;

    /// <summary>
    /// Gives the samples of the unshifted clip, which comes first, and fails the test if rendering
    /// logs anything.
    /// </summary>
    private static short[] Render(SoundRecipe r) => SoundBank.Render("x", r, Rate, _ => Assert.Fail("no log expected"))[0].Samples;

    [Fact]
    public void A_good_recipe_reads_without_complaint()
    {
        var log = new List<string>();
        var r = SoundRecipeLoader.Parse(Pop, "Pop", log.Add);
        Assert.Empty(log);
        Assert.Equal(-2, r.GainDb);
        Assert.Equal(2, r.Layers!.Length);
        Assert.Equal(Waveform.Noise, r.Layers[1].Wave);
        Assert.Equal(300, r.Layers[0].FreqEnd);
    }

    /// <summary>
    /// Each row pairs a faulty recipe with a piece of the expected message. The wave "3" guards
    /// against enum parsing, which in .NET also accepts numbers written as text, and 1e400 is
    /// larger than a double can hold. The "too many voices" rows combine values, such as 8 voices
    /// on 4 notes for 5 seconds, to show that the total load is limited as well as the single
    /// fields.
    /// </summary>
    [Theory]
    [InlineData("", "not readable")]
    [InlineData("null", "must be an object")]
    [InlineData("[1, 2]", "must be an object")]
    [InlineData("{ \"layers\": [ { \"freq\": 440, ", "not readable")]
    [InlineData("{ \"layers\": [ { \"atack\": 0.1 } ] }", "layers[0].atack: unknown field")]
    [InlineData("{ \"layers\": [ { \"freq\": \"high\" } ] }", "layers[0].freq must be a number")]
    [InlineData("{ \"layers\": [ { \"wave\": \"kazoo\" } ] }", "layers[0].wave must be one of sine")]
    [InlineData("{ \"layers\": [ { \"wave\": \"3\" } ] }", "layers[0].wave must be one of")]
    [InlineData("{ \"layers\": [ null ] }", "layers[0] must be an object")]
    [InlineData("{ \"layers\": [] }", "at least one layer")]
    [InlineData("{ }", "at least one layer")]
    [InlineData("{ \"layers\": [ { \"length\": -1 } ] }", "negative")]
    [InlineData("{ \"layers\": [ { \"freq\": 5 } ] }", "freq must be between 20 and 20000")]
    [InlineData("{ \"layers\": [ { \"length\": 500 } ] }", "at most")]
    [InlineData("{ \"layers\": [ { \"sustain\": 3 } ] }", "sustain")]
    [InlineData("{ \"layers\": [ { \"times\": [0, 9] } ] }", "times")]
    [InlineData("{ \"layers\": [ { \"duty\": 1 } ] }", "duty")]
    [InlineData("{ \"layers\": [ { \"voices\": 1000 } ] }", "voices")]
    [InlineData("{ \"layers\": [ { \"freq\": 1e400 } ] }", "must be a number")]
    [InlineData("{ \"layers\": [ { } ], \"echo\": { \"feedback\": 1.5 } }", "feedback")]
    [InlineData("{ \"layers\": [ { \"length\": 5, \"voices\": 8, \"notes\": [0, 1, 2, 3] } ] }", "too many voices")]
    [InlineData("{ \"type\": \"music\", \"chords\": \"C\" }", "tracks")]
    [InlineData("{ \"type\": \"music\", \"chords\": \"C Hm\", \"tracks\": [ { \"pattern\": \"R\", \"instrument\": [ { } ] } ] }", "chord \"Hm\"")]
    [InlineData("{ \"type\": \"music\", \"chords\": \"C\", \"tracks\": [ { \"pattern\": \"R Q\", \"instrument\": [ { } ] } ] }", "step \"Q\"")]
    [InlineData("{ \"type\": \"music\", \"chords\": \"C\", \"tracks\": [ { \"pattern\": \"   \", \"instrument\": [ { } ] } ] }", "empty pattern")]
    [InlineData("{ \"type\": \"music\", \"bpm\": 240, \"chords\": \"C C C C C C C C C C C C C C C C C C C C C C C C C C C C C C C C\", \"tracks\": [ { \"pattern\": \"C C C C C C C C\", \"instrument\": [ { \"voices\": 8, \"release\": 5 } ] } ] }", "too many voices")]
    [InlineData("{ \"type\": \"music\", \"bpm\": 2, \"chords\": \"C\", \"tracks\": [ { \"pattern\": \"R\", \"instrument\": [ { } ] } ] }", "bpm")]
    public void A_bad_recipe_is_logged_by_name_and_plays_the_soft_blip(string json, string expected)
    {
        var log = new List<string>();
        var r = SoundRecipeLoader.Parse(json, "Broken", log.Add);
        // One fault must give exactly one line, so a loader that went on to report follow-up
        // errors would fail here.
        string message = Assert.Single(log);
        Assert.StartsWith("Sound 'Broken': ", message);
        Assert.Contains(expected, message);
        // Comparing rendered samples shows what the player would hear, and works because rendering
        // the same recipe twice gives identical output.
        Assert.Equal(Render(SoundSynth.FallbackRecipe()), Render(r));
    }

    [Fact]
    public void Repeats_sound_at_the_given_moments_and_cycle_through_the_notes()
    {
        // Repeat i takes note i modulo 2, so the offsets are 0, 12 and 0 semitones: 1000 Hz, 2000
        // Hz, then 1000 Hz again.
        var r = SoundRecipeLoader.Parse("""
            { "layers": [ { "freq": 1000, "length": 0.02, "release": 0.01, "times": [0.1, 0.4, 0.6], "notes": [0, 12] } ] }
            """, "Ticks", _ => Assert.Fail("recipe should be accepted"));
        float[] s = SoundSynth.RenderEffect(r, Rate);
        // RMS of the stretch between two moments in seconds; the effect is mono, so seconds times
        // Rate is the index directly.
        double Loud(double from, double to) => Loudness.Rms(s.AsSpan((int)(from * Rate), (int)((to - from) * Rate)));
        Assert.True(Loud(0.1, 0.12) > 0.1);
        Assert.True(Loud(0.4, 0.42) > 0.1);
        Assert.True(Loud(0.6, 0.62) > 0.1);
        // The first repeat is over at 0.1 + 0.02 + 0.01 = 0.13 s and the next starts at 0.4 s, so
        // the gap must be exactly zero, not merely quiet.
        Assert.Equal(0, Loud(0.2, 0.38));
        Assert.Equal(0, Loud(0.0, 0.09));
        // The last repeat ends at 0.6 + 0.02 + 0.01 = 0.63 s, so the buffer is sized from the
        // repeats and not from one note's length.
        Assert.InRange(s.Length / (double)Rate, 0.62, 0.66);

        // Counts upward passes through zero, one for each cycle, as a simple measure of pitch.
        static int Crossings(ReadOnlySpan<float> x)
        {
            int n = 0;
            for (int i = 1; i < x.Length; i++) if (x[i - 1] < 0 && x[i] >= 0) n++;
            return n;
        }
        // The second repeat is an octave up, the third wraps back to the first note.
        int first = Crossings(s.AsSpan((int)(0.1 * Rate), Rate / 50)), second = Crossings(s.AsSpan((int)(0.4 * Rate), Rate / 50));
        // Rate / 50 is 882 samples or 20 ms, about 20 cycles at 1000 Hz and 40 an octave up. The
        // window can cut off a cycle, and doubling the first count doubles that error, hence the
        // tolerance of two.
        Assert.InRange(second, 2 * first - 2, 2 * first + 2);
        Assert.InRange(Crossings(s.AsSpan((int)(0.6 * Rate), Rate / 50)), first - 1, first + 1);
    }

    [Fact]
    public void The_blip_is_short_soft_and_audible()
    {
        var clip = SoundBank.Render("x", SoundSynth.FallbackRecipe(), Rate, _ => { })[0];
        Assert.InRange(clip.Length, 0.05, 0.2);
        // The cast to int comes first because Math.Abs throws on short.MinValue.
        int peak = clip.Samples.Max(s => Math.Abs((int)s));
        // Measured against 32768, these bounds are roughly -24 dB and -4 dB.
        Assert.InRange(peak, 2000, 20000);
    }

    [Fact]
    public void Rendering_is_deterministic_and_pitch_variants_are_separate_clips()
    {
        var r = SoundRecipeLoader.Parse(Pop, "Pop", _ => { });
        var first = SoundBank.Render("Pop", r, Rate, _ => { });
        var second = SoundBank.Render("Pop", r, Rate, _ => { });
        // The unshifted clip keeps the plain name and comes first; variants follow with a number
        // counted from 1.
        Assert.Equal(["Pop", "Pop#1"], first.Select(c => c.Name));
        Assert.Equal(first[0].Samples, second[0].Samples);
        Assert.Equal(first[1].Samples, second[1].Samples);
        Assert.NotEqual(first[0].Samples, first[1].Samples);
    }

    [Fact]
    public void Effects_stay_under_full_scale_however_loud_the_recipe()
    {
        // Eight detuned voices at gain 4, noise on top, a long echo and a trim of 30 dB (about 32
        // times) ask for far more than full scale, yet each value is one the loader accepts.
        var r = SoundRecipeLoader.Parse("""
            { "gainDb": 30, "layers": [
              { "wave": "square", "freq": 200, "length": 0.3, "gain": 4, "voices": 8, "detune": 50 },
              { "wave": "noise", "length": 0.3, "gain": 4 } ],
              "echo": { "delay": 0.05, "feedback": 0.9, "mix": 1 } }
            """, "Loud", _ => Assert.Fail("recipe should be accepted"));
        float[] s = SoundSynth.RenderEffect(r, Rate);
        Assert.True(Loudness.Peak(s) <= Loudness.Ceiling);
        short[] pcm = SoundSynth.ToPcm16(s);
        // The ceiling must leave room below full scale after conversion too; a sample at either
        // extreme would mean that the conversion clipped or rounded up to it.
        Assert.DoesNotContain(pcm, x => x is short.MaxValue or short.MinValue);
    }

    [Fact]
    public void A_bank_turns_missing_and_damaged_files_into_blips_and_logs_each_once()
    {
        string folder = Directory.CreateTempSubdirectory("plumtide-sounds-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "Good.json"), Pop);
            File.WriteAllText(Path.Combine(folder, "Damaged.json"), "{ \"layers\": [ { \"wave\": ");
            // Leading blanks are legal JSON and the recipe after them is valid, so only the size
            // of the file can be the reason for refusing it.
            File.WriteAllText(Path.Combine(folder, "Huge.json"), new string(' ', 300_000) + Pop);
            var log = new List<string>();
            // "Good" is asked for twice to show that a duplicate name does not add further
            // variants; the count of two below would reveal it.
            var bank = SoundBank.Load(folder, ["Good", "Damaged", "Missing", "Huge", "Good"], log.Add);

            Assert.Equal(3, log.Count);
            Assert.Contains(log, m => m.StartsWith("Sound 'Damaged'"));
            Assert.Contains(log, m => m.StartsWith("Sound 'Missing'") && m.Contains("no recipe file"));
            Assert.Contains(log, m => m.StartsWith("Sound 'Huge'") && m.Contains("bytes"));
            foreach (string name in new[] { "Good", "Damaged", "Missing", "Huge" })
            {
                Assert.True(bank.TryGet(name, out AudioClip? clip));
                // A blip standing in for a bad recipe still carries the name that was asked for,
                // so callers need no special case.
                Assert.Equal(name, clip.Name);
                Assert.NotEmpty(clip.Samples);
            }
            Assert.Equal(2, bank.Variants("Good").Count);
            // A name that was never asked for is absent, unlike a requested name without a file,
            // which gets a blip.
            Assert.False(bank.TryGet("Unknown", out _));
            Assert.Empty(bank.Variants("Unknown"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Wav_files_carry_the_clip_as_16_bit_pcm()
    {
        // Four samples over two channels are two frames, 8 bytes after the 44-byte header. The
        // extreme values show that the sign and both bytes survive.
        var clip = new AudioClip("t", 22050, 2, [1, -1, short.MaxValue, short.MinValue]);
        using var stream = new MemoryStream();
        WavWriter.Write(stream, clip);
        byte[] b = stream.ToArray();
        Assert.Equal(44 + 8, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself: 52 - 8 =
        // 44.
        Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(b, 20));      // PCM
        Assert.Equal(2, BitConverter.ToInt16(b, 22));      // channels
        Assert.Equal(22050, BitConverter.ToInt32(b, 24));
        // Bytes per second: 22050 frames of 2 channels at 2 bytes each.
        Assert.Equal(22050 * 4, BitConverter.ToInt32(b, 28));
        Assert.Equal(16, BitConverter.ToInt16(b, 34));
        Assert.Equal(8, BitConverter.ToInt32(b, 40));
        // The fourth sample sits at 44 + 3 * 2 = 50.
        Assert.Equal(short.MinValue, BitConverter.ToInt16(b, 50));
        Assert.Equal(b, WavWriter.ToBytes(clip));
    }
}
