/*
 * Drives the loudness stage with generated mono buffers: Loudness changes a buffer in place, and
 * the same buffer is then measured with Peak or EffectLoudness. Expected levels are ratios to the
 * target or differences in decibels, so they do not tie the tests to absolute sample values.
 * Silence, a lone spike and an already quiet tone cover the inputs where one plain gain would fail
 * or should do nothing.
 */
using Brackenfold.Engine.Audio.Synth;

namespace Brackenfold.Engine.Tests.Audio;

public class LoudnessTests
{
    private const int Rate = 44100;

    /// <summary>
    /// Values are not clamped, so an amplitude of 8 gives a buffer far beyond full scale. The
    /// default 0.3 s is 13230 samples.
    /// </summary>
    private static float[] Sine(double amplitude, double seconds = 0.3, double freq = 440)
        => Enumerable.Range(0, (int)(seconds * Rate)).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * freq * i / Rate))).ToArray();

    [Theory]
    [InlineData(0.01)]
    [InlineData(0.5)]
    [InlineData(8.0)]
    public void Normalised_effects_meet_the_target_and_never_pass_the_ceiling(double amplitude)
    {
        var s = Sine(amplitude);
        Loudness.NormaliseEffect(s, 1, Rate, gainDb: 0);
        Assert.True(Loudness.Peak(s) <= Loudness.Ceiling);
        Assert.InRange(Loudness.EffectLoudness(s, 1, Rate), Loudness.EffectTargetRms * 0.97, Loudness.EffectTargetRms * 1.03);
    }

    [Fact]
    public void Gain_trim_moves_the_level_by_that_many_decibels()
    {
        var s = Sine(0.3);
        Loudness.NormaliseEffect(s, 1, Rate, gainDb: -6);
        double db = 20 * Math.Log10(Loudness.EffectLoudness(s, 1, Rate) / Loudness.EffectTargetRms);
        Assert.InRange(db, -6.1, -5.9);
    }

    [Fact]
    public void A_spiky_sound_is_held_under_the_ceiling_by_the_limiter_not_by_clipping()
    {
        // A quiet bed with one sharp spike: raising the bed to the target would push the spike
        // far past full scale.
        var s = Sine(0.05);
        for (int i = 6000; i < 6040; i++) s[i] += 0.9f;
        Loudness.NormaliseEffect(s, 1, Rate, 0);
        Assert.True(Loudness.Peak(s) <= Loudness.Ceiling);
        // Clipping would leave a flat run pinned at the ceiling.
        int pinned = s.Count(x => Math.Abs(x) >= Loudness.Ceiling - 1e-4f);
        Assert.True(pinned < 4, $"{pinned} samples pinned at the ceiling");
    }

    [Fact]
    public void The_ear_weighting_discounts_deep_bass_and_lifts_presence()
    {
        // Both measurements use the same tone, so the ratio cancels its amplitude and leaves the
        // weighting's own gain at that frequency.
        double Gain(double freq) => Loudness.EffectLoudness(Sine(0.5, freq: freq), 1, Rate) / Loudness.LoudestWindowRms(Sine(0.5, freq: freq), 1, Rate);
        Assert.InRange(20 * Math.Log10(Gain(40)), -18, -10);
        Assert.InRange(20 * Math.Log10(Gain(500)), -1.5, 1.5);
        Assert.InRange(20 * Math.Log10(Gain(6000)), 2.5, 4.5);
    }

    [Fact]
    public void Limiter_leaves_a_sound_under_the_ceiling_untouched()
    {
        var s = Sine(0.5);
        var copy = (float[])s.Clone();
        Loudness.Limit(s, 1, Rate, Loudness.Ceiling);
        Assert.Equal(copy, s);
    }

    [Fact]
    public void Silence_stays_silent()
    {
        var s = new float[1000];
        // A gain worked out as the target over a level of zero would be infinite, and infinity
        // times zero is NaN, which the check for 0 below rejects.
        Loudness.NormaliseEffect(s, 1, Rate, 0);
        Loudness.NormaliseMusic(s, 1, Rate, 0);
        Assert.All(s, x => Assert.Equal(0f, x));
    }
}
