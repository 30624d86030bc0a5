using System.Runtime.CompilerServices;

namespace Brackenfold.Engine.Audio.Synth;

/// <summary>Feedback delay: repeats of the sound, each quieter by the feedback factor.</summary>
public static class Echo
{
    /// <summary>How long the repeats take to fade below -60 dB (capped), for sizing buffers.</summary>
    public static double TailSeconds(EchoRecipe echo)
    {
        if (echo.Mix <= 0 || echo.Delay <= 0) return 0;
        double fb = Math.Clamp(echo.Feedback, 0, 0.95);
        double repeats = fb <= 0.001 ? 1 : Math.Ceiling(Math.Log(0.001) / Math.Log(fb));
        return Math.Min(echo.Delay * (repeats + 1), 2.0);
    }

    /// <param name="loop">Treat the buffer as a loop, so the repeats of its end sound at its start.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Apply(float[] samples, int sampleRate, EchoRecipe echo, bool loop)
    {
        int delay = (int)Math.Round(echo.Delay * sampleRate);
        int n = samples.Length;
        if (delay <= 0 || echo.Mix <= 0 || n == 0) return;
        float fb = (float)Math.Clamp(echo.Feedback, 0, 0.95);
        float mix = (float)echo.Mix;
        var wet = new float[n];
        if (loop)
        {
            // Two trips round the loop: the first fills the delay line, the second is the steady state.
            int d = delay % n;
            for (int k = 0; k < 2 * n; k++)
            {
                int i = k < n ? k : k - n;
                int j = i - d;
                if (j < 0) j += n;
                wet[i] = samples[j] + fb * wet[j];
            }
        }
        else
        {
            for (int i = delay; i < n; i++) wet[i] = samples[i - delay] + fb * wet[i - delay];
        }
        for (int i = 0; i < n; i++) samples[i] += mix * wet[i];
    }
}
