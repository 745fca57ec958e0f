using BenchmarkDotNet.Running;

namespace Thornwake.Bench;

/// <summary>Runs the engine's benchmarks: dotnet run -c Release --project bench/Thornwake.Bench -- --filter '*'</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
