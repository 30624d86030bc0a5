namespace Brackenfold.Engine.Audio.Synth;

/// <summary>
/// Attack-decay-sustain-release loudness curve. The gate is how long the note is held; the
/// release starts from wherever the curve stands when the gate closes, so a short blip that is
/// let go mid-decay fades from there instead of jumping.
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>Shortest fade in and out: anything quicker is heard as a click.</summary>
    public const double MinEdge = 0.001;

    public double AttackTime => Math.Max(Attack, MinEdge);
    public double ReleaseTime => Math.Max(Release, MinEdge * 3);

    public double TotalLength(double gate) => Math.Max(gate, 0) + ReleaseTime;

    public double Level(double t, double gate)
    {
        if (t < 0) return 0;
        gate = Math.Max(gate, 0);
        if (t < gate) return HeldLevel(t);
        double u = (t - gate) / ReleaseTime;
        if (u >= 1) return 0;
        double from = HeldLevel(gate);
        double k = 1 - u;
        return from * k * k;
    }

    private double HeldLevel(double t)
    {
        double a = AttackTime;
        if (t < a) return t / a;
        double s = Math.Clamp(Sustain, 0, 1);
        if (Decay <= 0) return s;
        double u = (t - a) / Decay;
        if (u >= 1) return s;
        double k = 1 - u;
        return s + (1 - s) * k * k;
    }
}
