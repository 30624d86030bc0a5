namespace Brackenfold.Engine.Audio.Synth;

public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    Noise,
}

public enum SweepShape
{
    /// <summary>Equal musical steps per second: sounds like a natural pitch glide.</summary>
    Exp,
    Linear,
}
