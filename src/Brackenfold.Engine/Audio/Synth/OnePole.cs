namespace Brackenfold.Engine.Audio.Synth;

/// <summary>One-pole low-pass; its complement gives the high-pass. Gentle 6 dB/octave slopes
/// are all a cheerful effect needs to lose harshness or rumble.</summary>
public struct OnePole
{
    private float _state;
    private float _coefficient;

    public static float Coefficient(double cutoff, int sampleRate)
    {
        double c = Math.Clamp(cutoff, 1, sampleRate * 0.49);
        return (float)(1 - Math.Exp(-2 * Math.PI * c / sampleRate));
    }

    public void SetCutoff(double cutoff, int sampleRate) => _coefficient = Coefficient(cutoff, sampleRate);

    public float LowPass(float x)
    {
        _state += _coefficient * (x - _state);
        return _state;
    }

    public float HighPass(float x) => x - LowPass(x);
}
