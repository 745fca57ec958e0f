namespace Thornwake.Commands;

/// <summary>
/// <c>thornwake bench render [--frames N] [--size WxH]</c>: the renderer's benchmark. Opens the
/// window on the benchmark scene (2,000 trees, 300 rocks, eight walking bodies, a campfire),
/// runs the frames as fast as they go and prints mean, median, 95th percentile and worst frame times.
/// </summary>
public sealed class BenchCommand : ICommand
{
    public string Name => "bench";
    public string Summary => "measurements: 'bench render' times the renderer's frames";

    public int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine("""
                Usage: thornwake bench render [--frames N] [--size WxH] [--profile NAME]

                  render   draws the benchmark scene (2,000 trees, 300 rocks, eight walking
                           bodies) uncapped and prints frame-time statistics (default 600 frames)
                """);
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] != "render") throw new UsageException($"unknown benchmark '{args[0]}' (known: render)");
        var rest = args[1..].ToList();
        foreach (var banned in new[] { "--scene", "--headless", "--screenshot" })
            if (rest.Contains(banned)) throw new UsageException($"bench render does not take {banned}");
        if (!rest.Contains("--frames")) rest.AddRange(["--frames", "600"]);
        return ClientCommand.Run(["--scene", "bench", "--report-frame-times", .. rest]);
    }
}
