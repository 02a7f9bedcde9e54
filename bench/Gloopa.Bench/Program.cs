namespace Gloopa.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // A quick look at the interface frame's allocations, without a full benchmark run.
        if (args is ["--probe"])
        {
            foreach (var screen in new[] { "play", "list" })
            {
                var b = new InterfaceFrameBenchmarks { screen = screen };
                b.Setup();
                System.Console.WriteLine($"{screen}: {b.AllocatedPerFrame()} B per frame");
                b.Cleanup();
            }
            return;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
