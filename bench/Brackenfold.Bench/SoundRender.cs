/*
 * Synthesises the game's sounds from their recipes, to report the cost and loudness and to write
 * them out for listening. Run keeps the bank from its first load for the level table and the WAV
 * files; the later loads serve only for timing. The benchmark class measures the same load through
 * BenchmarkDotNet, and both read the recipes from RecipeFolder.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Brackenfold.Core;
using Brackenfold.Engine.Audio;
using Brackenfold.Engine.Audio.Synth;

namespace Brackenfold.Bench;

/// <summary>
/// "sounds [folder]": synthesises the whole sound set a few times, prints how long start-up
/// synthesis takes and each clip's level, and writes every clip as a WAV for listening.
/// </summary>
public static class SoundRender
{
    /// <summary>
    /// Looked up beside the running program, so the recipes must be in its output directory
    /// whatever the working directory is.
    /// </summary>
    public static string RecipeFolder => Path.Combine(AppContext.BaseDirectory, "content", "sounds");

    public static void Run(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "plumtide-sounds");
        Directory.CreateDirectory(folder);
        var problems = new List<string>();
        var firstProcess = Process.GetCurrentProcess();
        TimeSpan firstCpu = firstProcess.TotalProcessorTime;
        SoundBank bank = SoundBank.Load(RecipeFolder, SoundNames.All, problems.Add);
        // Refresh drops what the Process object has cached, so the second reading includes the
        // load.
        firstProcess.Refresh();
        Console.WriteLine($"first load (JIT included): {bank.SynthesisTime.TotalMilliseconds:F0} ms, {(firstProcess.TotalProcessorTime - firstCpu).TotalMilliseconds:F0} ms of processor time");
        var times = new List<double>();
        // The starting time is read again here to keep the first load, with its JIT work, out of
        // the warm average.
        var process = Process.GetCurrentProcess();
        TimeSpan cpuBefore = process.TotalProcessorTime;
        const int Runs = 7;
        for (int i = 0; i < Runs; i++)
        {
            var watch = Stopwatch.StartNew();
            // Problems are discarded, since the first load has already collected them for
            // printing.
            SoundBank.Load(RecipeFolder, SoundNames.All, _ => { });
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / Runs;
        // Sorting puts the minimum at index 0 and, with seven runs, the median at index 7 / 2 = 3.
        times.Sort();
        // The processor time is the work itself, whatever else the machine is busy with.
        Console.WriteLine($"warm load on {Environment.ProcessorCount} cores: min {times[0]:F0} ms, median {times[times.Count / 2]:F0} ms, {cpu:F0} ms of processor time each");
        foreach (string p in problems) Console.WriteLine("problem: " + p);

        // The column widths must match those of the rows printed below.
        Console.WriteLine($"{"sound",-22} {"len s",6} {"peak dB",8} {"loud dB",8} {"rms50 dB",9} {"rms dB",7}");
        foreach (string name in SoundNames.All)
        {
            foreach (AudioClip clip in bank.Variants(name))
            {
                // Scales to the range of -1 to 1: -32768 becomes -1 and 16384 becomes 0.5.
                float[] f = clip.Samples.Select(s => s / 32768f).ToArray();
                double peak = Loudness.Peak(f), rms = Loudness.Rms(f);
                double window = Loudness.LoudestWindowRms(f, clip.Channels, clip.SampleRate);
                // A clip with one channel is rated as an effect; any other is rated as stereo
                // music.
                double loud = clip.Channels == 1 ? Loudness.EffectLoudness(f, 1, clip.SampleRate) : Loudness.MusicLoudness(f, 2, clip.SampleRate);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{clip.Name,-22} {clip.Length,6:F2} {Db(peak),8:F1} {Db(loud),8:F1} {Db(window),9:F1} {Db(rms),7:F1}"));
                WavWriter.WriteFile(Path.Combine(folder, clip.Name.Replace('#', '_') + ".wav"), clip);
            }
        }
        Console.WriteLine("WAVs in " + folder);
    }

    /// <summary>
    /// The floor keeps silence finite: 0 gives -180 dB instead of minus infinity, while 1 gives 0
    /// dB and 0.5 about -6 dB.
    /// </summary>
    private static double Db(double x) => 20 * Math.Log10(Math.Max(x, 1e-9));
}

[MemoryDiagnoser]
public class SoundSynthesisBenchmark
{
    /// <summary>
    /// Returning the bank lets BenchmarkDotNet consume it, so the work cannot be optimised away.
    /// </summary>
    [Benchmark]
    public SoundBank WholeSoundSet() => SoundBank.Load(SoundRender.RecipeFolder, SoundNames.All, _ => { });
}
