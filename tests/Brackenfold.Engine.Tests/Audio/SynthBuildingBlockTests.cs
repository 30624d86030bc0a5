/*
 * Tests the synthesiser's parts one at a time: oscillator, noise source, envelope, one-pole filter
 * and echo. Each is fed a simple known input and measured by counting zero crossings, averaging,
 * RMS or reading single samples at computed positions. The Wave helper supplies the test tones for
 * the oscillator and filter tests, so a fault in the oscillator can show up in the filter test as
 * well.
 */
using Brackenfold.Engine.Audio.Synth;

namespace Brackenfold.Engine.Tests.Audio;

public class SynthBuildingBlockTests
{
    private const int Rate = 44100;

    /// <summary>
    /// Phase counts cycles and is left to grow without wrapping, so the oscillator has to wrap it:
    /// at 441 Hz it rises by 0.01 a sample and reaches 441 after a second. The noise source is
    /// passed by reference because drawing from it moves its state on.
    /// </summary>
    private static float[] Wave(Waveform wave, double freq, double seconds, double duty = 0.5)
    {
        var noise = new NoiseSource(7);
        var samples = new float[(int)(seconds * Rate)];
        double phase = 0, inc = freq / Rate;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = Oscillator.Sample(wave, phase, inc, duty, ref noise);
            phase += inc;
        }
        return samples;
    }

    private static int RisingZeroCrossings(float[] s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    public void Periodic_waves_run_at_their_frequency_centred_and_within_full_scale(Waveform wave)
    {
        var s = Wave(wave, 441, 1.0);
        // One second at 441 Hz holds 441 cycles; the margin allows for a crossing lost at either
        // end of the buffer.
        Assert.InRange(RisingZeroCrossings(s), 439, 443);
        Assert.InRange(s.Average(), -0.01, 0.01);
        // Band-limiting rounds the jumps of square and saw but must not overshoot much.
        Assert.InRange(Loudness.Peak(s), 0.9f, 1.05f);
    }

    /// <summary>
    /// The tiny negative phase is the hard case: -1e-17 minus its floor of -1 rounds to exactly
    /// 1.0, so a wrapped phase can reach 1 and not just approach it. The last row is the double
    /// next to -3, whose floor is -4.
    /// </summary>
    [Theory]
    [InlineData(-1e-17)]
    [InlineData(-1.0)]
    [InlineData(1.0)]
    [InlineData(12345.0)]
    [InlineData(-3.0000000000000004)]
    public void Sine_wraps_any_whole_number_of_cycles_to_zero(double phase)
        => Assert.Equal(0f, Oscillator.Sine(phase), 4);

    [Fact]
    public void Square_duty_sets_the_share_of_the_cycle_spent_high_without_a_dc_offset()
    {
        var s = Wave(Waveform.Square, 100, 1.0, duty: 0.25);
        // Counts by sign, not by height, since removing the DC offset may leave the high and low
        // parts at different heights.
        double high = s.Count(x => x > 0) / (double)s.Length;
        Assert.InRange(high, 0.24, 0.26);
        Assert.InRange(s.Average(), -0.01, 0.01);
    }

    [Fact]
    public void Noise_is_repeatable_per_seed_different_between_seeds_and_in_range()
    {
        static float[] Take(uint seed)
        {
            var n = new NoiseSource(seed);
            // The lambda captures n, so the 10000 draws advance one generator.
            return Enumerable.Range(0, 10000).Select(_ => n.Next()).ToArray();
        }
        var a = Take(42);
        Assert.Equal(a, Take(42));
        Assert.NotEqual(a, Take(43));
        Assert.All(a, x => Assert.InRange(x, -1f, 1f));
        Assert.InRange(a.Average(), -0.03, 0.03);
        Assert.InRange(Loudness.Rms(a), 0.55, 0.61); // uniform noise: 1/sqrt(3)
    }

    [Fact]
    public void Envelope_rises_decays_to_sustain_and_releases_to_silence()
    {
        var env = new Envelope(Attack: 0.01, Decay: 0.1, Sustain: 0.5, Release: 0.2);
        // The gate is the moment the note is let go. Half of the 0.01 s attack gives level 0.5,
        // the decay is over at 0.11 s, and the release ends at 0.5 + 0.2 = 0.7 s.
        double gate = 0.5;
        Assert.Equal(0, env.Level(0, gate), 6);
        Assert.Equal(0.5, env.Level(0.005, gate), 3);
        Assert.Equal(1, env.Level(0.01, gate), 3);
        Assert.Equal(0.5, env.Level(0.3, gate), 3);
        Assert.Equal(0, env.Level(gate + 0.2, gate), 6);
        Assert.Equal(0.7, env.TotalLength(gate), 6);
        double previous = 1;
        for (double t = 0.01; t < 0.11; t += 0.001)
        {
            double level = env.Level(t, gate);
            Assert.True(level <= previous + 1e-9, "decay must only fall");
            previous = level;
        }
    }

    [Fact]
    public void Envelope_let_go_during_the_attack_fades_from_where_it_stood()
    {
        var env = new Envelope(Attack: 0.1, Decay: 0.1, Sustain: 0.5, Release: 0.05);
        double gate = 0.02; // still rising when released
        // At 0.02 s of a 0.1 s attack the level is about 0.2. The release must start from there;
        // starting from the sustain level of 0.5 would make a jump, which the two readings a
        // microsecond either side would show.
        double before = env.Level(gate - 1e-6, gate), after = env.Level(gate + 1e-6, gate);
        Assert.Equal(before, after, 3);
        Assert.True(before < 0.25);
    }

    [Fact]
    public void Zero_attack_and_release_still_fade_so_notes_do_not_click()
    {
        var env = new Envelope(0, 0, 1, 0);
        // Zero times are stretched to a short minimum: after 0.2 ms the note is still below half,
        // and 1.5 ms after the gate it is still fading.
        Assert.True(env.Level(0.0002, 1) < 0.5);
        Assert.True(env.Level(1.0015, 1) is > 0 and < 0.9);
    }

    [Fact]
    public void One_pole_low_pass_keeps_lows_and_cuts_highs_and_high_pass_does_the_opposite()
    {
        static double Through(Waveform w, double freq, double cutoff, bool high)
        {
            var f = new OnePole();
            f.SetCutoff(cutoff, Rate);
            var s = Wave(w, freq, 0.5);
            // The first 0.1 s is left out so that the filter's settling does not count. An ideal
            // one-pole low-pass at 1000 Hz passes about a tenth of a 10000 Hz tone, which is why
            // the limit is 0.15 and not near zero.
            var o = s.Select(x => high ? f.HighPass(x) : f.LowPass(x)).Skip(Rate / 10).ToArray();
            return Loudness.Rms(o) / Loudness.Rms(s);
        }
        Assert.True(Through(Waveform.Sine, 100, 1000, high: false) > 0.95);
        Assert.True(Through(Waveform.Sine, 10000, 1000, high: false) < 0.15);
        Assert.True(Through(Waveform.Sine, 5000, 1000, high: true) > 0.9);
        Assert.True(Through(Waveform.Sine, 100, 1000, high: true) < 0.15);
    }

    [Fact]
    public void Echo_repeats_an_impulse_at_the_delay_each_repeat_quieter()
    {
        var s = new float[Rate];
        s[0] = 1;
        // A delay of 0.1 s is 4410 samples. The first repeat is the impulse times the mix, 0.5,
        // and the second is that times the feedback, 0.25, while the dry impulse stays at 1.
        Echo.Apply(s, Rate, new EchoRecipe { Delay = 0.1, Feedback = 0.5, Mix = 0.5 }, loop: false);
        Assert.Equal(1f, s[0]);
        Assert.Equal(0.5f, s[4410], 5);
        Assert.Equal(0.25f, s[8820], 5);
        Assert.Equal(0f, s[4411]);
    }

    [Fact]
    public void Looping_echo_carries_the_end_of_the_loop_round_to_its_start()
    {
        var s = new float[1000];
        s[950] = 1;
        // At a rate of 1000 the delay is 100 samples, so the repeat of sample 950 lands at 1050,
        // which wraps to 50.
        Echo.Apply(s, 1000, new EchoRecipe { Delay = 0.1, Feedback = 0, Mix = 1 }, loop: true);
        Assert.Equal(1f, s[50], 5);
    }
}
