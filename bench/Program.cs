using BenchmarkDotNet.Running;

namespace Plod.Bench;

/// <summary>Runs the BenchmarkDotNet suites: `dotnet run -c Release --project bench -- --filter '*'`.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
