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
            var taps = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20_000;
            var rounds = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5;
            var bench = new BoardBench();
            bench.Setup();
            for (var r = 0; r < rounds; r++)
            {
                var cpu = Environment.CpuUsage.UserTime + Environment.CpuUsage.PrivilegedTime;
                var watch = System.Diagnostics.Stopwatch.StartNew();
                var blasted = 0L;
                for (var i = 0; i < taps; i++) blasted += bench.BlastAndSettle();
                watch.Stop();
                cpu = Environment.CpuUsage.UserTime + Environment.CpuUsage.PrivilegedTime - cpu;
                Console.WriteLine(System.FormattableString.Invariant(
                    $"round {r + 1}: {watch.Elapsed.TotalMilliseconds * 1000 / taps:F2} us per blast and settle in the board alone ({cpu.TotalMilliseconds * 1000 / taps:F2} us of process CPU), {(double)blasted / taps:F2} cubes per blast"));
            }
            return;
        }
        if (args is ["taps", ..])
        {
            // `taps [N [ROUNDS]]`: the TapAndSettle benchmark as a plain loop, for a profiler or a quick figure.
            var taps = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20_000;
            var rounds = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5;
            var bench = new TapBench();
            bench.Setup();
            for (var r = 0; r < rounds; r++)
            {
                var frames = 0L;
                // The thread's own CPU time as well: on a shared machine the wall clock also counts waiting for a core.
                var cpu = Environment.CpuUsage.UserTime + Environment.CpuUsage.PrivilegedTime;
                var watch = System.Diagnostics.Stopwatch.StartNew();
                for (var i = 0; i < taps; i++) frames += bench.TapAndSettle();
                watch.Stop();
                cpu = Environment.CpuUsage.UserTime + Environment.CpuUsage.PrivilegedTime - cpu;
                Console.WriteLine(System.FormattableString.Invariant(
                    $"round {r + 1}: {watch.Elapsed.TotalMilliseconds * 1000 / taps:F2} us per tap and settle ({cpu.TotalMilliseconds * 1000 / taps:F2} us of process CPU), {(double)frames / taps:F2} frames per tap"));
            }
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
}
