namespace Brackenfold.Engine.Audio.Synth;

/// <summary>
/// Periodic waveforms by phase (cycles, wrapped to [0, 1)). Square and saw get a PolyBLEP
/// correction at their jumps so high notes stay clean instead of fizzing with aliases.
/// </summary>
public static class Oscillator
{
    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var table = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) table[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return table;
    }

    /// <summary>Table sine with linear interpolation: plenty accurate for effects, and cheap.</summary>
    public static float Sine(double phase)
    {
        double p = phase - Math.Floor(phase);
        double x = p * TableSize;
        int i = (int)x;
        // A hair below zero wraps to exactly 1.0 once rounded, one step past the table's end.
        if (i >= TableSize) return SineTable[0];
        float frac = (float)(x - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    public static float Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return (float)(1.0 - 4.0 * Math.Abs(p - 0.5));
    }

    /// <param name="increment">Phase step per sample (frequency / sample rate), for band limiting.</param>
    public static float Saw(double phase, double increment)
    {
        double p = phase - Math.Floor(phase);
        return (float)(2.0 * p - 1.0 - PolyBlep(p, increment));
    }

    /// <param name="duty">Share of the cycle spent high. A narrow pulse is shifted to average
    /// zero: its offset would otherwise thump at the start and end of every note.</param>
    public static float Square(double phase, double increment, double duty)
    {
        double p = phase - Math.Floor(phase);
        double v = (p < duty ? 1.0 : -1.0) - (2 * duty - 1);
        v += PolyBlep(p, increment);
        double q = p - duty;
        if (q < 0) q += 1.0;
        v -= PolyBlep(q, increment);
        return (float)v;
    }

    public static float Sample(Waveform wave, double phase, double increment, double duty, ref NoiseSource noise) => wave switch
    {
        Waveform.Sine => Sine(phase),
        Waveform.Triangle => Triangle(phase),
        Waveform.Square => Square(phase, increment, duty),
        Waveform.Saw => Saw(phase, increment),
        _ => noise.Next(),
    };

    private static double PolyBlep(double p, double dt)
    {
        if (dt <= 0) return 0;
        if (dt > 0.5) dt = 0.5;
        if (p < dt)
        {
            double t = p / dt;
            return t + t - t * t - 1.0;
        }
        if (p > 1.0 - dt)
        {
            double t = (p - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0;
    }
}
