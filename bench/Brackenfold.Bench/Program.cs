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
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
