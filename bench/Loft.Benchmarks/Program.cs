using BenchmarkDotNet.Running;

namespace Loft.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--arena-bout"))
            return Arena.ArenaBout.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
