using BenchmarkDotNet.Running;

namespace Sombrix.Benchmarks;

internal static class Program
{
    // `dotnet run -c Release --project bench/Sombrix.Benchmarks -- --filter '*'` runs the BenchmarkDotNet
    // suites; whole-program measurements add their own modes here.
    private static int Main(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
