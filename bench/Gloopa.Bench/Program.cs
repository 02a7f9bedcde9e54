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
        switch (args)
        {
            case ["fuzz", ..]: System.Environment.Exit(Campaigns.FuzzCampaign.Run(args)); return;
            case ["fuzz-worker", var from, var count, var seed]:
                System.Environment.Exit(Campaigns.FuzzCampaign.Worker(int.Parse(from), int.Parse(count), int.Parse(seed))); return;
            case ["kill", ..]: System.Environment.Exit(Campaigns.KillCampaign.Run(args)); return;
            case ["kill-child", var dir, var seed]: System.Environment.Exit(Campaigns.KillCampaign.Child(dir, int.Parse(seed))); return;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
