using BenchmarkDotNet.Running;

namespace Thornwake.Bench;

/// <summary>
/// Runs the benchmarks: dotnet run -c Release --project bench/Thornwake.Bench -- --filter '*';
/// <c>-- room</c> prints the frame cost and traffic of a room of walking players instead,
/// <c>-- stations</c> the host's cost of burning campfires and their traffic.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "room") return await RoomReport.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] == "stations") return await StationsReport.RunAsync(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
