namespace Thornwake.Commands;

/// <summary>
/// <c>thornwake bench render [--frames N] [--size WxH]</c>: the renderer's benchmark. Opens the
/// window on the benchmark scene (2,000 trees, 300 rocks, eight walking bodies, a campfire),
/// runs the frames as fast as they go and prints mean, median, 95th percentile and worst frame times.
/// </summary>
public static class RenderBench
{
    public const string Usage = "thornwake bench render [--frames N] [--size WxH] [--set NAME=VALUE]";

    public static int Run(string[] args)
    {
        var rest = args.ToList();
        if (rest.Contains("--help") || rest.Contains("-h"))
        {
            Console.WriteLine($"""
                Usage: {Usage}

                Draws the benchmark scene (2,000 trees, 300 rocks, eight walking bodies) in the
                window without vsync or a frame cap and prints frame-time statistics
                (600 frames unless --frames says otherwise).
                """);
            return 0;
        }
        foreach (var banned in new[] { "--scene", "--headless", "--screenshot" })
            if (rest.Contains(banned)) throw new UsageException($"bench render does not take {banned}");
        if (!rest.Contains("--frames")) rest.AddRange(["--frames", "600"]);
        return ClientCommand.Run(["--scene", "bench", "--report-frame-times", .. rest]);
    }
}
