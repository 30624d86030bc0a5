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
        if (args is ["atlas", ..])
        {
            // Quick Stopwatch figures and the art previews, without BenchmarkDotNet's long runs.
            Environment.ExitCode = Brackenfold.Backend.Raylib.Atlas.AtlasTool.Run(args[1..], Console.Out);
            return;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
