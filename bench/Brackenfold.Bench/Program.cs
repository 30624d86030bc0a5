namespace Brackenfold.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["sounds", ..])
        {
            SoundRender.Run(args[1..]);
            return;
        }
        if (args is ["allocations", ..])
        {
            Environment.ExitCode = AllocationHunt.Run(args[1..], Console.Out);
            return;
        }
        if (args is ["record", ..])
        {
            Environment.ExitCode = RecordBench.Run(args[1..], Console.Out);
            return;
        }
        if (args is ["board", ..])
        {
            // `board [N [ROUNDS]]`: the BoardBench benchmark (the model alone) as a plain loop.
            var bench = new BoardBench();
            bench.Setup();
            PlainLoop(args, bench.BlastAndSettle, "blast and settle in the board alone", "cubes per blast");
            return;
        }
        if (args is ["taps", ..])
        {
            // `taps [N [ROUNDS]]`: the TapAndSettle benchmark as a plain loop, for a profiler or a quick figure.
            var bench = new TapBench();
            bench.Setup();
            PlainLoop(args, bench.TapAndSettle, "tap and settle", "frames per tap");
            return;
        }
        if (args is ["atlas", ..])
        {
            // Quick Stopwatch figures and the art previews, without BenchmarkDotNet's long runs.
            Environment.ExitCode = Brackenfold.Backend.Raylib.Atlas.AtlasTool.Run(args[1..], Console.Out);
            return;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// Runs <paramref name="step"/> `args[1]` times (20,000 by default) for `args[2]` rounds (5), and
    /// prints each round's time per step and what the steps return on average.
    /// </summary>
    private static void PlainLoop(string[] args, Func<int> step, string what, string perStep)
    {
        var steps = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20_000;
        var rounds = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5;
        for (var r = 0; r < rounds; r++)
        {
            var counted = 0L;
            // The process's CPU time as well: on a shared machine the wall clock also counts waiting for a core.
            var cpu = Environment.CpuUsage.UserTime + Environment.CpuUsage.PrivilegedTime;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < steps; i++) counted += step();
            watch.Stop();
            cpu = Environment.CpuUsage.UserTime + Environment.CpuUsage.PrivilegedTime - cpu;
            Console.WriteLine(System.FormattableString.Invariant(
                $"round {r + 1}: {watch.Elapsed.TotalMilliseconds * 1000 / steps:F2} us per {what} ({cpu.TotalMilliseconds * 1000 / steps:F2} us of process CPU), {(double)counted / steps:F2} {perStep}"));
        }
    }
}
